/*
 * Covers switching scenes, either deferred through LoadScene or at once through LoadNow. Scenes
 * are registered under a name with a callback that builds their nodes. The cases check what is
 * destroyed, what survives, when new components begin to run, and that an unknown name leaves the
 * current scene in place.
 */
using Tunelark.Platform.Diagnostics;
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
        // Marked only through its parent: surviving a load covers the whole subtree.
        var keptChild = new Node("kept child", keeper).AddComponent<Recorder>();
        Frames(1);

        SceneManager.LoadScene("Two");
        // LoadScene merely queues the request, so the old scene is still active until the next
        // frame.
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Frames(1);

        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(SceneQuery.FindNode("two root"));
        Assert.Same(keeper, SceneQuery.FindNode("keeper"));
    }

    sealed class StepsFromAwake : Component
    {
        /// <summary>
        /// Static because the component is created inside the scene callback, out of the test's
        /// reach. It outlives a test, so the test clears it first.
        /// </summary>
        public static readonly List<long> Frames = new();
        /// <summary>
        /// The sequence runs up to its first yield inside this call, so the first number is the
        /// frame in which Awake ran.
        /// </summary>
        protected internal override void Awake() => StartCoroutine(Steps());
        static System.Collections.IEnumerator Steps()
        {
            Frames.Add(Time.frameCount);
            yield return null;
            Frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_sequence_started_while_a_scene_loads_resumes_on_the_next_frame()
    {
        StepsFromAwake.Frames.Clear();
        SceneManager.Register("Three", _ => new Node("three").AddComponent<StepsFromAwake>());
        Frames(2);
        SceneManager.LoadScene("Three");
        Frames(2);
        // After two frames, the scene loads in frame 3 and the sequence resumes in frame 4, not a
        // second time within frame 3.
        Assert.Equal(new long[] { 3, 4 }, StepsFromAwake.Frames);
    }

    [Fact]
    public void Loading_at_once_from_inside_an_update_finishes_the_frame_safely()
    {
        SceneManager.LoadNow("One");
        var filler = Enumerable.Range(0, 5).Select(i => new Node("filler " + i).AddComponent<Recorder>()).ToList();
        var trigger = filler[1];
        // The trigger is the second of five, so the load destroys components that were already
        // updated and others still waiting for their turn.
        trigger.OnUpdate = _ => SceneManager.LoadNow("Two");
        Frames(1);
        Recorder.Journal.Clear();
        Frames(1);
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.All(filler, f => Assert.True(f.IsDestroyed));
        // Nodes built in the middle of an update start on the following frame, and no destroyed
        // filler is called again.
        Assert.Equal(new[] { "two root.Start", "two root.Update" }, Recorder.Journal);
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
        // Single over two frames shows that the failed request is dropped and not retried every
        // frame.
        var error = Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: "));
        Assert.Contains("'Nowhere Scene'", error);
    }
}
