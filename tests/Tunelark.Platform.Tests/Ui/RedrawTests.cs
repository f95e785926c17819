using System.Numerics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Ui;

/// <summary>Change tracking: what a frame redraws, and that drawing only that gives the same pixels as drawing all.</summary>
public sealed class RedrawTests : UiFixture
{
    /// <summary>Two boxes side by side and one overlapping the second, at 1080x1920 (one pixel per unit).</summary>
    static (Node a, Node b, Node over) Scene()
    {
        var root = Root();
        var a = Box(root, "A", 100, 100, 200, 100);
        var b = Box(root, "B", 500, 100, 200, 100);
        var over = Box(root, "Over", 600, 150, 200, 100);
        return (a, b, over);
    }

    static UiRenderer Settled()
    {
        var r = new UiRenderer(new CountingBackend(), null);
        r.Render();
        return r;
    }

    [Fact]
    public void A_still_tree_draws_nothing_and_a_change_dirties_only_its_own_pixels()
    {
        var (a, b, over) = Scene();
        var r = Settled();
        r.Track();
        Assert.True(r.Dirty.IsEmpty);
        Assert.False(r.RenderDirty());

        // Setting a value it already has is no change.
        a.GetComponent<Image>()!.color = Color.white;
        r.Track();
        Assert.True(r.Dirty.IsEmpty);

        var cases = new (string what, Action change, PixelRect[] expected)[]
        {
            ("colour", () => a.GetComponent<Image>()!.color = Color.black, new[] { new PixelRect(99, 99, 202, 102) }),
            ("fill", () => b.GetComponent<Image>()!.fillAmount = 0.5f, Array.Empty<PixelRect>()), // no fill method: looks the same
            ("move", () => a.Rect.anchoredPosition += new Vector2(0, -300), new[] { new PixelRect(99, 99, 202, 102), new PixelRect(99, 399, 202, 102) }),
            ("hide", () => over.SetActive(false), new[] { new PixelRect(599, 149, 202, 102) }),
            ("show", () => over.SetActive(true), new[] { new PixelRect(599, 149, 202, 102) }),
            // Over now goes before B: B is the one drawn out of its old order, and redrawing its place shows the
            // new overlap (Over's other pixels look as they did).
            ("order", () => over.SetSiblingIndex(1), new[] { new PixelRect(499, 99, 202, 102) }),
        };
        foreach (var (what, change, expected) in cases)
        {
            change();
            r.Track();
            Assert.True(expected.OrderBy(p => p.Y).SequenceEqual(r.Dirty.Rects.OrderBy(p => p.Y)),
                $"{what}: dirty {string.Join(" ", r.Dirty.Rects)}, expected {string.Join(" ", expected)}");
            r.RenderDirty();
            Assert.True(r.Dirty.IsEmpty);
        }
    }

    [Fact]
    public void A_ring_filling_round_dirties_only_the_part_its_end_passes_over()
    {
        var root = Root();
        var node = new Node("Fill", root);
        node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0, 1);
        node.Rect.pivot = new Vector2(0, 1);
        node.Rect.sizeDelta = new Vector2(400, 400);
        node.Rect.anchoredPosition = new Vector2(100, -100);
        var ring = node.AddComponent<Image>();
        (ring.shape, ring.ringThickness, ring.fillMethod, ring.fillAmount) = (ImageShape.Circle, 30, FillMethod.Radial360, 0.01f);
        var r = Settled();
        var box = new PixelRect(99, 99, 402, 402);
        // Small steps all the way round: each dirties a small part of the ring's box, within it and beside the end.
        for (var k = 1; k < 98; k++)
        {
            ring.fillAmount = 0.01f + k * 0.01f;
            r.Track();
            var dirty = Assert.Single(r.Dirty.Rects);
            Assert.True(DirtyRegion.Intersect(dirty, box) == dirty, $"at {ring.fillAmount}: {dirty} is not within {box}");
            Assert.InRange(r.Dirty.Area, 1, 402 * 402 / 10);
            var a = ring.fillAmount * MathF.Tau;
            var end = (X: 300 + 200 * MathF.Sin(a), Y: 300 - 200 * MathF.Cos(a));
            Assert.True(dirty.X <= end.X && end.X <= dirty.X + dirty.W && dirty.Y <= end.Y && end.Y <= dirty.Y + dirty.H, $"at {ring.fillAmount}: {dirty} misses the end {end}");
            r.RenderDirty();
        }
        // Full, or another look than the fill: the whole box.
        foreach (var change in new Action[] { () => ring.fillAmount = 1f, () => ring.fillAmount = 0.5f, () => ring.color = Color.black })
        {
            change();
            r.Track();
            Assert.Equal(new[] { box }, r.Dirty.Rects);
            r.RenderDirty();
        }
    }

    [Fact]
    public void Dirty_rects_merge_until_no_two_overlap()
    {
        var d = new DirtyRegion();
        d.SetBounds(1000, 1000);
        d.Add(new PixelRect(0, 0, 10, 10));
        d.Add(new PixelRect(100, 0, 10, 10));
        d.Add(new PixelRect(5, 5, 100, 2)); // bridges both
        Assert.Equal(new[] { new PixelRect(0, 0, 110, 10) }, d.Rects);
        d.Add(new PixelRect(-50, 990, 100, 100)); // cut to the screen
        Assert.Contains(new PixelRect(0, 990, 50, 10), d.Rects);
        for (var i = 0; i < 40; i++) d.Add(new PixelRect(i * 20, 500, 5, 5));
        for (var i = 0; i < d.Rects.Count; i++)
            for (var j = i + 1; j < d.Rects.Count; j++) Assert.False(DirtyRegion.Overlaps(d.Rects[i], d.Rects[j]));
    }
}

/// <summary>The same tree drawn in steps and drawn whole, on SDL's software renderer.</summary>
public sealed class RedrawPixelTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960, pixels: true);

    public void Dispose() => _host.Dispose();

    static Node Add(Node parent, string name, float x, float yDown, float w, float h, Action<Image> style)
    {
        var n = new Node(name, parent);
        n.Rect.anchorMin = n.Rect.anchorMax = new Vector2(0, 1);
        n.Rect.pivot = new Vector2(0, 1);
        n.Rect.sizeDelta = new Vector2(w, h);
        n.Rect.anchoredPosition = new Vector2(x, -yDown);
        style(n.AddComponent<Image>());
        return n;
    }

    [Fact]
    public void Drawing_only_what_changed_gives_the_pixels_of_a_full_redraw_and_needs_no_GL()
    {
        var root = new Node("Root");
        root.Rect.Stretch();
        root.AddComponent<Canvas>();
        var panel = Add(root, "Panel", 60, 100, 900, 700, i => { i.shape = ImageShape.RoundedRectangle; i.color = new Color(0.2f, 0.2f, 0.25f); });
        var ring = Add(panel, "Ring", 80, 80, 300, 300, i => { i.shape = ImageShape.Circle; i.ringThickness = 30; i.color = new Color(0.3f, 0.9f, 0.5f); });
        var progress = Add(panel, "Progress", 480, 80, 300, 300, i =>
        {
            i.shape = ImageShape.Circle; i.ringThickness = 30; i.fillMethod = FillMethod.Radial360; i.fillAmount = 0.3f; i.color = Color.white;
        });
        var bar = Add(panel, "Bar", 80, 450, 700, 40, i => { i.fillMethod = FillMethod.Horizontal; i.fillAmount = 0.4f; i.color = new Color(1, 0.6f, 0.2f, 0.8f); });
        var ghost = Add(root, "Ghost", 20, 1300, 200, 150, i => { i.shape = ImageShape.RoundedRectangle; i.color = new Color(0.6f, 0.5f, 1f, 0.5f); });
        var label = new Node("Label", panel).AddComponent<Text>();
        label.Node.Rect.Stretch(40, 40, 40, 560);
        label.text = "Still";
        _host.Step();
        _host.Capture();

        // A frame at a time: the ring fills, the bar grows, a label changes, a shape moves over another.
        for (var k = 0; k < 6; k++)
        {
            progress.GetComponent<Image>()!.fillAmount = 0.3f + 0.1f * k;
            bar.GetComponent<Image>()!.fillAmount = 0.4f + 0.09f * k;
            ring.Rect.anchoredPosition += new Vector2(23.3f, 7.1f);
            ghost.Rect.anchoredPosition += new Vector2(61.7f, -12.4f); // translucent, over the bare background
            label.text = "Step " + k;
            _host.Step();
            _host.Capture();
        }
        var stepped = _host.Capture();
        _host.Resize(540, 960); // a new target: everything is drawn
        var whole = _host.Capture();
        Assert.Equal(whole.Rgba, stepped.Rgba);

        var maps = File.Exists("/proc/self/maps") ? File.ReadAllText("/proc/self/maps") : "";
        Assert.DoesNotContain("libGL", maps);
        Assert.DoesNotContain("libLLVM", maps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ring_filling_round_ends_on_the_pixels_of_a_full_redraw(bool clockwise)
    {
        var root = new Node("Root");
        root.Rect.Stretch();
        root.AddComponent<Canvas>();
        Add(root, "Track", 200, 300, 360, 360, i => { i.shape = ImageShape.Circle; i.ringThickness = 24; i.color = new Color(0.3f, 0.3f, 0.35f); });
        var fill = Add(root, "Fill", 200, 300, 360, 360, i =>
        {
            i.shape = ImageShape.Circle; i.ringThickness = 24; i.fillMethod = FillMethod.Radial360; i.fillClockwise = clockwise; i.fillAmount = 0.02f;
            i.color = new Color(0.6f, 0.4f, 1f);
        });
        _host.Step();
        _host.Capture();
        // Round past every quarter, a frame at a time, in steps of about three degrees and now and then a larger one.
        for (var k = 1; k <= 110; k++)
        {
            fill.GetComponent<Image>()!.fillAmount = 0.02f + k * 0.0079f + (k % 10 == 0 ? 0.02f : 0f);
            _host.Step();
            _host.Capture();
        }
        var stepped = _host.Capture();
        _host.Resize(540, 960);
        Assert.Equal(_host.Capture().Rgba, stepped.Rgba);
    }

    [Fact]
    public void A_tinted_picture_that_pulses_ends_on_the_pixels_of_a_full_redraw()
    {
        var root = new Node("Root");
        root.Rect.Stretch();
        root.AddComponent<Canvas>();
        var rnd = new Random(5);
        var rgba = new byte[60 * 48 * 4];
        rnd.NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = (byte)(i % 7 == 0 ? 0 : 255);
        var sprite = new Sprite("pulse", 60, 48, new PicturePixels(60, 48, rgba));
        var tile = Add(root, "Tile", 100, 200, 300, 240, i => { i.sprite = sprite; i.color = new Color(0.8f, 0.7f, 1f); });
        _host.Step();
        _host.Capture();
        // A beat's pulse, three times over: the sizes come round again, as they do on the board.
        for (var beat = 0; beat < 3; beat++)
            for (var k = 0; k < 8; k++)
            {
                var s = 1.06f - 0.0075f * k;
                tile.Rect.sizeDelta = new Vector2(300 * s, 240 * s);
                _host.Step();
                _host.Capture();
            }
        tile.Rect.sizeDelta = new Vector2(300, 240);
        _host.Step();
        var stepped = _host.Capture();
        _host.Resize(540, 960);
        Assert.Equal(_host.Capture().Rgba, stepped.Rgba);
    }
}
