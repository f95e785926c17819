using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Board;

/// <summary>The two group flags of a loop item: whether it takes pointer hits and whether it can be selected.</summary>
public static class LoopItemFlags
{
    public static void SetTakesHits(Node item, bool value)
    {
        var group = item.GetComponent<CanvasGroup>();
        if (group != null) group.blocksRaycasts = value;
    }

    public static void SetInteractable(Node item, bool value)
    {
        var group = item.GetComponent<CanvasGroup>();
        if (group != null) group.interactable = value;
        var button = item.GetComponent<Button>();
        if (button != null) button.interactable = value;
        // A placed item must not stay the selection, or the next press anywhere would take it again. The focus
        // goes on to the palette's next loop, so Enter after Enter fills the board, but only next frame: every
        // item's take of this press is still due in this one, and the selected item's would act.
        var events = EventSystem.current;
        if (value || events.currentSelected != item) return;
        var visible = events.FocusVisible;
        events.SetSelected(null);
        EngineRuntime.Current.Post(() =>
        {
            if (events.currentSelected == null && !item.IsDestroyed) events.SetFocus(NextInPalette(item), visible);
        });
    }

    /// <summary>The palette's loop after this one's place that can still be taken, else the nearest before it.</summary>
    public static Node? NextInPalette(Node item)
    {
        var index = item.GetComponent<LoopController>()?.SublingIndex ?? -1;
        var palette = LoopScrollManager.Instance.LoopsParent;
        Node? before = null;
        foreach (var child in palette.Children)
        {
            if (child == item || child.GetComponent<Button>() is not { } b || !b.IsInteractable() || child.GetComponent<LoopController>() == null) continue;
            if (child.SiblingIndex > index) return child;
            before = child;
        }
        return before;
    }

    public static void SetImageAlpha(Node item, float alpha)
    {
        var image = item.GetComponent<Image>();
        if (image != null) image.color = image.color.WithAlpha(alpha);
    }
}
