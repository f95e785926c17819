/*
 * Pins down when nodes and components receive their lifecycle calls, and how the node tree
 * behaves. Recorder components append "name.Call" to a journal owned by the current runtime, and
 * Take empties it, so an assertion sees just the calls made since the previous Take. Awake and
 * OnEnable come at once on an active node, Start and Update come with frames, and destruction
 * waits for the end of a frame.
 */
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Tests.Scenes;

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Copies before clearing, because the journal is one live list that later calls keep filling.
    /// </summary>
    static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Callbacks_come_in_lifecycle_order()
    {
        var node = new Node("a");
        node.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame has run.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());

        Frames(2);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.Update" }, Take());

        node.Destroy();
        // Destroy only marks the node; the callbacks come at the end of the next frame.
        Assert.Empty(Take());
        Frames(1);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Take());
        Frames(1);
        Assert.Empty(Take());
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var host = new Node("host").AddComponent<Recorder>();
        Frames(1);
        Take();
        host.OnUpdate = r =>
        {
            // Clears itself so that the action runs in one update only; otherwise every frame
            // would add another node.
            r.OnUpdate = null;
            new Node("late").AddComponent<Recorder>();
        };

        Frames(1);
        Assert.Equal(new[] { "host.Update", "late.Awake", "late.OnEnable" }, Take());
        Frames(1);
        // "late.Start" precedes "host.Update" because pending starts run before the frame's
        // updates.
        Assert.Equal(new[] { "late.Start", "host.Update", "late.Update" }, Take());
    }

    [Fact]
    public void A_node_destroyed_during_a_frame_gets_no_further_update_and_dies_at_its_end()
    {
        var killer = new Node("killer").AddComponent<Recorder>();
        var victim = new Node("victim");
        var child = new Node("child", victim);
        victim.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Frames(1);
        Take();

        killer.OnUpdate = r =>
        {
            r.OnUpdate = null;
            victim.Destroy();
            // Still alive inside the update that destroyed it, so code later in the same frame can
            // use the node.
            Assert.False(victim.IsDestroyed);
        };
        Frames(1);
        // Neither victim nor child has an Update here, though both would have been due after
        // killer. The parent is torn down before its child.
        Assert.Equal(new[] { "killer.Update", "victim.OnDisable", "victim.OnDestroy", "child.OnDisable", "child.OnDestroy" }, Take());
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(victim, SceneManager.ActiveScene.RootNodes);
    }

    [Fact]
    public void A_component_destroyed_before_its_first_frame_never_starts()
    {
        var node = new Node("a");
        var c = node.AddComponent<Recorder>();
        // Destroys the component alone, so its node lives on. Start is skipped, but OnDisable and
        // OnDestroy still pair up with OnEnable and Awake.
        Component.Destroy(c);
        Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, Take());
        Assert.Null(node.GetComponent<Recorder>());
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void A_component_added_to_a_dying_node_is_never_awoken()
    {
        var node = new Node("a");
        node.Destroy();
        node.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(Take());
    }

    [Fact]
    public void SetActive_propagates_to_children_and_keeps_their_own_flags()
    {
        var parent = new Node("p");
        var child = new Node("c", parent);
        var off = new Node("off", parent);
        // Switched off before it gets its component, so that component is not awoken until line-up
        // with an active tree is reached below.
        off.SetActive(false);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        off.AddComponent<Recorder>();
        Frames(1);
        Take();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Take());
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true, which is why reactivating the parent brings it back
        // while "off" stays inactive.
        Assert.True(child.activeSelf);
        Frames(1);
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, Take());
        Assert.False(off.activeInHierarchy);

        off.SetActive(true);
        Frames(1);
        // Awoken only when first active, then started before the frame's updates.
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "off.Start", "p.Update", "c.Update", "off.Update" }, Take());
    }

    [Fact]
    public void Moving_a_node_under_an_inactive_parent_disables_it()
    {
        var hidden = new Node("hidden");
        hidden.SetActive(false);
        var n = new Node("n");
        n.AddComponent<Recorder>();
        Take();
        // Reparenting recomputes the active state at once: OnDisable comes without a frame, and
        // returning to the root gives OnEnable without a second Awake.
        n.SetParent(hidden);
        Assert.Equal(new[] { "n.OnDisable" }, Take());
        n.SetParent(null);
        Assert.Equal(new[] { "n.OnEnable" }, Take());
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_until_reenabled()
    {
        var c = new Node("a").AddComponent<Recorder>();
        Frames(1);
        Take();
        c.enabled = false;
        Frames(1);
        Assert.Equal(new[] { "a.OnDisable" }, Take());
        c.enabled = true;
        Frames(1);
        // No second "a.Start": a component starts once, however often it is enabled again.
        Assert.Equal(new[] { "a.OnEnable", "a.Update" }, Take());
    }

    [Fact]
    public void Sibling_order_and_parent_changes_keep_children_ordered()
    {
        var p = new Node("p");
        var a = new Node("a", p);
        var b = new Node("b", p);
        var c = new Node("c", p);
        // Moving c to index 0 shifts the others, so a, b, c becomes c, a, b; sending a to the end
        // then gives c, b, a.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { c, a, b }, p.Children);
        a.SetAsLastSibling();
        Assert.Equal(new[] { c, b, a }, p.Children);
        Assert.Equal(1, b.SiblingIndex);
        // Putting a parent under its own child would form a cycle, so it is refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }

    [Fact]
    public void Lookups_search_up_and_down_the_tree()
    {
        var root = new Node("root");
        var mid = new Node("mid", root);
        var leaf = new Node("leaf", mid);
        var top = root.AddComponent<Recorder>();
        var deep = leaf.AddComponent<Recorder>();

        Assert.Same(top, mid.GetComponentInParent<Recorder>());
        // The upward search begins at the node itself, so leaf finds its own component before the
        // one on root.
        Assert.Same(deep, leaf.GetComponentInParent<Recorder>());
        Assert.Same(deep, mid.GetComponentInChildren<Recorder>());
        mid.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Recorder>());
        Assert.Same(deep, mid.GetComponentInChildren<Recorder>(includeInactive: true));
        // mid is inactive by now, so a path lookup finds inactive nodes too.
        Assert.Same(leaf, root.Find("mid/leaf"));
        Assert.Same(top, SceneQuery.FindFirst<Recorder>());
        Assert.Same(top, SceneQuery.FindFirst<Component>());
    }
}
