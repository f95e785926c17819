using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Tests.Ui;

/// <summary>Small trees for UI tests; every test starts from a fresh headless host (no pixels).</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<string> Log = new();

    protected UiFixture()
    {
        Host = new HeadlessHost();
        Debug.EchoToConsole = false;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A node with an image at reference rect (x, yDown from the top-left, w, h).</summary>
    protected static Node Box(Node? parent, string name, float x, float yDown, float w, float h)
    {
        var n = parent == null ? new Node(name) : new Node(name, parent);
        n.Rect.anchorMin = n.Rect.anchorMax = new Vector2(0, 1);
        n.Rect.pivot = new Vector2(0, 1);
        n.Rect.sizeDelta = new Vector2(w, h);
        // Positions are from the parent's top-left corner; a root's parent is the canvas.
        n.Rect.anchoredPosition = new Vector2(x, -yDown);
        n.AddComponent<Image>();
        return n;
    }

    protected static Node Root()
    {
        var r = new Node("Root");
        r.Rect.Stretch();
        r.AddComponent<Canvas>();
        return r;
    }
}

/// <summary>Writes every pointer event it receives into a shared log, with the frame number.</summary>
public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> Log = null!;
    public bool LogUpdates;
    public Node? LastDropSource;

    void Add(string what) => Log.Add($"{what} {Node.Name} {Time.frameCount}");

    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begindrag");
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) => Add("enddrag");

    public void OnDrop(PointerEventData e)
    {
        LastDropSource = e.pointerDrag;
        Add("drop");
    }

    protected internal override void Update()
    {
        if (LogUpdates) Add("update");
    }
}
