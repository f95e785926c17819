/*
 * Checks that constructing a node after an engine reset is enough to root it in the active scene.
 */
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Tests;

public class SmokeTests
{
    [Fact]
    public void A_node_created_in_a_scene_is_its_root()
    {
        Engine.ResetForTests();
        var n = new Node("a");
        Assert.Contains(n, SceneManager.ActiveScene.RootNodes);
    }
}
