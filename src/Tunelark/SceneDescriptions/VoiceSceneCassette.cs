using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Voice;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The voice screen's cassette, drawn by code: a label strip with the time, a window with two reels and the tape
/// between them, and below it the marker that slides with progress.
/// </summary>
internal static class VoiceSceneCassette
{
    public const string NODE = "Cassette";
    public const string MARKER = "Tape Marker";
    const float REEL = 220f;
    const float REEL_APART = 420f;

    public readonly record struct Parts(Node Body, List<Reel> Reels, Node Marker, Text Time);

    public static Parts Build(Node root)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var body = root.Child(NODE).TopLeft(60, 240, 960, 560);
        body.Image(Tile, radius: 48, hits: false);

        var strip = body.Child("Label Strip").Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(840, 100));
        strip.Image(SurfaceRaised, radius: 24, hits: false);
        strip.Child("Side").TopLeft(36, 0, 400, 100).Label("SIDE A", 30, Accent, TextAnchor.MiddleLeft, bold: true);
        var time = strip.Child("Time").TopLeft(440, 0, 364, 100).Label("", 34, TextFull, TextAnchor.MiddleRight, bold: true);

        var window = body.Child("Window").Place(centre, new Vector2(0, -30), new Vector2(720, 270));
        window.Image(Background, radius: 135, hits: false);
        // The tape runs from the bottom of one reel to the bottom of the other.
        window.Child("Tape").Place(centre, new Vector2(0, -REEL / 2 + 14), new Vector2(REEL_APART, 8))
            .Image(new Color(1, 1, 1, 0.18f), ImageShape.Rectangle, hits: false);
        var reels = new List<Reel>
        {
            Reel(window, "Left Reel", new Vector2(-REEL_APART / 2, 0)),
            Reel(window, "Right Reel", new Vector2(REEL_APART / 2, 0)),
        };

        var track = body.Child("Tape Track").Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(124, 8));
        track.Image(SurfaceRaised, radius: 4, hits: false);
        // At the start of its travel, where the first frame of playing or recording puts it.
        var marker = track.Child(MARKER).Place(centre, new Vector2(-50, 0), new Vector2(24, 24));
        marker.Image(Accent, ImageShape.Circle, hits: false);
        return new Parts(body, reels, marker, time);
    }

    /// <summary>A disc with a rim, three windows round a white hub; the windows move as the reel turns.</summary>
    static Reel Reel(Node window, string name, Vector2 at)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var disc = window.Child(name).Place(centre, at, new Vector2(REEL, REEL));
        disc.Image(SurfaceRaised, ImageShape.Circle, hits: false);
        disc.Child("Rim").Stretch().Add(new Image { color = new Color(1, 1, 1, 0.14f), shape = ImageShape.Circle, ringThickness = 6, raycastTarget = false });
        var holes = new List<Node>();
        for (var i = 0; i < 3; i++)
        {
            var hole = disc.Child("Window " + (i + 1)).Place(centre, Vector2.Zero, new Vector2(58, 58));
            hole.Image(Background, ImageShape.Circle, hits: false);
            holes.Add(hole);
        }
        var hub = disc.Child("Hub").Place(centre, Vector2.Zero, new Vector2(48, 48));
        hub.Image(new Color(1, 1, 1, 0.9f), ImageShape.Circle, hits: false);
        hub.Child("Spindle").Place(centre, Vector2.Zero, new Vector2(18, 18)).Image(Background, ImageShape.Circle, hits: false);
        return disc.Add(new Reel { windows = holes, radius = 62f });
    }
}
