/*
 * Holds an immutable colour whose helpers return new values; channels outside 0 to 1 are stored as
 * given.
 */
namespace Tunelark.Platform.Ui;

/// <summary>RGBA colour, four floats from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    /// <summary>
    /// Transparent black, so a Lerp halfway to white gives half-transparent grey, not white.
    /// </summary>
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>From 8-bit channels (stored as value / 255).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Stops extrapolation: t = 1.5 yields y exactly. NaN passes through into the result.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
