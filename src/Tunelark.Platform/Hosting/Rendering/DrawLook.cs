using SDL;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Everything that decides how one drawn element looks on screen: its pixel rect and clip, final colour, and the
/// image or text settings. Two equal looks draw the same pixels, so an element whose look did not change since it
/// was last drawn needs no redraw.
/// </summary>
public struct DrawLook : IEquatable<DrawLook>
{
    public float X, Y, W, H;
    public PixelRect Clip;
    public bool Clipped;
    public SDL_FColor Colour;
    public float Alpha, Unit;
    /// <summary>The picture or the text string.</summary>
    public object? Content;
    public float F0, F1, F2, F3, F4;
    public int Flags, Caret;

    public readonly bool Visible => Colour.a > 0.001f && W > 0 && H > 0;

    public readonly bool Equals(DrawLook o) =>
        X == o.X && Y == o.Y && W == o.W && H == o.H && Clipped == o.Clipped && (!Clipped || Clip == o.Clip)
        && Colour.r == o.Colour.r && Colour.g == o.Colour.g && Colour.b == o.Colour.b && Colour.a == o.Colour.a
        && Alpha == o.Alpha && Unit == o.Unit && SameContent(Content, o.Content)
        && F0 == o.F0 && F1 == o.F1 && F2 == o.F2 && F3 == o.F3 && F4 == o.F4 && Flags == o.Flags && Caret == o.Caret;

    static bool SameContent(object? a, object? b) =>
        ReferenceEquals(a, b) || (a is string s && b is string t && string.Equals(s, t, StringComparison.Ordinal));

    public override readonly bool Equals(object? obj) => obj is DrawLook o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, W, H, Flags);
}
