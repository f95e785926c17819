using System.Numerics;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The two device bodies, drawn to the device card's own shape so nothing is stretched: a plain card for drums,
/// samplers, pads and djs, and a card with a round platter behind the ring for loops and synths. Light shapes,
/// tinted by the body's colour.
/// </summary>
internal static class DeviceBodyPictures
{
    const int Density = 2; // pixels per layout unit: crisp on a high-DPI window

    public static Sprite Card(Vector2 size, float radius) =>
        Draw("Device Body Card", size, radius, (x, y, w, h) => (CardShade(y, h), 1f));

    /// <param name="centre">The platter's centre from the card's centre, in layout units, y up.</param>
    public static Sprite Platter(Vector2 size, float radius, Vector2 centre, float platterRadius) =>
        Draw("Device Body Platter", size, radius, (x, y, w, h) =>
        {
            var cx = w / 2 + centre.X * Density;
            var cy = h / 2 - centre.Y * Density;
            var r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / Density;
            var inside = Math.Clamp(platterRadius - r + 0.5f, 0f, 1f);
            var rim = Math.Clamp(1.5f - Math.Abs(r - platterRadius), 0f, 1f);
            var shade = CardShade(y, h) * (1 - inside) + 0.6f * inside;
            return (Math.Max(shade, rim), 1f);
        });

    // A soft light from above.
    static float CardShade(float y, float h) => 0.92f - 0.16f * y / h;

    static Sprite Draw(string name, Vector2 size, float radius, Func<float, float, float, float, (float Value, float Alpha)> shade)
    {
        var w = (int)(size.X * Density);
        var h = (int)(size.Y * Density);
        var r = radius * Density;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Distance outside the rounded rectangle (negative inside), with one pixel of feather.
                var qx = Math.Max(Math.Abs(x + 0.5f - w / 2f) - (w / 2f - r), 0f);
                var qy = Math.Max(Math.Abs(y + 0.5f - h / 2f) - (h / 2f - r), 0f);
                var outside = MathF.Sqrt(qx * qx + qy * qy) - r;
                var cover = Math.Clamp(0.5f - outside, 0f, 1f);
                var edge = Math.Clamp(1.5f * Density - Math.Abs(outside + 1.5f * Density), 0f, 1f); // a thin lighter rim
                var (value, alpha) = shade(x, y, w, h);
                value = Math.Max(value, edge);
                var i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)Math.Round(255 * Math.Clamp(value, 0f, 1f));
                rgba[i + 3] = (byte)Math.Round(255 * cover * alpha);
            }
        }
        return new Sprite(name, w, h, new PicturePixels(w, h, rgba));
    }
}
