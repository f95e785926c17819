using System.Collections;
using System.Numerics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Board;

/// <summary>
/// One device slot: owns the audio source its loop plays on, takes drops, and turns a short tap into stop or
/// re-queue and a long press into showing the remove button. A pointer's tap on a device is decided once the
/// double-click time has passed without a second click: a double click puts the slot's level back to full and
/// leaves the loop playing, so its first click must not stop the loop. The number keys tap at once.
/// </summary>
public class Slot : Component, IDropHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ICursorHint
{
    public const string TAG = "SLOT: ";
    const int REMOVE_BUTTON_SORTING_ORDER = 10;

    public Node _removeButton = null!;
    AudioSource _audioSource = null!;
    public Node? LoopInSlot;
    LoopController? _loopController;
    float _timer;
    readonly float _holdTime = 0.5f;
    bool _isHolding;
    float _backgroundAlpha = 1f;
    bool _tapPending;
    double _tapDue;
    bool _pointerOver;
    DeviceTile? _hoveredTile;

    /// <summary>
    /// Seconds a device's tap waits for a second click. 0.3 s takes the quick double clicks of most people and
    /// keeps a stop or a restart prompt; a slower double click counts as two taps.
    /// </summary>
    public const float DOUBLE_CLICK = 0.3f;

    /// <summary>True while a pointer's tap on the device waits out the double-click time.</summary>
    public bool IsTapPending => _tapPending;

    public AudioSource AudioSource => _audioSource;

    /// <summary>A device can be tapped, held and double-clicked: the hand shows over it.</summary>
    public UiCursor Cursor => LoopInSlot != null ? UiCursor.Hand : UiCursor.Default;

    /// <summary>Two children (decoration, remove button) when empty, three with the loop item at position 1.</summary>
    public bool IsEmpty => Node.ChildCount == 2;

    public bool IsRemoveButtonShown => _removeButton.activeSelf;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        // The beat-synchronised start relies on every slot source repeating its clip.
        _audioSource.loop = true;
        var background = GetComponent<Image>();
        if (background != null) _backgroundAlpha = background.color.a;
        AudioManager.Instance.AddAudioSource(_audioSource);
    }

    public void Drop(Node item) => Place(item, true);

    void Place(Node item, bool hideBackground)
    {
        LoopInSlot = item;
        _loopController = item.GetComponent<LoopController>();
        var colour = item.GetComponent<Image>()?.color ?? Color.white;
        if (hideBackground) SetBackgroundShown(false);
        // The item keeps its world position here, so anchors, pivot and offset are reset below to
        // centre it. Index 1 puts it before the remove button, where OnDrop looks for it.
        item.SetParent(Node, true);
        item.SetSiblingIndex(1);
        var rect = item.Rect;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        _loopController?.ToState(LoopController.States.WAIT, true);
        LoopItemFlags.SetInteractable(item, false);
        var buttonImage = _removeButton.GetComponent<Image>();
        // A dragged item is drawn at alpha 0.6, so the button takes its colour but is made opaque.
        if (buttonImage != null) buttonImage.color = colour.WithAlpha(1f);
        _removeButton.SetAsLastSibling();
        var canvas = _removeButton.GetComponent<Canvas>() ?? _removeButton.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = REMOVE_BUTTON_SORTING_ORDER;
    }

    /// <summary>Sends an item from this slot back to its own place in the palette.</summary>
    static void ReturnToPalette(Node item, float alpha)
    {
        var controller = item.GetComponent<LoopController>();
        if (controller == null) return;
        controller.StopLoop(alpha, true);
        LoopItemFlags.SetTakesHits(item, true);
        controller.GetActiveLoop()?.Destroy();
        controller.ToState(LoopController.States.LOOP, true);
        item.SetParent(LoopScrollManager.Instance.LoopsParent, true);
        // The index counts among the current parent's children, so it is set only after the move
        // to the palette.
        item.SetSiblingIndex(controller.SublingIndex);
        LoopItemFlags.SetInteractable(item, true);
    }

    public void OnDrop(PointerEventData eventData)
    {
        _timer = _holdTime;
        _tapPending = false;
        var item = DragHandler.itemBeingDragged;
        if (eventData.pointerDrag == null || item == null) return;
        if (Node.ChildCount == 3)
        {
            var old = Node.GetChild(1);
            ReturnToPalette(old, 1f);
            Place(item, false);
        }
        else if (Node.ChildCount == 2)
        {
            Place(item, true);
        }
    }

    public void OnRemoveButton()
    {
        if (LoopInSlot == null) return;
        var item = LoopInSlot;
        _tapPending = false;
        _loopController = item.GetComponent<LoopController>();
        SetBackgroundShown(true);
        _audioSource.clip = null;
        KickDuck.Assign(_audioSource, null);
        AudioManager.Instance.UpdateWaitingSourcesList();
        ReturnToPalette(item, 0f);
        _removeButton.SetActive(false);
        Debug.Log(TAG + " Remove Loop: " + item.Name);
        LoopInSlot = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (LoopInSlot == null) return;
        _isHolding = true;
        _timer = _holdTime;
        StartCoroutine(Holding());
    }

    /// <summary>
    /// A release after 0.2 s leaves about 0.3 in _timer, and the countdown ends without effect;
    /// held for 0.5 s, it runs out and the remove button appears.
    /// </summary>
    IEnumerator Holding()
    {
        while (true)
        {
            if (_timer > 0f && _isHolding)
            {
                _timer -= Time.deltaTime;
                yield return null;
                continue;
            }
            if (_timer > 0f)
            {
                _timer = _holdTime;
                yield break;
            }
            Haptics.Selection();
            _removeButton.SetActive(true);
            yield break;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isHolding = false;
        var under = eventData.pointerCurrentRaycast;
        if (under != null && LoopInSlot != null && _timer > 0f)
        {
            if (_removeButton.activeSelf)
            {
                _removeButton.SetActive(false);
                return;
            }
            if (_tapPending)
            {
                _tapPending = false;
                GetComponent<DeviceLevel>()?.SetLevel(1f);
                Debug.Log(TAG + "Double click: level back to full on " + LoopInSlot.Name);
                return;
            }
            _tapPending = true;
            _tapDue = Time.unscaledTime + DOUBLE_CLICK;
        }
        else if (under != null && under.CompareTag(Tags.SLOT))
        {
            GetComponentInChildren<Animation>()?.Play();
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _pointerOver = true;
        ShowHover();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _pointerOver = false;
        ShowHover();
    }

    /// <summary>The device under the pointer lightens as a button does; a loop that leaves the slot takes its own look back.</summary>
    void ShowHover()
    {
        var tile = _pointerOver && LoopInSlot != null ? LoopInSlot.GetComponentInChildren<DeviceTile>(true) : null;
        if (tile == _hoveredTile) return;
        if (_hoveredTile is { IsDestroyed: false }) _hoveredTile.SetHovered(false);
        _hoveredTile = tile;
        tile?.SetHovered(true);
    }

    protected override void Update()
    {
        // A loop placed under a still pointer, or taken from under it, changes what is hovered without a move.
        if (_pointerOver || _hoveredTile != null) ShowHover();
        if (!_tapPending || Time.unscaledTime < _tapDue) return;
        _tapPending = false;
        if (LoopInSlot != null) ToggleLoop();
    }

    /// <summary>A short tap's action: the loop stops when it sounds, and is queued again when it does not.</summary>
    void ToggleLoop()
    {
        Debug.Log(TAG + "Tap on loop: " + (LoopInSlot!.GetComponentInChildren<Text>(true)?.text ?? LoopInSlot.Name));
        var controller = LoopInSlot.GetComponent<LoopController>();
        if (_audioSource.volume > 0f) controller?.ToState(LoopController.States.STOP, true);
        else controller?.ToState(LoopController.States.WAIT, true);
    }

    /// <summary>A short tap without a pointer (the desktop number keys take this path): it acts at once.</summary>
    public void Tap()
    {
        if (LoopInSlot == null)
        {
            GetComponentInChildren<Animation>()?.Play();
            return;
        }
        if (_removeButton.activeSelf)
        {
            _removeButton.SetActive(false);
            return;
        }
        _tapPending = false;
        ToggleLoop();
    }

    void SetBackgroundShown(bool shown)
    {
        // Hidden by alpha, not by disabling: an occupied slot must still take the presses that reach it.
        var background = GetComponent<Image>();
        if (background != null) background.color = background.color.WithAlpha(shown ? _backgroundAlpha : 0f);
    }
}
