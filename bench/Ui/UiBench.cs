/*
 * Times the UI toolkit one case at a time and prints microseconds and bytes per frame for each.
 * Run hands a delegate per case to Measure, and the cases depend on their order. The first group
 * works on the synthetic nodes BuildTree puts in the active scene, laid out by the first case
 * before they are walked and drawn. Then the plain runtime is disposed, the app's takes its place,
 * and the gallery scene is what the remaining cases draw, first into the counting sink and then
 * through an SDL window. FindRadial picks the gallery image that the moving-ring case animates.
 */
using System.Diagnostics;
using System.Numerics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Bench.Ui;

/// <summary>
/// One frame of a 300-node tree shaped like the game screen (top bar, six slots, a palette of twelve items, the
/// effect chooser and pad): layout, hit testing (tree walk plus raycasts) and draw submission (geometry and text
/// batching), with time per frame and bytes allocated per frame after warm-up. Draw submission runs twice: into a
/// counting sink (the toolkit's own cost) and into SDL's software renderer offscreen (including SDL's rasterising).
/// Options: --frames N (default 2000).
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        var frames = 2000;
        // Stopping one short of the end means a trailing --frames without a number is ignored and
        // the default stays. If the option is repeated, the last value wins.
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        var plain = new Tunelark.Platform.EngineRuntime();
        plain.ClaimProcess(); // as the app's host claims its one runtime
        Tunelark.Platform.Diagnostics.Debug.EchoToConsole = false;
        // Needs the claimed runtime above, since the nodes go into the active scene.
        var nodes = BuildTree();
        Console.WriteLine($"ui: tree of {nodes} nodes, {frames} frames each, 1080x1920 px");

        var tree = new UiTree();
        var points = new Vector2[16];
        // The points run down a diagonal from (0, 0) to (1005, 1800) for i = 15, so all 16 lie
        // inside the 1080x1920 screen.
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(67 * i % 1080, 120 * i % 1920);

        Measure("layout", frames, LayoutPass.Run);
        Measure("hit testing (walk + 16 raycasts)", frames, () =>
        {
            // Rebuilt inside the delegate so that the tree walk is part of the measured time along
            // with the raycasts.
            tree.Build();
            for (var i = 0; i < points.Length; i++) tree.Raycast(points[i]);
        });

        var fonts = FontLibrary.Shared;
        var counting = new CountingBackend();
        var renderer = new UiRenderer(counting, fonts);
        // Built once outside the delegate, so the next case times Render without the walk.
        tree.Build();
        Measure("draw submission (geometry + text, counting sink)", frames, () => renderer.Render(tree));
        // The sink has been adding up over warm-up and measured frames; clearing it and rendering
        // once makes the printed counts those of a single frame.
        counting.ResetCounts();
        renderer.Render(tree);
        Console.WriteLine($"    per frame: {counting.DrawCalls} draw calls, {counting.Vertices} vertices, {counting.Indices / 3} triangles");

        // A whole frame of the gallery scene: frame loop (input stage, updates, animations, layout) plus drawing.
        // The app's runtime takes the place of the plain one: the one runtime alive, as in the app.
        plain.Dispose();
        // Comes after the plain runtime's disposal, and before the scene load, which must land in
        // the app's runtime.
        TunelarkApp.Definition.CreateRuntime().ClaimProcess();
        Tunelark.Platform.Diagnostics.Debug.EchoToConsole = false;
        UiSystem.Install();
        SceneManager.LoadNow(SceneDescriptions.UiGalleryScene.Name);
        var galleryRenderer = new UiRenderer(counting, fonts);
        Measure("UI Gallery: whole frame (frame loop + draw, counting sink)", frames, () =>
        {
            Engine.Frame(1f / 60f);
            galleryRenderer.Render();
        });

        // The gallery rasterised by SDL's software renderer at 1080x1920, the headless host's renderer: the
        // whole screen (what a frame costs when everything on it changed), a frame where one ring moves, a still
        // frame, and a screenshot.
        SdlVideo.Start(offscreen: true);
        // The block's end disposes the window before SdlVideo.Stop shuts the video system down.
        using (var window = new SdlWindow(1080, 1920, visible: false, fonts, vsync: false))
        {
            UiScreen.SetDrawableSize(1080, 1920);
            // Full redraws get a twentieth of the frames but at least 50: the default 2000 gives
            // 100, and 400 still gives 50.
            var few = Math.Max(50, frames / 20);
            window.GeometryOnly = true;
            Measure("SDL software renderer: whole screen, every shape as triangles (no shape cache)", few, () =>
            {
                // Without this call the frame would be an unchanged one, which is what the
                // still-frame case below measures.
                window.Invalidate();
                window.Render();
            });
            window.GeometryOnly = false;
            Measure("SDL software renderer: whole screen (rects, pictures, cached shapes)", few, () =>
            {
                window.Invalidate();
                window.Render();
            });
            // May be null; the case then still runs, with nothing changing, and its label says
            // "none".
            var ring = FindRadial(SceneManager.ActiveScene);
            var k = 0;
            Measure($"SDL software renderer: one ring moves ({ring?.Node.Name ?? "none"})", frames, () =>
            {
                // The fill climbs from 0.2 in steps of 0.006 to 0.794, then drops back after 100
                // frames; k = 50 gives 0.5. Each frame thus differs from the one before, and k
                // carries on from the warm-up into the measured run.
                if (ring != null) ring.fillAmount = 0.2f + 0.6f * (k++ % 100) / 100f;
                window.Render();
            });
            Measure("SDL software renderer: still frame (draw list compared, nothing drawn)", frames, () => window.Render());
            PicturePixels? shot = null;
            using var png = new MemoryStream();
            Measure("screenshot: read pixels and write the PNG", Math.Max(20, frames / 50), () =>
            {
                // The previous picture is passed back in on each round; the first round passes
                // null.
                shot = window.ReadPixels(shot);
                // Emptying the stream keeps its capacity, so after warm-up the PNG is written into
                // memory already allocated, and each round starts from position zero.
                png.SetLength(0);
                PngFile.Write(png, shot);
            });
        }
        SdlVideo.Stop();
        return 0;
    }

    static Image? FindRadial(Scene scene)
    {
        foreach (var root in scene.RootNodes)
        {
            var found = FindRadial(root);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children, so the first match in tree order is returned. The
    /// active test reads the node's own flag.
    /// </summary>
    static Image? FindRadial(Node node)
    {
        var img = node.GetComponent<Image>();
        if (img != null && img.fillMethod == FillMethod.Radial360 && node.activeSelf) return img;
        foreach (var c in node.Children)
        {
            var found = FindRadial(c);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Runs the delegate up to 200 times unmeasured, then the given number of times measured, so a
    /// delegate with state of its own sees both runs: 2000 frames mean 2200 calls.
    /// </summary>
    static void Measure(string what, int frames, Action frame)
    {
        for (var i = 0; i < Math.Min(200, frames); i++) frame(); // warm up: caches, glyphs, buffers
        // Collects what warm-up and earlier cases left behind, so that garbage is less likely to
        // be charged to this case.
        GC.Collect();
        // Counts allocations of the calling thread, so work a delegate hands to other threads does
        // not show. The Stopwatch created next is included, a fixed cost that shrinks as it is
        // divided by the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 are microseconds: 500 ms over 2000 frames prints 250.0.
        Console.WriteLine($"  {what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes / (double)frames:F1} bytes allocated/frame");
    }

    static readonly Color Background = Color.FromBytes(16, 15, 17);
    static readonly Color Accent = Color.FromBytes(153, 143, 255);
    static readonly Color Tile = Color.FromBytes(34, 32, 38);
    static readonly Color Dim = new(1, 1, 1, 0.4f);

    /// <summary>
    /// An empty caption adds no Label child, so such a button is one node instead of two. The
    /// caller places the node.
    /// </summary>
    static void TextButton(Node node, string caption, Color background, Color textColor, float fontSize = 40)
    {
        node.Image(background);
        node.Button();
        if (caption.Length > 0) node.Child("Label").Stretch().Label(caption, fontSize, textColor, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>
    /// Builds the tree under one root in the active scene and returns its node count, topped up to
    /// 300 at the end.
    /// </summary>
    static int BuildTree()
    {
        var root = SceneManager.ActiveScene.Root("Game");
        root.Child("Background").Stretch().Image(Background, ImageShape.Rectangle);
        var top = root.Child("Top Bar").TopLeft(0, 0, 1080, 160);
        top.Image(Tile, ImageShape.Rectangle);
        top.Child("Pack").Stretch().Label("Night Drive  ·  120 BPM", 44, Color.white, TextAnchor.MiddleLeft, bold: true);
        // The index in the array sets the position: x is 700, 820 and 940, so the last button ends
        // at 1036 within the 1080 wide bar.
        foreach (var name in new[] { "Help", "Swipe", "Record" })
            TextButton(top.Child(name).TopLeft(700 + 120 * Array.IndexOf(new[] { "Help", "Swipe", "Record" }, name), 40, 96, 96), "", Accent, Background);

        var board = root.Child("Board").TopLeft(40, 200, 1000, 640);
        var grid = board.AddComponent<GridLayoutGroup>();
        // Three columns of 320 with two gaps of 20 fill the board's width of 1000 exactly; two
        // rows take 620 of its 640 height.
        grid.cellSize = new Vector2(320, 300);
        grid.spacing = new Vector2(20, 20);
        grid.constraintCount = 3;
        for (var s = 0; s < 6; s++)
        {
            var slot = board.Child($"Slot {s}").Size(320, 300);
            slot.Image(Tile, ImageShape.RoundedRectangle, 32);
            var deco = slot.Child("Decoration").Stretch(20, 20, 20, 20);
            deco.Image(new Color(1, 1, 1, 0.06f), ImageShape.RoundedRectangle, 24).ringThickness = 4;
            for (var k = 0; k < 8; k++)
            {
                var dot = deco.Child($"Dot {k}").TopLeft(20 + 30 * k, 20, 16, 16);
                dot.Image(Dim, ImageShape.Circle);
            }
            var device = slot.Child("Device").Stretch(30, 30, 30, 30);
            device.Image(Accent, ImageShape.RoundedRectangle, 24);
            var ring = device.Child("Progress").Stretch(60, 40, 60, 40);
            var r = ring.Image(Color.white, ImageShape.Circle);
            r.ringThickness = 10;
            r.fillMethod = FillMethod.Radial360;
            // Gives each slot a different arc, from 0.3 in the first to 0.8 in the sixth.
            r.fillAmount = 0.3f + 0.1f * s;
            device.Child("Name").Stretch().Label($"drum {s}", 32, Background, TextAnchor.LowerCenter, bold: true);
            TextButton(slot.Child("Remove Button").TopLeft(250, 10, 60, 60), "x", DeviceColours(s), Color.white, 30);
        }

        var palette = root.Child("Palette").TopLeft(0, 880, 1080, 200);
        var scroll = palette.AddComponent<ScrollRect>();
        var content = new Node("Content", palette);
        // Anchored to the palette's left edge over its full height, with the pivot on that edge,
        // so the content grows to the right as the fitter widens it.
        content.Rect.anchorMin = Vector2.Zero;
        content.Rect.anchorMax = new Vector2(0, 1);
        content.Rect.pivot = new Vector2(0, 0.5f);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        row.padding = new Padding(20, 20, 20, 20);
        // Twelve items of 160, eleven gaps of 16 and 40 of padding make 2136, about twice the
        // palette's 1080, so the row really overflows its scroll area.
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (var i = 0; i < 12; i++)
        {
            var item = content.Child($"Loop {i}").Size(160, 160);
            item.Image(DeviceColours(i), ImageShape.RoundedRectangle, 24);
            item.AddComponent<Selectable>();
            var icon = item.Child("Icon").TopLeft(40, 20, 80, 80);
            icon.Image(Color.white.WithAlpha(0.8f), ImageShape.Circle);
            item.Child("Label").Stretch().Label($"Loop {i + 1}", 28, Background, TextAnchor.LowerCenter, bold: true);
            var glow = item.Child("Glow").Stretch();
            glow.Image(Color.white.WithAlpha(0.1f), ImageShape.RoundedRectangle, 24).ringThickness = 3;
        }

        var chooser = root.Child("Effects").TopLeft(40, 1100, 1000, 80);
        var h = chooser.AddComponent<HorizontalLayoutGroup>();
        // Five tabs of 192 and four gaps of 10 fill the chooser's width of 1000.
        h.spacing = 10;
        foreach (var fx in new[] { "chorus", "distortion", "flanger", "equalizer", "tremolo" })
        {
            var tab = chooser.Child(fx).Size(192, 80);
            TextButton(tab, fx, Tile, Color.white, 30);
        }
        var pad = root.Child("Effect Pad").TopLeft(90, 1200, 900, 600);
        pad.Image(Tile, ImageShape.RoundedRectangle, 40);
        for (var g = 0; g < 4; g++)
        {
            var q = pad.Child($"Quarter {g}").TopLeft(20 + 220 * g, 20, 200, 560);
            q.Image(new Color(1, 1, 1, 0.04f + 0.02f * g), ImageShape.RoundedRectangle, 24);
            for (var k = 0; k < 6; k++) q.Child($"Mark {k}").TopLeft(90, 40 + 90 * k, 20, 20).Image(Dim, ImageShape.Circle);
        }
        // Offset plus half the size gives (450, 300), the centre of the 900x600 pad.
        pad.Child("Cross").TopLeft(420, 270, 60, 60).Image(Accent, ImageShape.Circle).ringThickness = 6;
        var count = 0;
        Count(root, ref count);
        // With one node per Child call the screen above comes to 189, so 111 spares bring it to
        // 300. They sit in a strip near the bottom edge, their x wrapping after 990. A larger
        // screen would get no spares and return its own count.
        while (count < 300)
        {
            root.Child($"Spare {count}").TopLeft(10 * (count % 100), 1880, 8, 8).Image(Dim, ImageShape.Rectangle);
            count++;
        }
        return count;
    }

    static Color DeviceColours(int i) => i % 3 == 0 ? Color.FromBytes(255, 94, 94) : i % 3 == 1 ? Color.FromBytes(94, 214, 140) : Color.FromBytes(80, 196, 255);

    /// <summary>
    /// Adds the node and all its descendants to the caller's total, which therefore has to start at
    /// zero.
    /// </summary>
    static void Count(Node n, ref int count)
    {
        count++;
        foreach (var c in n.Children) Count(c, ref count);
    }
}
