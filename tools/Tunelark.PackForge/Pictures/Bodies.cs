using static Tunelark.PackForge.Pictures.Shapes;

namespace Tunelark.PackForge.Pictures;

/// <summary>The two device tile bodies, white with a soft top light so a tint keeps some depth.</summary>
internal static class Bodies
{
    public const int Size = 300;

    public static Canvas Draw(int index)
    {
        var k = new Canvas(Size, Size);
        Rgba Light(double x, double y) => Rgba.Lerp(Rgba.White, Rgba.Bytes(214, 214, 220), y / Size);
        if (index == 0)
        {
            k.Fill(RoundRect(150, 150, 292, 292, 56), Light);
            k.Fill(Outline(RoundRect(150, 150, 282, 282, 50), 2), Rgba.White.WithAlpha(0.6));
        }
        else
        {
            k.Fill(Circle(150, 150, 146), Light);
            k.Fill(Ring(150, 150, 140, 2), Rgba.White.WithAlpha(0.6));
        }
        return k;
    }
}
