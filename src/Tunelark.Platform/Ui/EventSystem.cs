using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Routes pointer events to the topmost node under the pointer that takes hits, and keeps the selected node.
/// CONTRACT: the toolkit implements routing; the names below stay.
/// </summary>
public sealed class EventSystem
{
    public static EventSystem current { get; } = new();

    /// <summary>The currently selected node (set by a press on an interactable element), or null.</summary>
    public Node? currentSelected { get; private set; }

    public void SetSelected(Node? node) => currentSelected = node;
}
