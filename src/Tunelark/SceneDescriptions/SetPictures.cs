using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.ToolbarPictures;

namespace Tunelark.SceneDescriptions;

/// <summary>The sets' two icons, drawn once per run: "save the board" and the stack of saved boards the sets tab shows.</summary>
internal static class SetPictures
{
    static readonly Lazy<Sprite> LazySave = new(() => Draw("Save Set", SaveCover));
    static readonly Lazy<Sprite> LazyStack = new(() => Draw("Sets", StackCover));

    public static Sprite Save() => LazySave.Value;

    public static Sprite Stack() => LazyStack.Value;

    /// <summary>A disk: a rounded square's outline with its top right corner cut, the shutter at its top and the label at its foot.</summary>
    static float SaveCover(float x, float y)
    {
        const float half = 5.5f;
        // The outline, corner cut: the square's edges, and the chamfer from (92, 20) to (108, 36).
        var edges = Math.Min(Math.Min(Segment(x, y, (20, 20), (92, 20)), Segment(x, y, (92, 20), (108, 36))),
            Math.Min(Math.Min(Segment(x, y, (108, 36), (108, 108)), Segment(x, y, (108, 108), (20, 108))), Segment(x, y, (20, 108), (20, 20))));
        var outline = Stroke(edges, half);
        var shutter = Box(x, y, 40, 20, 82, 46);
        var label = Stroke(Math.Min(Math.Min(Segment(x, y, (38, 70), (90, 70)), Segment(x, y, (90, 70), (90, 108))), Segment(x, y, (38, 70), (38, 108))), half - 1);
        return Math.Max(outline, Math.Max(shutter, label));
    }

    /// <summary>Three layers: a filled diamond on top and the lower edges of two more under it.</summary>
    static float StackCover(float x, float y)
    {
        const float cx = 64, top = 16, wide = 50, tall = 26, step = 22;
        // The diamond's cover: inside its four edges, smoothed over a pixel.
        var inside = 1 - (Math.Abs(x - cx) / wide + Math.Abs(y - (top + tall)) / tall);
        var diamond = Math.Clamp(inside * tall + 0.5f, 0f, 1f);
        var layers = 0f;
        for (var k = 1; k <= 2; k++)
        {
            var mid = top + tall + k * step;
            var d = Math.Min(Segment(x, y, (cx - wide, mid), (cx, mid + tall)), Segment(x, y, (cx, mid + tall), (cx + wide, mid)));
            layers = Math.Max(layers, Stroke(d, 5f));
        }
        return Math.Max(diamond, layers);
    }

    /// <summary>A filled box from (x0, y0) to (x1, y1), smoothed over a pixel.</summary>
    static float Box(float x, float y, float x0, float y0, float x1, float y1) =>
        Math.Clamp(Math.Min(Math.Min(x - x0, x1 - x), Math.Min(y - y0, y1 - y)) + 0.5f, 0f, 1f);
}
