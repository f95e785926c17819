using System.Numerics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.Shared;

namespace Tunelark.Tests.Screens;

/// <summary>
/// The two layouts of every scene that has a landscape one: a window that was landscape and is portrait again shows
/// exactly what a portrait build shows, and every text stays readable at each shape's smallest window.
/// </summary>
public sealed class LayoutShapeTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("tunelark-layout").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public static readonly TheoryData<string> LandscapeScenes = new() { "Splash Scene", "GDPR Scene", "Onboarding Scene", "Game Scene", "Menu Scene", "Voice Scene", "My Records" };

    HeadlessHost Host(int width, int height)
    {
        var host = new HeadlessHost(width, height, app: TunelarkApp.Definition);
        Platform.Diagnostics.Debug.EchoToConsole = false;
        Platform.Storage.AppPaths.assetsPath = GameScene.GameHarness.ShippedAssets;
        Platform.Storage.AppPaths.persistentDataPath = _data;
        return host;
    }

    /// <summary>Frames as a virtual-time run takes them: each waits for the loads in flight, so covers land in the same frame every run.</summary>
    static void Frames(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Waits.Until(() => host.Runtime.Loads.Count == 0, "loads were still in flight");
            host.Step();
        }
    }

    static IEnumerable<Node> All(Node node)
    {
        yield return node;
        foreach (var child in node.Children)
            foreach (var n in All(child)) yield return n;
    }

    static List<Node> Nodes() => SceneManager.ActiveScene.RootNodes.SelectMany(All).Where(n => !n.IsDestroyed).ToList();

    /// <summary>
    /// The nodes to compare: all of them, shown or hidden, but for the spare cells a recycling list keeps hidden for
    /// later (a layout with more cells in view leaves more of them, and they show nothing).
    /// </summary>
    static List<Node> Compared()
    {
        var pools = Nodes().Select(n => n.GetComponent<RecyclingList>()?.scroll.content).Where(c => c != null).ToHashSet();
        bool Spare(Node n)
        {
            for (var p = n; p.Parent != null; p = p.Parent)
                if (!p.activeSelf && pools.Contains(p.Parent)) return true;
            return false;
        }
        return Nodes().Where(n => !Spare(n)).ToList();
    }

    static string Describe(Node n)
    {
        var r = n.Rect.WorldRect;
        var s = n.Rect.WorldScale;
        var text = n.GetComponent<Text>();
        return FormattableString.Invariant($"{n.Path} {n.activeSelf} [{r.x:0.###} {r.y:0.###} {r.width:0.###} {r.height:0.###}] x{s.X:0.###},{s.Y:0.###} {text?.fontSize} {text?.alignment}");
    }

    [Theory]
    [MemberData(nameof(LandscapeScenes))]
    public void A_window_back_from_landscape_shows_what_a_portrait_build_shows(string scene)
    {
        List<string> portrait;
        using (var host = Host(1080, 1920))
        {
            host.LoadScene(scene);
            Frames(host, 12);
            Assert.Equal(CanvasShape.Portrait, UiScreen.Shape);
            portrait = Compared().Select(Describe).ToList();
        }

        using (var host = Host(1920, 1080))
        {
            host.LoadScene(scene);
            Frames(host, 6);
            Assert.Equal(CanvasShape.Landscape, UiScreen.Shape);
            Assert.Equal(ReferenceCanvas.Landscape, UiScreen.CanvasSize);
            var landscape = Compared().Select(Describe).ToList();
            Assert.NotEqual(portrait, landscape); // the scene has a layout of its own there

            host.Resize(1080, 1920);
            Frames(host, 6);
            var back = Compared().Select(Describe).ToList();
            var firstDifference = Enumerable.Range(0, Math.Min(portrait.Count, back.Count)).FirstOrDefault(i => portrait[i] != back[i], -1);
            Assert.True(firstDifference < 0 && portrait.Count == back.Count,
                firstDifference < 0 ? $"{portrait.Count} nodes built, {back.Count} after the switch" : $"built: {portrait[firstDifference]}\nback:  {back[firstDifference]}");
        }
    }

    /// <summary>Every text of the scene, shown or hidden, as tall as the window draws it (pixels at a density of 1).</summary>
    static IEnumerable<(string Node, float Pixels)> TextHeights() =>
        Nodes().Select(n => (Node: n, Text: n.GetComponent<Text>()))
            .Where(t => t.Text != null && t.Text.text.Length > 0)
            .Select(t => (t.Node.Path, t.Text!.fontSize * t.Node.Rect.WorldScale.Y * UiScreen.Scale));

    [Theory]
    [MemberData(nameof(LandscapeScenes))]
    public void Every_text_is_at_least_11_pixels_tall_in_the_smallest_window_of_each_shape(string scene)
    {
        foreach (var shape in new[] { CanvasShape.Portrait, CanvasShape.Landscape })
        {
            var (w, h) = WindowPlacement.MinimumSize(shape, TunelarkApp.Definition.SmallestText);
            using var host = Host(w, h);
            host.LoadScene(scene);
            host.StepFrames(3);
            // Whatever opens later is built already (hidden panels, the help, the dialogs); rows and items come at start.
            Assert.Equal(shape, UiScreen.Shape);
            var small = TextHeights().Where(t => t.Pixels < WindowPlacement.MinTextPixels - 1e-3f).Select(t => $"{t.Node}: {t.Pixels:0.0} px").ToList();
            Assert.True(small.Count == 0, $"{shape} {w}x{h}: " + string.Join("\n", small));
        }
    }

    [Fact]
    public void The_smallest_windows_of_the_two_shapes_meet_where_the_shape_changes()
    {
        var portrait = WindowPlacement.MinimumSize(CanvasShape.Portrait, TunelarkApp.Definition.SmallestText);
        var landscape = WindowPlacement.MinimumSize(CanvasShape.Landscape, TunelarkApp.Definition.SmallestText);
        // A portrait window at its smallest height turns landscape only wider than that height: at or past the landscape minimum.
        Assert.Equal(portrait.Height, landscape.Width);
        Assert.Equal(portrait.Width, landscape.Height);
        Assert.Equal(CanvasShape.Landscape, ScreenState.ShapeOf(landscape.Width, landscape.Height));
        Assert.Equal(CanvasShape.Portrait, ScreenState.ShapeOf(portrait.Width, portrait.Height));
    }
}
