using System.Numerics;
using Tunelark.Library;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The round play button of a list row (a recording, a pack preview): a disc with a ring track and a progress ring,
/// the play icon while idle, and an equalizer whose bars bounce while it plays.
/// </summary>
internal static class PlayButton
{
    public sealed record Parts(Node Node, Image Ring, Node PlayIcon, EqualizerAnimation Equalizer);

    /// <summary>The button's parts on <paramref name="node"/>, which is already placed; it gets no button component.</summary>
    public static Parts Build(Node node)
    {
        var size = node.Rect.sizeDelta.X;
        var centre = new Vector2(0.5f, 0.5f);
        node.Image(SurfaceRaised, ImageShape.Circle);
        node.Child("Ring Track").Stretch().Add(new Image { color = Track, shape = ImageShape.Circle, ringThickness = 8f, raycastTarget = false });
        var ring = node.Child("Ring").Stretch().Add(new Image
        {
            color = Accent, shape = ImageShape.Circle, ringThickness = 8f, raycastTarget = false, fillMethod = FillMethod.Radial360, fillAmount = 0f,
        });
        var playIcon = node.Child("Play Icon").Place(centre, new Vector2(size * 0.027f, 0), new Vector2(size * 0.46f, size * 0.46f));
        var playPicture = Picture("Icons/Play");
        if (playPicture != null) playIcon.Add(new Image { sprite = playPicture, color = TextFull, shape = ImageShape.Rectangle, raycastTarget = false });
        else playIcon.Label("▶", size * 0.32f, TextFull);
        return new Parts(node, ring, playIcon, Equalizer(node, size / 148f));
    }

    /// <summary>Three bars that bounce at their own pace while the row plays.</summary>
    static EqualizerAnimation Equalizer(Node play, float scale)
    {
        var node = play.Child("Equalizer").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66, 60) * scale);
        node.SetActive(false);
        var bars = new Animation[3];
        float[] periods = { 0.46f, 0.62f, 0.38f };
        for (var i = 0; i < bars.Length; i++)
        {
            var bar = node.Child("Bar " + i).Anchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0), new Vector2((9 + 24 * i) * scale, 0), new Vector2(16 * scale, 0));
            bar.Image(Accent, ImageShape.RoundedRectangle, 6f * scale, hits: false);
            var p = periods[i];
            var clip = new AnimationClip("Bounce", p) { loop = true }
                .Scale(0f, p / 2, new Vector2(1, 0.3f), Vector2.One, Ease.InOutSine)
                .Scale(p / 2, p, Vector2.One, new Vector2(1, 0.3f), Ease.InOutSine);
            bars[i] = bar.Add(new Animation(clip));
        }
        return node.Add(new EqualizerAnimation { bars = bars });
    }
}
