/*
 * Covers how Singleton finds its instance: a component in the loaded scenes comes first, and a
 * fallback node is made if there is none. The constructor registers three scenes whose node names
 * tell which one a manager came from. LoadNow switches scenes within the call, while LoadScene is
 * followed by an Engine.Frame before the result is checked.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Utils;

namespace Tunelark.Tests.Utils;

/// <summary>
/// Statics of a generic class exist once per type argument, so this stub and AbsentManager share no
/// cached instance.
/// </summary>
public sealed class SceneManagerStub : Singleton<SceneManagerStub> { }

/// <summary>
/// No scene registered here adds this component, which forces the fallback path.
/// </summary>
public sealed class AbsentManager : Singleton<AbsentManager> { }

public class SingletonTests : AppTest
{
    public SingletonTests()
    {
        SceneManager.Register("First", _ => new Node("first manager").AddComponent<SceneManagerStub>());
        SceneManager.Register("Second", _ => new Node("second manager").AddComponent<SceneManagerStub>());
        SceneManager.Register("Without", _ => new Node("no manager here"));
    }

    [Fact]
    public void Instance_is_the_scene_manager_and_follows_it_across_a_scene_change()
    {
        SceneManager.LoadNow("First");
        var first = SceneManagerStub.Instance;
        Assert.Equal("first manager", first.Node.Name);
        Assert.Same(first, SceneManagerStub.Instance);

        SceneManager.LoadScene("Second");
        Engine.Frame(1f / 60);

        var second = SceneManagerStub.Instance;
        Assert.True(first.IsDestroyed);
        Assert.Equal("second manager", second.Node.Name);
        Assert.Same(second, SceneManagerStub.Instance);
        // Shows that the second manager was found in its scene and that no fallback was made
        // during the change.
        Assert.Null(SceneQuery.FindNode("[SINGLETON] SceneManagerStub"));
    }

    [Fact]
    public void Without_a_scene_component_one_named_fallback_object_is_made_and_survives_scene_changes()
    {
        SceneManager.LoadNow("First");
        var made = AbsentManager.Instance;

        Assert.Equal("[SINGLETON] AbsentManager", made.Node.Name);
        Assert.Same(made, AbsentManager.Instance);
        // Instance has been read twice by now, yet the message appears once: the second read
        // reuses the object.
        Assert.Single(Debug.Lines, l => l.StartsWith("[SINGLETON] no AbsentManager in the loaded scenes"));

        SceneManager.LoadNow("Second");
        Assert.Same(made, AbsentManager.Instance);
        Assert.False(made.IsDestroyed);
        Assert.Single(SceneQuery.FindAll<AbsentManager>());
        // Counts roots over the loaded scenes together, so a second fallback made after the change
        // would show wherever it landed.
        Assert.Equal(1, SceneQuery.LoadedScenes.Sum(s => s.RootNodes.Count(n => n.Name.StartsWith("[SINGLETON] "))));
    }

    [Fact]
    public void A_manager_whose_scene_is_gone_is_not_kept_alive_by_the_cache()
    {
        // Else the unloaded scene, with its clips and pictures, lives on until the manager's type is asked for again.
        var first = Cache("First");
        SceneManager.LoadScene("Without");
        Engine.Frame(1f / 60);
        // The first collection queues finalizers, the wait lets them run, and the second
        // collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.TryGetTarget(out _), "the unloaded scene's manager is still reachable");
    }

    // Not inlined, so no local of the test's frame holds the manager.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<SceneManagerStub> Cache(string scene)
    {
        SceneManager.LoadNow(scene);
        // Reading Instance fills the cache under test, and the weak reference adds no hold of its
        // own.
        return new WeakReference<SceneManagerStub>(SceneManagerStub.Instance);
    }
}
