using System.Text.Json;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Tests.Screens;

/// <summary>
/// The focus ring on a pill as a screenshot shows it, drawn by SDL's software renderer at a window's fractional
/// scale: its straight top edge carries on from its arcs at the same height, with no step where they meet.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class FocusRingPictureTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-ring-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_pill_s_ring_meets_its_straight_edge_without_a_step()
    {
        var script = Path.Combine(_dir, "ring.txt");
        // The library's "Add your own loops…" pill takes the focus first in a landscape menu.
        File.WriteAllLines(script, new[] { "wait 1", "tapnode Swipe Button", "wait 1", "key Tab", "wait 0.2", "dump ring.json", "shot ring.png" });
        var code = Program.Main(new[] { "--headless", "--virtual-time", "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--window", "1536x864", "--scene", "Game Scene" });
        Assert.Equal(0, code);

        var ring = RingRect(Path.Combine(_dir, "ring.json"));
        var shot = (PicturePixels)Pictures.Decode("ring.png", File.ReadAllBytes(Path.Combine(_dir, "ring.png"))).Texture!;
        var scale = shot.Width / 1920f;
        var (left, top, height) = (ring.X * scale, ring.Y * scale, ring.H * scale);
        // Where the left arc meets the straight top edge: a radius (half the height) in from the left.
        var tangent = (int)MathF.Round(left + height / 2);
        float Edge(int x) => TopEdge(shot, x, (int)top - 3, (int)(top + 12 * scale));
        var straight = Enumerable.Range(tangent + 4, 12).Select(Edge).Average();
        var arcEnd = Enumerable.Range(tangent - 3, 3).Select(Edge).Average();
        // Three pixels before the tangent a true circle lies under 0.1 px below its straight edge.
        Assert.True(Math.Abs(arcEnd - straight) < 0.2f, $"the arc ends at {arcEnd:0.00} px, the straight edge lies at {straight:0.00} px");
    }

    /// <summary>Where a column's edge from the dark background into the ring lies: the first lit row less the partial alpha above it.</summary>
    static float TopEdge(PicturePixels p, int x, int from, int to)
    {
        float Alpha(int y) => Math.Clamp((p.Rgba[(y * p.Width + x) * 4 + 2] - 17) / (255f - 17), 0f, 1f);
        var partial = 0f;
        for (var y = from; y < to; y++)
        {
            var a = Alpha(y);
            if (a > 0.95f) return y - partial;
            partial += a;
        }
        throw new InvalidOperationException($"no ring in column {x}");
    }

    static (float X, float Y, float H) RingRect(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement? found = null;
        void Walk(JsonElement e)
        {
            if (found != null) return;
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("name", out var n) && n.GetString() == PointerOverlay.RING) found = e.GetProperty("rect");
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
        Walk(doc.RootElement);
        var r = found ?? throw new InvalidOperationException("no focus ring in " + dump);
        return (r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("h").GetSingle());
    }
}
