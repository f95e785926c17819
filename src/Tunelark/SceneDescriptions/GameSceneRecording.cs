/*
 * Builds what the game screen shows of a take and joins it to the audio recorder. The top bar's
 * build calls BuildRecordButton first, because Build needs the finished button to hand to the
 * manager. Build then creates one recorder, which the status display and the manager share. The
 * save dialog goes to both methods and must already carry its SaveRecordScreen when Build runs.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>The game screen's recording: the record button, the red indicator and message, the recorder and its manager.</summary>
internal static class GameSceneRecording
{
    public const string STATUS = "Recording Status";
    public const string INDICATOR = "Recording Indicator";
    public const string ELAPSED = "Recording Elapsed";
    public const string TOAST = "Recording Message";
    public const string RECORDER = "Recorder";

    /// <summary>The top bar's record button; it opens <paramref name="saveDialog"/> when a recording stops.</summary>
    public static RecordButton BuildRecordButton(Node bar, string name, Vector2 anchor, Vector2 position, Node saveDialog)
    {
        var node = bar.Child(name).Place(anchor, position, new Vector2(96, 96));
        node.Image(Surface, ImageShape.Circle);
        var idle = Picture("Icons/Record");
        // With the picture the icon is a 68-unit rectangle; without it, a 44-unit disc in the
        // record colour, so the button still has a mark. It takes no hits, which leaves them to
        // the 96-unit circle behind it.
        var icon = node.Child("Icon").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, idle != null ? new Vector2(68, 68) : new Vector2(44, 44))
            .Add(new Image { color = Record, shape = idle != null ? ImageShape.Rectangle : ImageShape.Circle, raycastTarget = false });
        // Index 0 holds the idle picture and index 1 the stop picture; either is null when its
        // picture is missing.
        var button = node.Add(new RecordButton { _icon = new[] { idle, Picture("Icons/RecordStop") }, _saveRecordScreen = saveDialog, image = icon });
        node.Button(button.OnRecord, tooltip: "Record (R)");
        return button;
    }

    /// <summary>The indicator over the pack name, the message card under the top bar, then the recorder and its manager.</summary>
    public static void Build(Node screen, Node managers, RecordButton recordButton, Node saveDialog, (Node Indicator, Text Elapsed) menuIndicator)
    {
        // A node of its own: on a node with an audio source it would also be taken for that source's filter.
        var recorder = managers.Child(RECORDER).Add(new OutputAudioRecorder());

        var status = screen.Child(STATUS).Stretch();
        var top = new Vector2(0.5f, 1f);
        // Centred 70 below the top, the midline of the 140-high top bar; at 470 wide it covers the
        // 420-wide portrait name box.
        var indicator = status.Child(INDICATOR).Place(top, new Vector2(0, -70), new Vector2(470, 96));
        indicator.Image(Surface, ImageShape.RoundedRectangle, 48f, hits: false);
        var dot = indicator.Child("Dot").Place(new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(30, 30));
        dot.Image(Record, ImageShape.Circle, hits: false);
        // The second fade ends at the alpha the first starts from, 1, so the loop repeats without
        // a jump.
        dot.Add(new Animation(new AnimationClip("Blink", 1.2f) { loop = true }.Fade(0f, 0.6f, 1f, 0.25f).Fade(0.6f, 1.2f, 0.25f, 1f)) { playAutomatically = true });
        var elapsed = indicator.Child(ELAPSED).Stretch(100, 0, 30, 0).Label("REC 00:00", 44, Record, TextAnchor.MiddleLeft, bold: true);

        // Hung by its top edge at 150, it starts 10 below the bar and reaches down to 320.
        var toast = status.Child(TOAST).Place(top, new Vector2(0, -150), new Vector2(980, 170), pivot: new Vector2(0.5f, 1f));
        toast.Image(SurfaceRaised, ImageShape.RoundedRectangle, 28f, hits: false);
        // Stretched to the card's height less 50, so 120 tall here.
        toast.Child("Mark").Anchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(10, -50))
            .Image(Record, ImageShape.RoundedRectangle, 5f, hits: false);
        var toastText = toast.Child("Text").Stretch(60, 16, 36, 16).Label("", 32, TextFull, TextAnchor.MiddleLeft);

        var statusComponent = status.Add(new RecordingStatus
        {
            recorder = recorder, _indicator = indicator, _elapsed = elapsed, _toast = toast, _toastText = toastText,
            _menuIndicator = menuIndicator.Indicator, _menuElapsed = menuIndicator.Elapsed,
        });
        // The lookup's result is not checked: a dialog without a SaveRecordScreen would pass null
        // on from here.
        managers.Add(new AudioRecordManager
        {
            recorder = recorder, recordButton = recordButton, saveRecordScreen = saveDialog.GetComponent<SaveRecordScreen>()!, status = statusComponent,
        });
    }
}
