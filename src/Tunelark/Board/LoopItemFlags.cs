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
        // A placed item must not stay the selection, or the next press anywhere would take it again.
        if (!value && EventSystem.current.currentSelected == item) EventSystem.current.SetSelected(null);
    }

    public static void SetImageAlpha(Node item, float alpha)
    {
        var image = item.GetComponent<Image>();
        if (image != null) image.color = image.color.WithAlpha(alpha);
    }
}
