using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Tests.Scenes;

public class SceneLoadingTests : EngineTest
{
    public SceneLoadingTests()
    {
        SceneManager.Register("One", _ => new Node("one root").AddComponent<Recorder>());
        SceneManager.Register("Two", _ => new Node("two root").AddComponent<Recorder>());
    }

    [Fact]
    public void Loading_destroys_the_old_scene_except_surviving_nodes_and_happens_at_the_next_frame()
    {
        SceneManager.LoadNow("One");
        var old = SceneQuery.FindNode("one root")!;
        var keeper = new Node("keeper");
        keeper.DontDestroyOnLoad();
        var keptChild = new Node("kept child", keeper).AddComponent<Recorder>();
        Frames(1);

        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Frames(1);

        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(SceneQuery.FindNode("two root"));
        Assert.Same(keeper, SceneQuery.FindNode("keeper"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_scene_name_logs_an_error_naming_it_and_the_scene_stays(bool now)
    {
        SceneManager.LoadNow("One");
        var root = SceneQuery.FindNode("one root")!;

        if (now) SceneManager.LoadNow("Nowhere Scene");
        else SceneManager.LoadScene("Nowhere Scene");
        Frames(2);

        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Assert.False(root.IsDestroyed);
        var error = Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: "));
        Assert.Contains("'Nowhere Scene'", error);
    }
}
