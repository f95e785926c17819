using System.Numerics;
using Tunelark.Effects;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The effect chooser and the effect pad of the game screen. In a portrait window the pad is a 900 x 900 square
/// centred on the anchor (0.5, 0.3) of the full-screen node it is built under; the chooser's five labels sit in a
/// strip just above it (layout units 1030 to 1100 from the bottom), so the board and palette must stay above that
/// strip. In a landscape window both sit in the right-hand column (see <see cref="GameLandscape"/>), the pad a
/// smaller square; positions on it are read as the same fractions of the portrait pad (its frame).
/// </summary>
public static class EffectPadLayout
{
    public const string EFFECT_NAME = "Effect Name";
    public const string EFFECT_VALUES = "Effect Values";
    public static readonly Vector2 PadAnchor = new(0.5f, 0.3f);
    public static readonly Vector2 PadSize = new(900, 900);
    public const float ChooserHeight = 70f;
    public const float ChooserGap = 4f;

    static readonly Color PadColor = Color.FromBytes(30, 28, 36);
    static readonly Color LineColor = new(1, 1, 1, 0.07f);

    /// <summary>
    /// Builds chooser and pad under <paramref name="screenRoot"/> (a node that spans the whole canvas) and returns
    /// the effect manager. Call it after the scene's audio manager exists: the manager routes the sources at once.
    /// </summary>
    public static SoundEffectManager Build(Node screenRoot, Canvas canvas, AudioMixer mixer)
    {
        var pad = screenRoot.Child("Effect Pad").Place(PadAnchor, Vector2.Zero, PadSize)
            .Landscape(n => GameLandscape.TopCentre(n, GameLandscape.RightX, GameLandscape.PadTop, new Vector2(GameLandscape.PAD, GameLandscape.PAD)));
        pad.Image(PadColor, ImageShape.RoundedRectangle, 36f);
        pad.Add(new CursorArea { Cursor = UiCursor.Crosshair });
        var frame = Effects.EffectArea.Frame(PadAnchor, PadSize);

        var grid = BuildGrid(pad);
        var sprites = new Sprite?[] { EffectPadPictures.CrossHair(), EffectPadPictures.Quarters() };
        var crossImage = pad.Child("Cross").Stretch().Add(new Image { raycastTarget = false, sprite = sprites[0] });

        var (buttonsParent, buttons) = BuildTremoloButtons(pad);
        // On a plate of the pad's colour, so the cross's lines do not run through the words.
        var top = new Vector2(0.5f, 1f);
        // Only as tall as its two lines: taller, it ran over the top of the upper tremolo quarters and bit their corners.
        var readout = pad.Child("Effect Readout").Place(top, new Vector2(0, -58), new Vector2(640, 92));
        readout.Image(PadColor, ImageShape.RoundedRectangle, 24f, hits: false);
        var title = readout.Child(EFFECT_NAME).Place(top, new Vector2(0, -26), new Vector2(620, 44)).Label("", 32f, TextDim, bold: true);
        var values = readout.Child(EFFECT_VALUES).Place(top, new Vector2(0, -68), new Vector2(620, 40)).Label("", 28f, TextFull);
        var marker = BuildMarker(pad);
        marker.Add(new PointerController { canvas = canvas, effectBack = pad.Rect, cross = crossImage, padFrame = frame });

        var labels = BuildChooser(screenRoot);

        var manager = pad.Add(new SoundEffectManager
        {
            _canvas = canvas,
            _pointerEffect = marker,
            _effectBack = pad.Rect,
            _padFrame = frame,
            _effectGrid = grid,
            _crossImage = crossImage,
            _crossSprites = sprites,
            _tremoloButtonsParent = buttonsParent,
            _tremoloButtons = buttons,
            _masterMixer = Group(mixer, MixerSetup.MASTER),
            _flanger = Group(mixer, MixerSetup.FLANGER),
            _equalizer = Group(mixer, MixerSetup.EQUALIZER),
            _distortion = Group(mixer, MixerSetup.DISTORTION),
            _chorus = Group(mixer, MixerSetup.CHORUS),
            _chorusObj = labels[0],
            _distortionObj = labels[1],
            _flangerObj = labels[2],
            _equalizerObj = labels[3],
            _tremoloObj = labels[4],
        });
        pad.Add(new EffectHotkeys());
        pad.Add(new EffectReadout { Effects = manager, Mixer = mixer, Title = title, Values = values });

        // The chooser passes names in its own letter case; the manager lower-cases them.
        string[] names = { "Chorus", "Distortion", "Flanger", "Equalizer", "Tremolo" };
        for (var i = 0; i < labels.Length; i++)
        {
            var name = names[i];
            labels[i].GetComponent<Button>()!.onClick.AddListener(() => SoundEffectManager.Instance.SwitchEffect(name));
        }
        return manager;
    }

    static AudioMixerGroup Group(AudioMixer mixer, string name) =>
        mixer.FindGroup(name) ?? throw new InvalidOperationException($"The mixer has no group '{name}'.");

    static Image Line(Node parent, string name, Vector2 anchor, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle, float radius = 24f) =>
        parent.Child(name).Place(anchor, Vector2.Zero, size).Image(color, shape, radius, hits: false);

    // Six by six cells; the centre lines belong to the cross picture. The lines span the pad less 20 at each end, whatever its size.
    static Image BuildGrid(Node pad)
    {
        var node = pad.Child("Effect Grid").Stretch();
        var image = node.Image(Color.clear, ImageShape.Rectangle, hits: false);
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 1; i < 6; i++)
        {
            if (i == 3) continue;
            var t = i / 6f;
            node.Child("V" + i).Anchors(new Vector2(t, 0), new Vector2(t, 1), centre, Vector2.Zero, new Vector2(2, -40)).Image(LineColor, ImageShape.Rectangle, hits: false);
            node.Child("H" + i).Anchors(new Vector2(0, t), new Vector2(1, t), centre, Vector2.Zero, new Vector2(-40, 2)).Image(LineColor, ImageShape.Rectangle, hits: false);
        }
        return image;
    }

    static Node BuildMarker(Node pad)
    {
        var marker = pad.Child("Pointer Effect").Size(120, 120);
        marker.Add(new Image { shape = ImageShape.Circle, ringThickness = 8f, color = Color.white, raycastTarget = false });
        Line(marker, "Dot", new Vector2(0.5f, 0.5f), new Vector2(28, 28), Accent, ImageShape.Circle);
        return marker;
    }

    // One indicator per quarter, 1 to 4 = upper right, upper left, lower left, lower right; more bars, faster sweep.
    static (Node parent, Node[] buttons) BuildTremoloButtons(Node pad)
    {
        var parent = pad.Child("Tremolo Buttons").Stretch();
        Vector2[] anchors = { new(0.75f, 0.75f), new(0.25f, 0.75f), new(0.25f, 0.25f), new(0.75f, 0.25f) };
        var buttons = new Node[4];
        for (var q = 0; q < 4; q++)
        {
            var button = parent.Child("Tremolo Button " + (q + 1)).Place(anchors[q], Vector2.Zero, new Vector2(230, 230));
            button.Add(new Image { shape = ImageShape.RoundedRectangle, cornerRadius = 40f, color = Accent, raycastTarget = false, enabled = false });

            var icon = button.Child("Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(160, 100));
            var bars = 1 << q;
            for (var b = 0; b < bars; b++)
            {
                var x = (b + 0.5f) / bars;
                Line(icon, "Bar " + (b + 1), new Vector2(x, 0.5f), new Vector2(Math.Min(24f, 120f / bars), 100), Color.white, ImageShape.RoundedRectangle, 4f);
            }
            // The sweep's rate in words as well as in bars.
            var rate = button.Child("Rate").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -72), new Vector2(220, 40)).Label(TremoloRate.Label(q + 1, Application.targetFrameRate), 28f, TextFull, bold: true);
            button.Add(new TremoloButton { _icon = icon, _active = null, _rate = rate });
            buttons[q] = button;
        }
        parent.SetActive(false);
        return (parent, buttons);
    }

    static Node[] BuildChooser(Node screenRoot)
    {
        var chooser = screenRoot.Child("Effect Chooser").Place(PadAnchor, new Vector2(0, PadSize.Y / 2 + ChooserGap + ChooserHeight / 2),
                new Vector2(PadSize.X, ChooserHeight))
            .Landscape(n => GameLandscape.TopCentre(n, GameLandscape.RightX, GameLandscape.ChooserTop, new Vector2(GameLandscape.PAD, ChooserHeight)));

        string[] titles = { "CHORUS", "DISTORTION", "FLANGER", "EQUALIZER", "TREMOLO" };
        string[] nodeNames = { "Chorus", "Distortion", "Flanger", "Equalizer", "Tremolo" };
        var labels = new Node[titles.Length];
        var width = PadSize.X / titles.Length;
        for (var i = 0; i < titles.Length; i++)
        {
            // A fifth of the strip each, in either layout.
            var anchor = new Vector2((i + 0.5f) / titles.Length, 0.5f);
            var node = chooser.Child(nodeNames[i] + " Effect").Place(anchor, Vector2.Zero, new Vector2(width, ChooserHeight))
                .Landscape(n => n.Place(anchor, Vector2.Zero, new Vector2(GameLandscape.PAD / titles.Length, ChooserHeight)));
            node.Add(new Image { color = Color.clear }); // takes the press for the label
            var button = node.Button();
            // In a landscape window the chooser heads the right-hand column: Tab reaches it once the board's column
            // (the palette) is done, as a reader finishes the left column first.
            node.OnShape(shape => button.focusOrder = shape == CanvasShape.Landscape ? 1 : 0);
            node.Child("Label").Stretch().Label(titles[i], 28f, TextDim, bold: true);
            labels[i] = node;
        }
        return labels;
    }
}
