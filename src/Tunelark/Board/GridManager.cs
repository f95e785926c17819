using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Utils;

namespace Tunelark.Board;

/// <summary>The board: creates the six slots and finds an empty one for tap-to-place.</summary>
public class GridManager : Singleton<GridManager>
{
    public const string TAG = "GRID MANAGER: ";

    /// <summary>Builds one slot node under the given parent (a scene setting).</summary>
    public Func<Node, Node> _slotTemplate = null!;
    readonly List<Slot> _slots = new();

    public IReadOnlyList<Slot> Slots => _slots;

    protected override void Start() => InstantiatePoints(_slotTemplate, Defaults.LOOP_POINTS_COUNT);

    void InstantiatePoints(Func<Node, Node> template, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var node = template(Node);
            if (node.Parent != Node) node.SetParent(Node, false);
            node.SetAsLastSibling();
            node.Name = "Slot {0}".FormatWith(i);
            var slot = node.GetComponent<Slot>() ?? node.AddComponent<Slot>();
            _slots.Add(slot);
            Debug.LogFormat("{0} Instantiate {1} point of grid", TAG, i);
        }
    }

    public Slot? GetEmptySlot()
    {
        for (var i = 0; i < _slots.Count; i++)
            if (_slots[i].IsEmpty) return _slots[i];
        return null;
    }
}
