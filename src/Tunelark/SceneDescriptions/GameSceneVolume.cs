using System.Numerics;
using Tunelark.Analytics;
using Tunelark.Host;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The volume keys on the game screen: the bridge, and a pill over the middle of the top bar (in place of the pack
/// name, so the board stays in view) that shows the output level for a moment after each key: "−" and "+" that
/// flash for their key, the level bar, and the level as a number.
/// </summary>
internal static class GameSceneVolume
{
    public const string NODE = "Volume Level";
    public const string VALUE = "Volume Value";
    const int SORTING_ORDER = 110; // above the drag layer

    public static void Build(Node canvas)
    {
        var pill = canvas.Child(NODE).Place(new Vector2(0.5f, 1), new Vector2(0, -GameSceneTopBar.HEIGHT / 2), new Vector2(580, 112));
        pill.Add(new Canvas { overrideSorting = true, sortingOrder = SORTING_ORDER });
        var group = pill.Add(new CanvasGroup { blocksRaycasts = false, interactable = false });
        pill.Image(SurfaceRaised, ImageShape.RoundedRectangle, radius: 56, hits: false);

        var onKey = new VolumeButtonsEvent();
        onKey.AddListener((e, ctrl) => AnalyticsManager.Instance.SoundLevelChanged(e, ctrl));

        var left = new Vector2(0, 0.5f);
        var down = KeyMark(pill, "Volume Down", "−", new Vector2(58, 0), VolumeButtonsEventType.VolumeDown, HostActivity.DOWN, "Quieter (Ctrl+Down)");
        var up = KeyMark(pill, "Volume Up", "+", new Vector2(398, 0), VolumeButtonsEventType.VolumeUp, HostActivity.UP, "Louder (Ctrl+Up)");

        var track = pill.Child("Level Track").Place(left, new Vector2(228, 0), new Vector2(220, 16));
        track.Image(Surface, ImageShape.RoundedRectangle, radius: 8, hits: false);
        var fill = track.Child("Level Fill").Stretch()
            .Add(new Image { color = Accent, shape = ImageShape.RoundedRectangle, cornerRadius = 8, fillMethod = FillMethod.Horizontal, raycastTarget = false });

        var value = pill.Child(VALUE).Place(left, new Vector2(506, 0), new Vector2(96, 96));
        var mute = Flash(value.Child("Mute Flash").Stretch(), VolumeButtonsEventType.VolumeMute);
        value.Label("", 34, TextFull, bold: true);
        var text = value.Add(new VolumeText());
        var popup = pill.Add(new VolumeLevelPopup { group = group, fill = fill });

        // Listeners run in this order: the usage event, the number, the flashes, then the popup.
        onKey.AddListener(text.OnVolumeUpdated);
        onKey.AddListener(down.DoBlink);
        onKey.AddListener(up.DoBlink);
        onKey.AddListener(mute.DoBlink);
        onKey.AddListener(popup.Show);
        // The number reads the level from the bridge on its own node.
        value.Add(new VolumeButtons { OnVolumeButtonEvent = onKey });
    }

    /// <summary>A key's glyph inside a ring that flashes when that key is pressed; a click on it presses that key.</summary>
    static Blink KeyMark(Node pill, string name, string glyph, Vector2 at, VolumeButtonsEventType key, string hostKey, string tooltip)
    {
        var mark = pill.Child(name).Place(new Vector2(0, 0.5f), at, new Vector2(84, 84));
        var blink = Flash(mark, key, hits: true);
        mark.Child("Glyph").Stretch().Label(glyph, 56, TextFull, bold: true);
        mark.Button(() => HostActivity.Current.Press(hostKey), tooltip: tooltip);
        return blink;
    }

    /// <summary>A ring, clear at rest, that the blinker flashes white.</summary>
    static Blink Flash(Node node, VolumeButtonsEventType key, bool hits = false)
    {
        node.Add(new Image { color = Color.clear, shape = ImageShape.Circle, ringThickness = 5, raycastTarget = hits });
        return node.Add(new Blink { InterestingEvent = key });
    }
}
