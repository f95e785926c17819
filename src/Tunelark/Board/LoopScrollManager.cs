using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;

namespace Tunelark.Board;

/// <summary>Builds the palette: the open pack's first twelve loops, one item each, in catalogue order.</summary>
public class LoopScrollManager : Singleton<LoopScrollManager>
{
    public const string TAG = "LOOP SCROLL MANAGER: ";

    /// <summary>Builds one palette item under the given parent (a scene setting).</summary>
    public Func<Node, Node> _loopTemplate = null!;
    public Node _scrollRect = null!;
    public Node _scroll = null!;
    public Node _dragParent = null!;
    readonly List<string> _loopNamesList = new();
    readonly int _loopCount = Defaults.LOOPS_COUNT;

    public Node LoopsParent => _scroll;

    public IReadOnlyList<string> LoopNames => _loopNamesList;

    readonly List<LoopClipLoad> _clipLoads = new();

    protected override void Awake()
    {
        Reset();
        SetLoopNamesList(OpenPack.Level);
        // Decoding the clips takes longer than building the screen: it starts with the scene, not with the items.
        if (OpenPack.Level is { } pack)
        {
            foreach (var name in _loopNamesList) _clipLoads.Add(LoopController.StartClipLoad(pack.id, OpenPack.Folder, name));
            LogWhenReady(pack.id, _clipLoads.ToArray());
        }
    }

    /// <summary>One line when the last of the palette's clips is decoded: how long the palette waited for its loops.</summary>
    static void LogWhenReady(int packId, LoopClipLoad[] loads)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var left = loads.Count(l => l.Load is { isDone: false });
        void Ready() => Debug.Log($"{TAG}the {loads.Length} clips of pack {packId} were ready {clock.ElapsedMilliseconds} ms after the palette began them");
        if (left == 0)
        {
            Ready();
            return;
        }
        foreach (var l in loads)
            if (l.Load is { isDone: false } load)
                load.completed += _ =>
                {
                    if (--left == 0) Ready();
                };
    }

    public void Reset() => Prefs.SetInt(PrefsUtils.TRACK_PLAYED, 0);

    protected override void Start()
    {
        InstantiateLoops(_loopTemplate, _scroll, _loopNamesList.Count);
        _clipLoads.Clear();
        FocusFirstLoop();
    }

    /// <summary>The game screen's first focus: the palette's first loop that can still be taken.</summary>
    public void FocusFirstLoop()
    {
        foreach (var child in _scroll.Children)
            if (child.GetComponent<Button>() is { } b && b.IsInteractable() && child.GetComponent<LoopController>() != null)
            {
                EventSystem.current.Focus(child);
                return;
            }
    }

    void SetLoopNamesList(LevelData? pack)
    {
        if (pack == null)
        {
            Debug.LogError($"{TAG}{OpenPack.NotInCatalogue}; the palette stays empty.");
            return;
        }
        var notes = pack.notes;
        if (notes.Count < _loopCount)
            Debug.LogError($"{TAG}pack {pack.id} '{pack.name}' has only {notes.Count} loops; the palette shows {notes.Count} of {_loopCount}.");
        for (var a = 1; a <= _loopCount && a <= notes.Count; a++)
        {
            var loop = notes[a - 1].loop;
            if (loop == null || loop.Length < 4)
            {
                // The display name drops a three-character prefix: nothing would be left to show or classify.
                Debug.LogError($"{TAG}loop {a} is named '{loop}', too short for a display name; left out of the palette.");
                continue;
            }
            _loopNamesList.Add(loop);
            Debug.Log(TAG + " LoopName: " + loop);
        }
    }

    void InstantiateLoops(Func<Node, Node> template, Node parent, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var item = template(parent);
            if (item.Parent != parent) item.SetParent(parent, false);
            item.SetAsLastSibling();
            var drag = item.GetComponent<DragHandler>();
            if (drag != null)
            {
                drag.customerScrollRect = _scrollRect;
                drag.dragParent = _dragParent;
            }
            var name = GetLoopName(i);
            item.Name = name;
            item.GetComponent<LoopController>()?.SetLoop(name, i, i < _clipLoads.Count ? _clipLoads[i] : null);
            var label = LabelOf(name);
            var text = item.GetComponentInChildren<Text>(true);
            if (text != null) text.text = label;
            Debug.Log(item.Name + " with name: " + label);
        }
    }

    /// <summary>The palette label: prefix dropped, underscores as blanks, first letter upper case, the rest lower.</summary>
    public static string LabelOf(string loopName)
    {
        var s = LoopController.DisplayName(loopName).ToLowerInvariant();
        return s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    }

    public string GetLoopName(int index) => _loopNamesList[index];
}
