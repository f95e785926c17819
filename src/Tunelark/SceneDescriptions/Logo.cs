using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>Tunelark's mark, drawn from shapes: five level bars in device colours on a rounded tile.</summary>
internal static class Logo
{
    public const string RISE = "Rise";
    static readonly float[] Heights = { 0.42f, 0.72f, 1f, 0.58f, 0.34f };
    static readonly Color[] Colours = { ArtColours.Violet, ArtColours.Blue, ArtColours.GreenMint, ArtColours.Yellow, ArtColours.Pink };

    /// <summary>
    /// The mark, <paramref name="size"/> units square, centred at <paramref name="position"/> from an anchor point
    /// of the parent. With <paramref name="rise"/> the bars grow from the floor one after another when the node shows.
    /// </summary>
    public static Node Mark(Node parent, Vector2 anchor, Vector2 position, float size, bool rise)
    {
        var tile = parent.Child("Logo").Place(anchor, position, new Vector2(size, size));
        tile.Image(Surface, ImageShape.RoundedRectangle, size * 0.24f, hits: false);
        var barWidth = size * 0.1f;
        var gap = size * 0.055f;
        var floor = size * 0.22f;
        var tallest = size * 0.56f;
        var left = -(Heights.Length * barWidth + (Heights.Length - 1) * gap) / 2 + barWidth / 2;
        for (var i = 0; i < Heights.Length; i++)
        {
            var bar = tile.Child("Bar " + (i + 1)).Place(new Vector2(0.5f, 0), new Vector2(left + i * (barWidth + gap), floor),
                new Vector2(barWidth, tallest * Heights[i]), pivot: new Vector2(0.5f, 0));
            bar.Image(Colours[i], ImageShape.RoundedRectangle, barWidth / 2, hits: false);
            if (!rise) continue;
            var start = 0.15f + i * 0.09f;
            bar.Add(new Animation(new AnimationClip(RISE, start + 0.55f)
                .Scale(start, start + 0.55f, new Vector2(1, 0.08f), Vector2.One, Ease.OutBack))
            { playAutomatically = true });
        }
        return tile;
    }
}
