/*
 * Checks the UI Gallery scene from two sides: the pixels it draws and the way the command line
 * drives it. The pixel test steps a HeadlessHost in-process, takes a capture and maps world points
 * to colours through At and Pixel. The script tests write a script into the temporary folder, call
 * Program.Main with it and judge the exit code, then the picture and the JSON tree the run left
 * behind. xUnit builds a new instance per test, so the renderer variable is set before a body
 * runs, and each test has its own folder, which Dispose deletes.
 */
using System.Text.Json;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.SceneDescriptions;

namespace Tunelark.Tests.Scripted;

/// <summary>The UI Gallery drawn offscreen (software renderer) and driven by a script through the real program.</summary>
[Collection(SdlCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-gallery").FullName;

    /// <summary>
    /// Must be set before a host starts. The variable belongs to the whole process, so it stays in
    /// force after this instance is gone.
    /// </summary>
    public GalleryTests() => Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", "software");

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static (byte r, byte g, byte b) Pixel(PicturePixels p, int x, int y)
    {
        // Rows follow each other without padding, four bytes to a pixel, and alpha is left out of
        // the result. In a 540 wide picture the point (2, 2) starts at byte (2 * 540 + 2) * 4 =
        // 4328.
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    /// <summary>Pixel of a world point (canvas units, origin bottom-left) in a capture.</summary>
    static (byte r, byte g, byte b) At(PicturePixels p, System.Numerics.Vector2 world)
    {
        // The mapping reads UiScreen's current state, so a point matches only a capture taken at
        // the present window size. Screen y grows upward while picture rows grow downward, hence
        // the flip: in a 960 high picture, y 0 is row 959.
        var s = UiScreen.WorldToScreen(world);
        return Pixel(p, (int)s.X, p.Height - 1 - (int)s.Y);
    }

    [Fact]
    public void Gallery_shot_shows_shapes_in_their_colours_and_text()
    {
        using var host = new HeadlessHost(540, 960, pixels: true, app: TunelarkApp.Definition);
        Debug.EchoToConsole = false;
        host.LoadScene(UiGalleryScene.Name);
        host.StepFrames(3);
        var shot = host.Capture();
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The circle's centre has its exact colour; the background is the app's near-black.
        var circle = ScriptRunnerFind("Circle");
        // An exact match is possible at the centre because it lies far from the blended rim.
        Assert.Equal((255, 94, 94), At(shot, circle.Rect.WorldRect.center));
        Assert.Equal((16, 15, 17), Pixel(shot, 2, 2));
        // A ring is hollow: its centre shows the tile behind it.
        var ring = ScriptRunnerFind("Ring");
        Assert.Equal((34, 32, 38), At(shot, ring.Rect.WorldRect.center));

        // The title has bright text pixels on the dark background.
        var title = ScriptRunnerFind("Title").Rect.WorldRect;
        // Samples every second unit of the title's first 500. Bright asks for three high channels,
        // dark for a low red alone, and half-blended glyph edges count as neither.
        int bright = 0, dark = 0;
        for (var x = title.x; x < title.x + 500; x += 2)
            for (var y = title.y; y < title.yMax; y += 2)
            {
                var (r, g, b) = At(shot, new(x, y));
                if (r > 230 && g > 230 && b > 230) bright++;
                else if (r < 40) dark++;
            }
        Assert.True(bright > 50, $"title text pixels: {bright}");
        Assert.True(dark > 50);

        // Edges are smooth: the circle's rim has pixels between the two colours.
        var c = circle.Rect.WorldRect;
        // The scan line runs 0.3 of the height above the centre, from 4 units before the circle to
        // 4 after, so it crosses the rim twice. Red is 255 inside and 34 or less on the dark
        // behind it, so 60 to 220 catches blended pixels alone. The limit of 12 also rules out a
        // wide blur.
        var mixed = 0;
        for (var x = c.x - 4; x < c.xMax + 4; x += 0.5f)
        {
            var (r, _, _) = At(shot, new(x, c.center.Y + c.height * 0.3f));
            if (r > 60 && r < 220) mixed++;
        }
        Assert.InRange(mixed, 1, 12);

        host.Shot(Path.Combine(_dir, "gallery.png"));
        Assert.True(new FileInfo(Path.Combine(_dir, "gallery.png")).Length > 1000);

        // A landscape window letterboxes the phone layout: same colours in the same places, bars at the sides.
        host.Resize(900, 600);
        host.Step();
        shot = host.Capture();
        Assert.Equal((900, 600), (shot.Width, shot.Height));
        // A 540 by 960 shape fitted to a height of 600 is 337.5 wide, which leaves (900 - 337.5) /
        // 2, about 281, at each side. Columns 5 and 894 below therefore lie in the two bars.
        Assert.True(UiScreen.Offset.X > 250);
        Assert.Equal((255, 94, 94), At(shot, circle.Rect.WorldRect.center));
        Assert.Equal((16, 15, 17), Pixel(shot, 5, 300));
        Assert.Equal((16, 15, 17), Pixel(shot, 894, 300));
    }

    /// <summary>
    /// Fails with the node's name, where a null result would surface later as a bare null
    /// reference.
    /// </summary>
    static Node ScriptRunnerFind(string name) =>
        Tunelark.Platform.Hosting.Scripting.ScriptRunner.FindActive(name) ?? throw new Xunit.Sdk.XunitException($"no node {name}");

    [Fact]
    public void Scripted_run_taps_drags_and_types_then_dumps_the_tree()
    {
        var script = Path.Combine(_dir, "run.txt");
        // The relative paths of shot and dump end up under the script's own folder, where the
        // asserts look for them.
        File.WriteAllLines(script, new[]
        {
            "# the gallery, driven like a user would",
            "frames 2",
            "tapnode Play Button",
            "tapnode Disabled Button",
            "dragnode \"Palette Item 1\" \"Slot 4\" 0.5",
            "drag 900 1090 300 1090 0.3",
            "wait 1",
            "tapnode Name Field",
            "text Night Drive",
            "key Return",
            "expect-scene UI Gallery",
            "expect-node Status",
            "shot out/after.png",
            "dump out/tree.json",
        });

        var code = Program.Main(new[] { "--headless", "--virtual-time", "--scene", UiGalleryScene.Name, "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--window", "540x960" });

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, "out", "after.png")));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "out", "tree.json")));
        Assert.Equal(UiGalleryScene.Name, doc.RootElement.GetProperty("scene").GetString());
        var nodes = Flatten(doc.RootElement.GetProperty("nodes")).ToList();
        // Takes the first match in tree order, so it suits names that occur once or whose first
        // holder is the one wanted.
        JsonElement Node(string name) => nodes.First(n => n.GetProperty("name").GetString() == name);

        var status = Node("Status").GetProperty("children")[0].GetProperty("text").GetString()!;
        // The blank after the 1 matters: without it, "plays 10" would pass as well.
        Assert.Contains("plays 1 ", status); // the disabled button did not count
        Assert.Contains("drop Palette Item 1 on Slot 4", status);
        Assert.Contains("name Night Drive", status);
        Assert.Equal("Night Drive", Node("Name Field").GetProperty("text").GetString());
        Assert.False(Node("Disabled Button").GetProperty("interactable").GetBoolean());
        // Looks among this slot's direct children, since a name as common as Label may occur
        // elsewhere in the tree.
        var slotLabel = Node("Slot 4").GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "Label");
        Assert.Equal("Loop 2", slotLabel.GetProperty("text").GetString());
        // The script's drag from x 900 to x 300 pulls the palette 600 units to the left, which
        // must show as scrolling.
        Assert.True(Node("Palette").GetProperty("horizontalNormalizedPosition").GetDouble() > 0.3);
        var rect = Node("Play Button").GetProperty("rect");
        Assert.Equal(70, rect.GetProperty("x").GetDouble(), 3);
        Assert.Equal(270, rect.GetProperty("y").GetDouble(), 3);
        Assert.Contains("Button", Node("Play Button").GetProperty("components").EnumerateArray().Select(c => c.GetString()));
    }

    [Fact]
    public void Malformed_script_exits_2_before_anything_starts()
    {
        // Four inputs share exit code 2: a bad line after a good one, a script that does not
        // exist, a window of zero width and an unknown scene name.
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllLines(script, new[] { "frames 1", "tap here" });
        Assert.Equal(2, Program.Main(new[] { "--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data") }));
        Assert.Equal(2, Program.Main(new[] { "--headless", "--script", Path.Combine(_dir, "none.txt") }));
        Assert.Equal(2, Program.Main(new[] { "--window", "0x5" }));
        Assert.Equal(2, Program.Main(new[] { "--headless", "--scene", "No Such Scene", "--data-dir", Path.Combine(_dir, "data") }));
    }

    /// <summary>
    /// Yields a parent before its children, depth first, and treats a node without a children
    /// property as a leaf. The elements read from their JsonDocument, so they must be used before
    /// it is disposed.
    /// </summary>
    static IEnumerable<JsonElement> Flatten(JsonElement array)
    {
        foreach (var n in array.EnumerateArray())
        {
            yield return n;
            if (n.TryGetProperty("children", out var ch))
                foreach (var c in Flatten(ch)) yield return c;
        }
    }
}
