using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>The pad's two cross pictures, drawn procedurally: a cross-hair for the continuous effects, quarters for the tremolo.</summary>
internal static class EffectPadPictures
{
    const int Size = 450; // half the pad's layout size; drawn scaled up, the lines stay soft but thin

    // Drawn once per run: drawn again at every scene rebuild, they would give the renderer two new textures to keep.
    static readonly Lazy<Sprite> CrossHairPicture = new(() => Draw("Effect Cross", (x, y, c) =>
        Math.Max(CentreLines(x, y, c, 0.35f), Ring(x, y, c, 34f, 2.2f, 0.6f))));

    static readonly Lazy<Sprite> QuartersPicture = new(() => Draw("Effect Quarters", (x, y, c) => CentreLines(x, y, c, 0.6f)));

    /// <summary>Centre lines with a small ring at the crossing.</summary>
    public static Sprite CrossHair() => CrossHairPicture.Value;

    /// <summary>Brighter centre lines that cut the pad into its four quarters.</summary>
    public static Sprite Quarters() => QuartersPicture.Value;

    static float CentreLines(float x, float y, float c, float alpha)
    {
        var d = Math.Min(Math.Abs(x - c), Math.Abs(y - c));
        var inside = Math.Abs(x - c) < c - 12 && Math.Abs(y - c) < c - 12;
        return inside ? alpha * Soft(d, 1.2f) : 0f;
    }

    static float Ring(float x, float y, float c, float radius, float half, float alpha)
    {
        var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
        return alpha * Soft(Math.Abs(r - radius), half);
    }

    // Full inside the half width, one pixel of feather outside it.
    static float Soft(float distance, float half) => Math.Clamp(half + 0.5f - distance, 0f, 1f);

    static Sprite Draw(string name, Func<float, float, float, float> alpha)
    {
        var rgba = new byte[Size * Size * 4];
        var c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)Math.Round(255 * Math.Clamp(alpha(x, y, c), 0f, 1f));
            }
        return new Sprite(name, Size, Size, new PicturePixels(Size, Size, rgba));
    }
}
