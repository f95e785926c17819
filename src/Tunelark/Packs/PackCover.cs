using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Packs;

/// <summary>
/// The cover of a folder pack, drawn from its name: two colours and a set of rings placed by a hash of the name,
/// so a pack keeps its look from run to run and two packs rarely share one.
/// </summary>
public static class PackCover
{
    public const int SIZE = 256;

    static readonly Dictionary<string, Sprite> Drawn = new(StringComparer.Ordinal);

    /// <summary>The cover for <paramref name="name"/>, drawn once per name and run.</summary>
    public static Sprite For(string name)
    {
        lock (Drawn)
        {
            if (!Drawn.TryGetValue(name, out var sprite)) Drawn[name] = sprite = Draw(name);
            return sprite;
        }
    }

    public static Sprite Draw(string name)
    {
        var hash = (uint)FolderPacks.IdOf(name);
        var rng = new Random((int)hash);
        var hue = rng.NextSingle();
        var a = FromHsv(hue, 0.55f, 0.95f);
        var b = FromHsv((hue + 0.35f + rng.NextSingle() * 0.3f) % 1f, 0.7f, 0.45f);
        var rings = new (float X, float Y, float R, float W)[3 + rng.Next(3)];
        for (var i = 0; i < rings.Length; i++)
            rings[i] = (rng.NextSingle(), rng.NextSingle(), 0.15f + rng.NextSingle() * 0.5f, 0.02f + rng.NextSingle() * 0.05f);
        var rgba = new byte[SIZE * SIZE * 4];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                float u = (x + 0.5f) / SIZE, v = (y + 0.5f) / SIZE;
                var t = Math.Clamp((u + v) / 2, 0f, 1f);
                var c = Mix(a, b, t);
                foreach (var ring in rings)
                {
                    var d = MathF.Abs(MathF.Sqrt((u - ring.X) * (u - ring.X) + (v - ring.Y) * (v - ring.Y)) - ring.R);
                    // A pixel-wide soft edge keeps the rings smooth without supersampling.
                    var cover = Math.Clamp((ring.W - d) * SIZE, 0f, 1f);
                    c = Mix(c, Color.white, cover * 0.55f);
                }
                var i = (y * SIZE + x) * 4;
                rgba[i] = (byte)(c.r * 255);
                rgba[i + 1] = (byte)(c.g * 255);
                rgba[i + 2] = (byte)(c.b * 255);
                rgba[i + 3] = 255;
            }
        }
        return new Sprite("Folder pack " + name, SIZE, SIZE, new PicturePixels(SIZE, SIZE, rgba));
    }

    static Color Mix(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, 1f);

    static Color FromHsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p, 1),
            1 => new Color(q, v, p, 1),
            2 => new Color(p, v, t, 1),
            3 => new Color(p, q, v, 1),
            4 => new Color(t, p, v, 1),
            _ => new Color(v, p, q, 1),
        };
    }
}
