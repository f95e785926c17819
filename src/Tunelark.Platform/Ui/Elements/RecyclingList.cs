using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>
/// A scroll view's content as a list (one column) or a grid (several) of equal cells that makes only the cells in
/// view, and a row either side, and reuses the cells that leave the view for those that enter it: a list of
/// thousands costs what its screenful does. The app gives the count, a factory that builds one cell under the
/// content, and a binder that shows an item in a cell. Rows are <see cref="rowShare"/> of the view's height each;
/// the content is as tall as its rows, from the top, and each cell is anchored to its share of it. A cell the app
/// wants to keep (one that plays, say) stays bound to its item while it is out of view.
/// </summary>
public sealed class RecyclingList : Component
{
    /// <summary>The view: its node's rect is the viewport, its content holds the cells.</summary>
    public ScrollRect scroll = null!;

    /// <summary>Builds one cell under the given parent (the content) and returns its node.</summary>
    public Func<Node, Node> makeCell = null!;

    /// <summary>Shows item <c>index</c> in a cell that has just been placed for it.</summary>
    public Action<Node, int> bindCell = null!;

    /// <summary>A cell stops showing its item (it left the view, or the list was refilled); may be null.</summary>
    public Action<Node>? releaseCell;

    /// <summary>True keeps a cell that left the view bound to its item; may be null.</summary>
    public Func<Node, bool>? keepCell;

    /// <summary>Cells side by side in a row.</summary>
    public int columns = 1;

    /// <summary>A row's height as a share of the view's height.</summary>
    public float rowShare = 0.2f;

    /// <summary>Rows made beyond each edge of the view, so a scroll never shows a cell being made.</summary>
    public int extraRows = 1;

    int _count;
    readonly SortedDictionary<int, Node> _bound = new();
    readonly Stack<Node> _free = new();
    readonly List<int> _leaving = new();
    bool _listening;
    bool _keptOutside;

    // The columns the content was last sized for.
    int _laidColumns = 1;
    Rect _lastView, _lastContent;

    /// <summary>How many items the list holds (made or not).</summary>
    public int Count => _count;

    /// <summary>Rows of cells the items fill.</summary>
    public int Rows => columns <= 1 ? _count : (_count + columns - 1) / columns;

    /// <summary>The cells that show items now, by item index in order.</summary>
    public IEnumerable<KeyValuePair<int, Node>> Cells
    {
        get
        {
            foreach (var pair in _bound)
                if (!pair.Value.IsDestroyed) yield return pair;
        }
    }

    /// <summary>Cells made so far, bound or waiting to be reused.</summary>
    public int CellsMade => _bound.Count + _free.Count;

    protected internal override void OnEnable()
    {
        if (_listening || scroll == null) return;
        scroll.onValueChanged.AddListener(_ => UpdateCells());
        _listening = true;
    }

    /// <summary>
    /// Holds <paramref name="count"/> items: the content is sized for them and scrolled to the top, every cell is
    /// released, and the cells in view are bound afresh.
    /// </summary>
    public void SetCount(int count)
    {
        _count = Math.Max(0, count);
        ReleaseAll();
        _laidColumns = columns;
        var content = scroll.content!.Rect;
        content.anchorMin = new Vector2(0, 1 - rowShare * Rows);
        content.anchorMax = Vector2.One;
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        UpdateCells();
    }

    /// <summary>
    /// Lays the items out again after <see cref="columns"/> or <see cref="rowShare"/> changed (a window of another
    /// shape): the content is sized anew, every cell keeps its item, and the first row in view stays at the top.
    /// </summary>
    public void Relayout()
    {
        if (scroll?.content == null) return;
        var content = scroll.content.Rect;
        // The first item at the top of the view, in the layout the content was sized for.
        var laidRows = _laidColumns <= 1 ? _count : (_count + _laidColumns - 1) / _laidColumns;
        var topItem = laidRows == 0 ? 0 : (int)MathF.Floor(Scrolled() / (content.WorldRect.height / laidRows) + 1e-3f) * Math.Max(1, _laidColumns);
        content.anchorMin = new Vector2(0, 1 - rowShare * Rows);
        content.anchorMax = Vector2.One;
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        _laidColumns = columns;
        var range = content.WorldRect.height - scroll.Node.Rect.WorldRect.height;
        if (Rows > 0 && range > 0)
        {
            var want = MathF.Min(Math.Clamp(topItem, 0, _count - 1) / Math.Max(1, columns) * (content.WorldRect.height / Rows), range);
            content.position += new Vector2(0, want - Scrolled());
        }
        foreach (var (index, cell) in _bound)
            if (!cell.IsDestroyed) Place(cell.Rect, index);
        UpdateCells();
    }

    /// <summary>How far the content's top lies above the view's, in world units: 0 at the top of the list.</summary>
    float Scrolled()
    {
        var view = scroll.Node.Rect.WorldRect;
        var content = scroll.content!.Rect.WorldRect;
        return content.y + content.height - (view.y + view.height);
    }

    /// <summary>Binds every cell that shows an item again (the items changed, their number did not).</summary>
    public void Refresh()
    {
        foreach (var (index, cell) in _bound.ToList())
            if (!cell.IsDestroyed) bindCell(cell, index);
    }

    /// <summary>The cell showing item <paramref name="index"/>, or null while it is not made.</summary>
    public Node? CellAt(int index) => _bound.TryGetValue(index, out var cell) && !cell.IsDestroyed ? cell : null;

    /// <summary>
    /// The cell of item <paramref name="index"/>, made now if it is out of view; it goes again when it is out of
    /// view at a later update and not kept.
    /// </summary>
    public Node Show(int index)
    {
        if (index < 0 || index >= _count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {_count} items");
        var cell = CellAt(index);
        if (cell != null) return cell;
        _keptOutside = true;
        return Bind(index);
    }

    /// <summary>The first and last item index the view (with its extra rows) shows; (0, -1) when none.</summary>
    public (int First, int Last) VisibleRange()
    {
        var rows = Rows;
        var view = scroll.Node.Rect.WorldRect;
        var content = scroll.content!.Rect.WorldRect;
        if (rows == 0 || !(view.height > 0) || !(content.height > 0)) return (0, -1);
        var rowHeight = content.height / rows;
        var scrolled = Scrolled();
        var firstRow = Math.Max(0, (int)MathF.Floor(scrolled / rowHeight) - extraRows);
        var lastRow = Math.Min(rows - 1, (int)MathF.Ceiling((scrolled + view.height) / rowHeight) - 1 + extraRows);
        if (lastRow < firstRow) return (0, -1);
        var cols = Math.Max(1, columns);
        return (firstRow * cols, Math.Min(_count - 1, (lastRow + 1) * cols - 1));
    }

    protected internal override void LateUpdate()
    {
        // The view can change size (a window resized) or the content move without a scroll event (its anchors).
        var view = scroll.Node.Rect.WorldRect;
        var content = scroll.content!.Rect.WorldRect;
        // A cell kept out of view is looked at every frame, to let it go once nothing keeps it.
        if (view.Equals(_lastView) && content.Equals(_lastContent) && !_keptOutside) return;
        UpdateCells();
    }

    /// <summary>Releases the cells that left the view and binds the ones that entered it.</summary>
    public void UpdateCells()
    {
        if (scroll?.content == null) return;
        _lastView = scroll.Node.Rect.WorldRect;
        _lastContent = scroll.content.Rect.WorldRect;
        var (first, last) = VisibleRange();
        _leaving.Clear();
        foreach (var (index, cell) in _bound)
        {
            if (cell.IsDestroyed) _leaving.Add(index);
            else if ((index < first || index > last || index >= _count) && (index >= _count || keepCell == null || !keepCell(cell))) _leaving.Add(index);
        }
        foreach (var index in _leaving) Release(index);
        for (var i = first; i <= last; i++)
            if (CellAt(i) == null) Bind(i);
        _keptOutside = _bound.Count > last - first + 1;
    }

    Node Bind(int index)
    {
        _bound.Remove(index);
        Node? cell = null;
        while (_free.Count > 0 && cell == null)
        {
            var c = _free.Pop();
            if (!c.IsDestroyed) cell = c;
        }
        cell ??= makeCell(scroll.content!);
        if (cell.Parent != scroll.content) cell.SetParent(scroll.content, false);
        Place(cell.Rect, index);
        cell.SetActive(true);
        _bound[index] = cell;
        bindCell(cell, index);
        return cell;
    }

    void Place(RectTransform r, int index)
    {
        var cols = Math.Max(1, columns);
        var rows = Math.Max(1, Rows);
        int row = index / cols, col = index % cols;
        r.anchorMin = new Vector2((float)col / cols, 1 - (row + 1f) / rows);
        r.anchorMax = new Vector2((col + 1f) / cols, 1 - (float)row / rows);
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    void Release(int index)
    {
        var cell = _bound[index];
        _bound.Remove(index);
        if (cell.IsDestroyed) return;
        releaseCell?.Invoke(cell);
        cell.SetActive(false);
        _free.Push(cell);
    }

    void ReleaseAll()
    {
        foreach (var index in _bound.Keys.ToList()) Release(index);
    }
}
