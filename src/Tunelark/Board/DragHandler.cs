using System.Collections;
using System.Numerics;
using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Board;

/// <summary>
/// Turns a press on a palette item into tap-to-place (into the first empty slot) or, with a full board, a
/// hold-then-drag onto a slot. All items share the record of the item currently taken. Each press is remembered by
/// the item pressed, so quick taps on one item after another each place theirs.
/// </summary>
public class DragHandler : Component, IPointerExitHandler
{
    // Shared by every item of the running app: at most one item is taken at a time.
    sealed class Taken
    {
        public Node? Item;
    }

    /// <summary>The item currently taken; an item destroyed with its scene counts as none.</summary>
    public static Node? itemBeingDragged
    {
        get => EngineRuntime.Current.Item<Taken>().Item is { IsDestroyed: false } item ? item : null;
        set => EngineRuntime.Current.Item<Taken>().Item = value;
    }

    public Node customerScrollRect = null!;
    public Node dragParent = null!;
    public float holdTime = 0.15f;
    public float maxScrollVelocityInDrag = 300f;
    ScrollRect? scrollRect;
    float timer;
    bool isHolding;
    bool canDrag;
    bool isPointerOverItem;
    CanvasGroup? canvasGroup;
    float scrollNormPos;
    // When each press on this item whose take is still to come began.
    readonly Queue<double> _presses = new();

    public bool IsDragged => canDrag;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>();

    protected override void Start() => timer = holdTime;

    ScrollRect? Palette => customerScrollRect?.GetComponent<ScrollRect>();

    protected override void Update()
    {
        var palette = Palette;
        // A press that moved past the drag threshold is a scroll even where the strip cannot move: against an
        // end its velocity stays 0, and a swipe there must not place the loop under the finger.
        if (palette != null && (palette.velocity.X != 0f || palette.DraggedSincePress) && itemBeingDragged == null)
        {
            Reset();
            CancelInvoke(nameof(TakeObject));
            _presses.Clear();
            return;
        }

        if (Input.touchCount > 1)
        {
            if (itemBeingDragged == null) return;
            DropObject();
        }

        if (Input.GetMouseButtonDown(0))
        {
            // The item pressed is known now: its take acts however quickly another item is pressed after it.
            if (EventSystem.current.currentSelected == Node) _presses.Enqueue(Time.time);
            Invoke(nameof(TakeObject), holdTime);
        }
        if (Input.GetMouseButtonUp(0)) DropObject();
        if (Input.GetMouseButton(0)) MoveObject();
    }

    public void OnPointerExit(PointerEventData eventData) => isPointerOverItem = false;

    void TakeObject()
    {
        // Only a press of this item takes it, once its own hold time is up: every item hears every press, and the one
        // selected now may be a later one.
        if (_presses.Count == 0 || Time.time - _presses.Peek() < holdTime - 1e-4f) return;
        _presses.Dequeue();
        var selected = EventSystem.current.currentSelected == Node;
        // Placed by an earlier tap of the same quick run: it is no longer in the palette to be placed.
        if (Node.Parent != LoopScrollManager.Instance.LoopsParent) return;
        var slot = GridManager.Instance.GetEmptySlot();
        if (slot != null)
        {
            Haptics.Selection();
            PlaceIn(slot);
            return;
        }
        // A full board only offers the drag, and that needs the finger still down on this very item.
        if (!selected || !Input.GetMouseButton(0)) return;
        scrollRect = Palette;
        isPointerOverItem = true;
        isHolding = true;
        StartCoroutine(Holding());
    }

    IEnumerator Holding()
    {
        scrollNormPos = scrollRect?.horizontalNormalizedPosition ?? 0f;
        while (timer > 0f)
        {
            // Either direction of scrolling cancels: a swipe to the left must not end up grabbing the item.
            if (scrollRect != null && Math.Abs(scrollRect.velocity.X) >= maxScrollVelocityInDrag)
            {
                isHolding = false;
                timer = holdTime;
                yield break;
            }
            if (!isHolding)
            {
                timer = holdTime;
                yield break;
            }
            timer -= Time.deltaTime;
            yield return null;
        }
        Haptics.Selection();
        Take(true);
    }

    /// <summary>Takes this palette item and puts it into the empty <paramref name="slot"/>: tap-to-place, and a set put back on the board.</summary>
    public void PlaceIn(Slot slot)
    {
        Take(false);
        slot.Drop(Node);
        // A placed item is not kept as the taken one: a later palette drag released over a slot would
        // otherwise move it out of its slot while that slot still plays it.
        itemBeingDragged = null;
    }

    void Take(bool drag)
    {
        itemBeingDragged = Node;
        GetComponent<LoopController>()?.ToState(LoopController.States.ACTIVE_LOOP, true);
        canDrag = drag;
        LoopItemFlags.SetTakesHits(Node, false);
        Node.SetParent(dragParent, true);
    }

    void MoveObject()
    {
        if (canDrag && itemBeingDragged == Node)
        {
            var palette = Palette;
            if (palette != null) palette.horizontalNormalizedPosition = scrollNormPos;
            LoopItemFlags.SetImageAlpha(Node, 0.6f);
            var world = Camera.main.ScreenToWorldPoint(new Vector3(Input.mousePosition.X, Input.mousePosition.Y, 0f));
            Node.Rect.position = new Vector2(world.X, world.Y);
        }
        else if (!isPointerOverItem)
        {
            // The finger left the item: its hold ends whether or not another item is recorded as taken.
            isHolding = false;
        }
    }

    void DropObject()
    {
        // Lifting the finger always ends a hold countdown, so a quick tap on a full board takes nothing.
        isHolding = false;
        if (itemBeingDragged == null) return;
        if (!canDrag) return;
        itemBeingDragged = null;
        if (Node.Parent == dragParent)
        {
            LoopItemFlags.SetTakesHits(Node, true);
            var controller = GetComponent<LoopController>();
            controller?.GetActiveLoop()?.Destroy();
            controller?.ToState(LoopController.States.LOOP, true);
            Node.SetParent(LoopScrollManager.Instance.LoopsParent, true);
            if (controller != null) Node.SetSiblingIndex(controller.SublingIndex);
            LoopItemFlags.SetImageAlpha(Node, 1f);
        }
        canDrag = false;
        timer = holdTime;
    }

    public void Reset()
    {
        isHolding = false;
        canDrag = false;
        isPointerOverItem = false;
        itemBeingDragged = null;
    }
}
