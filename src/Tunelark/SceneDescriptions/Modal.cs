using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>The overlay of a modal screen (the save dialog, the records sheet) and its fade in and out.</summary>
internal static class Modal
{
    const float OPEN_SECONDS = 0.18f;
    const float CLOSE_SECONDS = 0.14f;

    /// <summary>
    /// A hidden overlay over the whole parent, drawn above everything of a lower sorting order: it dims what lies
    /// under it and takes every hit, so nothing there reacts while it shows.
    /// </summary>
    public static Node Overlay(Node parent, string name, int sortingOrder)
    {
        var overlay = parent.Child(name).Stretch();
        // Inactive from the start: its components wake when it is first shown.
        overlay.SetActive(false);
        overlay.Add(new Canvas { overrideSorting = true, sortingOrder = sortingOrder });
        overlay.Add(new CanvasGroup());
        overlay.Image(Color.black.WithAlpha(0.62f), ImageShape.Rectangle);
        return overlay;
    }

    /// <summary>Clip <paramref name="open"/> fades the overlay in; <paramref name="close"/> fades it out, then calls <paramref name="closedEvent"/>.</summary>
    public static Animation Fades(Node overlay, string open, string close, string closedEvent) =>
        overlay.Add(new Animation(
            new AnimationClip(open, OPEN_SECONDS).Fade(0f, OPEN_SECONDS, 0f, 1f, Ease.OutQuad),
            new AnimationClip(close, CLOSE_SECONDS) { endEvent = closedEvent }.Fade(0f, CLOSE_SECONDS, 1f, 0f)));
}
