/*
 * Checks the geometry the renderer produces, and also the lockstep audio clock and the command
 * line parser. Shapes are built into a `GeometryBatch`, or a whole `UiTree` is rendered, against a
 * backend that collects triangles instead of drawing them. The tests then compare the total area,
 * the vertex positions and the vertex alphas with values worked out by hand, with tolerances for
 * feathered edges and for curves made of straight pieces. A captured list only grows, so each
 * drawing that is measured gets a new sink.
 */
using System.Numerics;
using SDL;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Ui;

public sealed class RenderingTests : UiFixture
{
    /// <summary>Area of the triangles from a vertex and index list.</summary>
    static double Area(GeometryCapture g)
    {
        double a = 0;
        // Each three indices form a triangle, and half the absolute cross product of two edges is
        // its area. `Abs` makes the winding irrelevant. Overlapping triangles count twice and
        // feather triangles count in full, whatever their alpha.
        for (var i = 0; i < g.Indices.Count; i += 3)
        {
            var p = g.Vertices[g.Indices[i]].position;
            var q = g.Vertices[g.Indices[i + 1]].position;
            var r = g.Vertices[g.Indices[i + 2]].position;
            a += Math.Abs((q.x - p.x) * (r.y - p.y) - (r.x - p.x) * (q.y - p.y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// Backend that keeps all geometry in one vertex list and one index list. Textures, clears and
    /// clip rectangles leave no trace, so the captured area is what was submitted and not what a
    /// screen would show.
    /// </summary>
    sealed class GeometryCapture : IRenderBackend
    {
        public readonly List<SDL_Vertex> Vertices = new();
        public readonly List<int> Indices = new();
        public int Id => 42;
        public void Clear(float r, float g, float b) { }
        public void SetClip(in PixelRect? clip) { }

        public void Draw(IntPtr texture, ReadOnlySpan<SDL_Vertex> vertices, ReadOnlySpan<int> indices)
        {
            // The indices of each call start at 0 for its own vertices, so they are shifted by the
            // number already stored: with 4 vertices held, index 0 becomes 4. Without this, later
            // calls would point at the first call's vertices.
            var baseIndex = Vertices.Count;
            foreach (var v in vertices) Vertices.Add(v);
            foreach (var i in indices) Indices.Add(baseIndex + i);
        }

        /// <summary>
        /// A fixed nonzero handle; no texture exists behind it.
        /// </summary>
        public IntPtr CreateTexture(int width, int height, byte[] rgba, bool smooth) => 1;
        public void UpdateRows(IntPtr texture, int width, int y0, int y1, byte[] rgba) { }
        public void DestroyTexture(IntPtr texture) { }

        // Rectangles and texture copies count as the two triangles they cover.
        public void FillRect(float x, float y, float w, float h, in SDL_FColor colour) => Rect(x, y, w, h, colour);
        public void DrawTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint) => Rect(x, y, w, h, tint);
        public void ClearRect(in PixelRect rect, float r, float g, float b) { }
        /// <summary>
        /// The source offset is dropped and the source size is used as the drawn size, since a
        /// region is copied unscaled.
        /// </summary>
        public void DrawTextureRegion(IntPtr texture, int sx, int sy, int sw, int sh, float x, float y, in SDL_FColor tint) => Rect(x, y, sw, sh, tint);
        public void CopyTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint) => Rect(x, y, w, h, tint);
        /// <summary>
        /// Draws made between this and `EndTexture` are captured like any others, because neither
        /// call switches the target.
        /// </summary>
        public IntPtr BeginTexture(int width, int height) => 2;
        public void EndTexture() { }

        /// <summary>
        /// Adds the four corners in order around the rectangle and two triangles that share the
        /// diagonal from the first to the third, so `Area` gets exactly w * h. Texture coordinates
        /// stay zero.
        /// </summary>
        void Rect(float x, float y, float w, float h, SDL_FColor c)
        {
            var b = Vertices.Count;
            foreach (var (px, py) in new[] { (x, y), (x + w, y), (x + w, y + h), (x, y + h) })
                Vertices.Add(new SDL_Vertex { position = new SDL_FPoint { x = px, y = py }, color = c });
            Indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
    }

    /// <summary>
    /// Runs the builder on a new batch and returns what reached the sink. The `Flush` hands over
    /// geometry still held in the batch; without it the capture could be incomplete.
    /// </summary>
    static GeometryCapture Draw(Action<GeometryBatch> build)
    {
        var sink = new GeometryCapture();
        var b = new GeometryBatch { Backend = sink };
        build(b);
        b.Flush();
        return sink;
    }

    /// <summary>
    /// Full alpha matters here: it lets the tests tell solid vertices from feather vertices, which
    /// have alpha 0.
    /// </summary>
    static readonly SDL_FColor Red = new() { r = 1, a = 1 };

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Rect_shapes_cover_their_area_and_fade_out_over_one_pixel(float radius)
    {
        var g = Draw(b => ShapeBuilder.RoundedRect(b, 10, 10, 100, 60, radius, 0, Red));
        // Rounding cuts r² - πr²/4 from each of the four corners, (4 - π)r² in all. For radius 20
        // that is about 343, so the area must lie between about 5657 and 5820.
        var corners = radius > 0 ? (4 - Math.PI) * radius * radius : 0;
        // The feather band adds half a pixel outside and takes half inside: the covered area stays the rect's.
        Assert.InRange(Area(g), 100 * 60 - corners, 101 * 61 - corners + 2);
        // The transparent edge of the feather must lie outside the rectangle, which starts at x =
        // 10.
        Assert.Contains(g.Vertices, v => v.color.a == 0 && v.position.x < 10);
        // Half a pixel beyond 10 and 110 gives 9.5 and 110.5; the extra 0.01 absorbs float error.
        Assert.All(g.Vertices, v => Assert.InRange(v.position.x, 9.49f, 110.51f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    public void Arcs_sweep_their_fraction_of_the_disc(float fill)
    {
        var g = Draw(b => ShapeBuilder.Arc(b, 100, 100, 50, 0, 0, fill * MathF.Tau, Red));
        // The tolerance is 3% of the full disc for every fraction, about 236. A quarter is
        // expected at about 1963.
        Assert.Equal(Math.PI * 50 * 50 * fill, Area(g), Math.PI * 50 * 50 * 0.03);
        // Clockwise from the top: a quarter lies right of the centre and above it (y down).
        if (fill == 0.25f) Assert.All(g.Vertices, v => Assert.True(v.position.x >= 99 && v.position.y <= 101));
    }

    [Fact]
    public void Ring_leaves_its_middle_empty()
    {
        var g = Draw(b => ShapeBuilder.Arc(b, 0, 0, 50, 40, 0, MathF.Tau, Red));
        // The geometry spans the feather bands: half a pixel outside each edge.
        Assert.Equal(Math.PI * (50.5 * 50.5 - 39.5 * 39.5), Area(g), tolerance: 20);
        // The inner feather edge is at 39.5; the limit of 39.4 leaves room for rounding.
        Assert.All(g.Vertices, v => Assert.True(MathF.Sqrt(v.position.x * v.position.x + v.position.y * v.position.y) >= 39.4f));
    }

    [Fact]
    public void Clipping_keeps_only_the_part_inside_the_half_planes()
    {
        var g = Draw(b =>
        {
            // The mark has to be taken before the quad is added, as `ClipSince` cuts only geometry
            // added after it.
            var mark = b.Mark();
            ShapeBuilder.Quad(b, 0, 0, 100, 100, 0, 0, 1, 1, Red);
            // A half plane (a, b, c) keeps the points where ax + by + c >= 0, here -x + 30 >= 0.
            // That leaves 30 * 100 = 3000 of the quad.
            b.ClipSince(mark, new[] { (-1f, 0f, 30f) }); // x <= 30
        });
        Assert.Equal(3000, Area(g), tolerance: 1);
        Assert.All(g.Vertices, v => Assert.True(v.position.x <= 30.001f));
        // The cut creates new vertices whose texture coordinates are interpolated: x = 30 of 100
        // gives 0.3. If they were not, a clipped picture would be distorted.
        Assert.Contains(g.Vertices, v => Math.Abs(v.tex_coord.x - 0.3f) < 1e-4f);
    }

    [Fact]
    public void Horizontal_and_radial_fills_of_images_draw_their_fraction()
    {
        var root = Root();
        var bar = Box(root, "Bar", 0, 0, 400, 100).GetComponent<Image>()!;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        var tree = new UiTree();
        tree.Build();
        var sink = new GeometryCapture();
        new UiRenderer(sink, null).Render(tree);
        // A quarter of 400 is 100, so a 100 by 100 piece is left; the tolerance covers its soft
        // edges.
        Assert.Equal(100 * 100, Area(sink), tolerance: 150);

        // The tree is not built again, so the renderer has to pick up the new fill from the image
        // itself.
        bar.fillMethod = FillMethod.Radial360;
        bar.fillAmount = 0.75f;
        sink = new GeometryCapture();
        new UiRenderer(sink, null).Render(tree);
        // Three quarter turns about the centre cover three of the rectangle's four equal
        // quadrants, so the area is exactly three quarters even though the box is not square.
        Assert.Equal(400 * 100 * 0.75, Area(sink), tolerance: 600);
    }

    [Fact]
    public void Override_sorting_draws_and_hits_above_later_siblings()
    {
        var root = Root();
        var badge = Box(root, "Badge", 100, 100, 200, 200);
        var canvas = badge.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 5;
        // Covers the whole screen and comes after Badge, so in plain sibling order it would be
        // drawn and hit first.
        Box(root, "Later Panel", 0, 0, 1080, 1920);
        var tree = new UiTree();
        tree.Build();
        // The end of the tree's list is drawn last and is therefore on top.
        Assert.Equal("Badge", tree[tree.Count - 1].Node.Name);
        // `Box` measures y downwards but `Raycast` takes it upwards, hence 1920 - 150.
        Assert.Equal(badge, tree.Raycast(new Vector2(150, 1920 - 150)));
        canvas.overrideSorting = false;
        // Built again so that the order takes in the changed flag; Badge then falls back below its
        // later sibling.
        tree.Build();
        Assert.Equal("Later Panel", tree.Raycast(new Vector2(150, 1920 - 150))!.Name);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var root = Root();
        var outer = Box(root, "Outer", 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Box(outer, "Inner", 0, 0, 50, 50);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        inner.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.8f);
        var tree = new UiTree();
        tree.Build();
        var sink = new GeometryCapture();
        new UiRenderer(sink, null).Render(tree);
        // Feathered edges (alpha 0) aside, the outer shape draws at 0.5 and the inner at 0.5 * 0.5 * 0.8.
        var alphas = sink.Vertices.Select(v => Math.Round(v.color.a, 4)).Where(a => a > 0).Distinct().OrderBy(a => a).ToArray();
        // The exact comparison works because the alphas were rounded to four places first, which
        // also makes `Distinct` merge values that differ only by float noise.
        Assert.Equal(new[] { 0.2, 0.5 }, alphas);
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(22050)]
    public void Lockstep_audio_renders_exactly_rate_over_60_per_frame_in_total(int rate)
    {
        var clock = new LockstepClock(rate);
        long total = 0;
        for (var n = 1; n <= 600; n++)
        {
            var frames = clock.Next();
            Assert.InRange(frames, rate / 60, rate / 60 + 1);
            total += frames;
            // Checked after every frame and not just at the end, so the remainder must be carried
            // along. At 22050 a frame is 367.5 samples: the first gives 367 and the second 368,
            // for 735 in total. The other two rates divide evenly, into 800 and 735.
            Assert.Equal((long)n * rate / 60, total);
        }
    }

    [Fact]
    public void Command_line_takes_every_option_and_rejects_bad_ones()
    {
        var o = AppOptions.Parse(new[]
        {
            "--script", "s.txt", "--virtual-time", "--capture-audio", "a.wav", "--data-dir", "d", "--headless",
            "--scene", "Game Scene", "--pref-int", "Level=3", "--pref-string", "LevelID=a=b", "--pref-int", "X=-1", "--window", "300x400",
        });
        Assert.Equal(("s.txt", true, "a.wav", "d", true, "Game Scene"), (o.ScriptPath, o.VirtualTime, o.CaptureAudioPath, o.DataDir, o.Headless, o.Scene));
        // A repeated option adds to the list in the order given, and a negative number is accepted
        // as a value.
        Assert.Equal(new[] { KeyValuePair.Create("Level", 3), KeyValuePair.Create("X", -1) }, o.PrefInts);
        // Only the first `=` separates name and value, so the rest of the text keeps its own.
        Assert.Equal("a=b", o.PrefStrings.Single().Value);
        Assert.Equal((300, 400, true), (o.WindowWidth, o.WindowHeight, o.WindowSizeGiven));

        // In turn: a value that is no number, an empty name, a size without two numbers, an option
        // whose value is missing, and an unknown option.
        foreach (var bad in new[] { new[] { "--pref-int", "Level=x" }, new[] { "--pref-int", "=3" }, new[] { "--window", "big" }, new[] { "--scene" }, new[] { "--fly" } })
            Assert.Throws<FormatException>(() => AppOptions.Parse(bad));
        // 16384 a side took 14 s a frame and 3.5 GB.
        Assert.Equal((8192, 8192), (AppOptions.Parse(new[] { "--window", "8192x8192" }).WindowWidth, AppOptions.Parse(new[] { "--window", "8192x8192" }).WindowHeight));
        Assert.Contains("at most 8192 pixels a side", Assert.Throws<FormatException>(() => AppOptions.Parse(new[] { "--window", "16384x16384" })).Message);
        // One side over the limit is enough to be refused: 540 is fine, 8193 is one too many.
        Assert.Throws<FormatException>(() => AppOptions.Parse(new[] { "--window", "540x8193" }));
    }
}
