using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Sets;

namespace Tunelark.Board;

/// <summary>
/// The undo of ↻: a board built right after a clear shows "Board cleared · Undo" for <see cref="SHOW_SECONDS"/> once
/// its loops are loaded. Undo (the button, or Ctrl+Z meanwhile) puts the cleared board back as a set is put back:
/// every loop into its slot at its level, all queued in the same frame, so they start together (at once on the
/// silent board, or with the next bar when something plays); loops that were stopped go back stopped.
/// </summary>
public class BoardUndo : Component
{
    public const float SHOW_SECONDS = 5f;

    /// <summary>The offer's node; hidden until a clear.</summary>
    public Node _toast = null!;

    BoardSet? _cleared;
    float _left;

    public bool IsOffered => _toast.activeSelf;

    protected override void Awake()
    {
        _cleared = ClearedBoard.Take();
        _left = _cleared != null ? SHOW_SECONDS : 0f;
        _toast.SetActive(_cleared != null);
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        if (Platform.Services.HostActivity.ControlHeld && Input.GetKeyDown(KeyCode.Z))
        {
            Undo();
            return;
        }
        // The offer's time runs once the new board's loops are loaded, so it lasts as long on a slow machine.
        if (LoopsLoading()) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0) _toast.SetActive(false);
    }

    static bool LoopsLoading()
    {
        var palette = LoopScrollManager.Instance.LoopsParent;
        foreach (var child in palette.Children)
            if (child.GetComponent<LoopEngine.LoopController>() is { IsLoading: true }) return true;
        return false;
    }

    public void Undo()
    {
        _left = 0;
        _toast.SetActive(false);
        if (_cleared == null) return;
        var set = _cleared;
        _cleared = null;
        StartCoroutine(SetRestore.Run(set, "the cleared board", outcome => Debug.Log("BOARD UNDO: " + outcome.Summary)));
    }
}
