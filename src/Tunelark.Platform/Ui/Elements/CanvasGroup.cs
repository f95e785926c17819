using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>Group flags inherited down the tree: alpha, interactable, takes pointer hits.</summary>
public class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    /// <summary>When false, pointer hits pass through this node and its subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When true, the flags of groups above this one do not apply to this subtree.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether the groups on the node and its ancestors let the node be interacted with.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
