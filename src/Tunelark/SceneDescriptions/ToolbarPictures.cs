using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// Chevrons drawn procedurally once per run: the toolbar's "open" one pointing up, and the ones pointing left and
/// right that turn pages and lead on to another screen.
/// </summary>
internal static class ToolbarPictures
{
    internal const int Size = 128;
    static readonly Lazy<Sprite> LazyChevron = new(() => DrawChevron("Chevron Up", (x, y) => (x, y)));
    static readonly Lazy<Sprite> LazyLeft = new(() => DrawChevron("Chevron Left", (x, y) => (y, x)));
    static readonly Lazy<Sprite> LazyRight = new(() => DrawChevron("Chevron Right", (x, y) => (y, Size - x)));

    public static Sprite Chevron() => LazyChevron.Value;

    public static Sprite ChevronLeft() => LazyLeft.Value;

    public static Sprite ChevronRight() => LazyRight.Value;

    /// <summary>The upward chevron, each pixel looked up at <paramref name="turn"/> of its place (which turns the picture).</summary>
    static Sprite DrawChevron(string name, Func<float, float, (float x, float y)> turn)
    {
        // Two strokes from the lower corners to the apex, rounded ends, about a tenth of the picture thick.
        const float half = 6.5f;
        var apex = (x: Size / 2f, y: 38f);
        var left = (x: 22f, y: 84f);
        var right = (x: Size - 22f, y: 84f);
        return Draw(name, (x, y) =>
        {
            var (px, py) = turn(x, y);
            return Stroke(Math.Min(Segment(px, py, left, apex), Segment(px, py, right, apex)), half);
        });
    }

    /// <summary>
    /// A white picture of <see cref="Size"/> pixels a side whose cover at each pixel's centre (x right, y down, in
    /// pixels) is <paramref name="cover"/>, 0 to 1.
    /// </summary>
    internal static Sprite Draw(string name, Func<float, float, float> cover)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)Math.Round(255 * Math.Clamp(cover(x + 0.5f, y + 0.5f), 0f, 1f));
            }
        return new Sprite(name, Size, Size, new PicturePixels(Size, Size, rgba));
    }

    /// <summary>The cover of a stroke <paramref name="half"/> pixels either side of a line <paramref name="distance"/> away, smoothed over a pixel.</summary>
    internal static float Stroke(float distance, float half) => Math.Clamp(half + 0.5f - distance, 0f, 1f);

    /// <summary>The distance from a point to the segment a–b.</summary>
    internal static float Segment(float px, float py, (float x, float y) a, (float x, float y) b)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        var t = Math.Clamp(((px - a.x) * dx + (py - a.y) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (a.x + t * dx), ey = py - (a.y + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
