using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Library;

/// <summary>
/// The area over a row's progress bar: pressed or dragged while the row plays, the recording jumps to that point of
/// its length. The bar itself is a thin line; this area is tall enough to hit.
/// </summary>
public class RecordSeekBar : Component, IPointerDownHandler, IDragHandler
{
    public RecordItem item = null!;

    public void OnPointerDown(PointerEventData e) => Seek(e);

    public void OnDrag(PointerEventData e) => Seek(e);

    void Seek(PointerEventData e)
    {
        var rect = Node.Rect.WorldRect;
        if (rect.width <= 0) return;
        var x = UiScreen.ScreenToWorld(e.position).X;
        item.SeekTo(Math.Clamp((x - rect.x) / rect.width, 0f, 1f));
    }
}
