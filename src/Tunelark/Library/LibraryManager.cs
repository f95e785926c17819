using System.Collections;
using System.Globalization;
using System.Numerics;
using Tunelark.LoopEngine;
using Tunelark.Packs;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Library;

/// <summary>
/// The pack library ("Collection"): one row per pack, made only while in view by a recycling list, scrolled at
/// start so the pack played last is in view, and one preview at a time through the library's own audio source. Previews and covers are read on workers. In the
/// "Menu Scene" a preview that ends hands over to the next row's, round the list.
/// </summary>
public class LibraryManager : Singleton<LibraryManager>, IBeginDragHandler
{
    public const string TAG = "LIBRARY MANAGER";

    /// <summary>A snap moves at least this much frame time per step, so a frame time of 0 cannot hold it still.</summary>
    const float MIN_SNAP_FRAME = 1f / 240f;

    /// <summary>How much of a preview is decoded first, to play while the rest is.</summary>
    const float HEAD_SECONDS = 3f;

    /// <summary>Closer than this to its target a snap is there (a position read back is not exactly the one set).</summary>
    const float SNAP_TOLERANCE = 1e-4f;

    public Node _content = null!;
    public ScrollRect _scrollRect = null!;

    /// <summary>Builds one row (with its <see cref="LibraryItem"/>) under the given parent.</summary>
    public Func<Node, Node> _libraryItemTemplate = null!;

    /// <summary>The scrolled list that makes and reuses the rows in view (a scene setting).</summary>
    public RecyclingList _list = null!;

    public Animation? _fadeInAnim;
    public string _fadeInClip = "";

    /// <summary>Says that there is no pack to show, and why.</summary>
    public Node _emptyState = null!;

    public Text _emptyText = null!;

    public AudioSource PreviewSound = null!;

    /// <summary>The rows to show; null reads the catalogue when the library starts.</summary>
    public List<LibraryEntry>? entries;

    public float _anchorMinY = 0.445f;

    public bool IsSnapTo;

    int _itemsCount;
    int _shipped;
    bool _built;
    string? _catalogueProblem;
    int _currentPlayLevelIndexInSelector;
    Node? _currentPreview;
    Coroutine? _snap;
    float _snapTarget;
    Coroutine? _load;
    bool _wholePreview;

    /// <summary>The rows made now (those in view, and one that shows its preview), in the list's order.</summary>
    public IReadOnlyList<LibraryItem> Rows => _list.Cells.Select(c => c.Value.GetComponent<LibraryItem>()!).ToList();

    /// <summary>The row of the pack at <paramref name="index"/>, made now if it is out of view.</summary>
    public LibraryItem RowAt(int index) => _list.Show(index).GetComponent<LibraryItem>()!;

    public int CurrentPlayLevelIndex => _currentPlayLevelIndexInSelector;

    /// <summary>True while a preview file is being read.</summary>
    public bool IsLoadingPreview => _load is { IsRunning: true };

    LibraryItem? CurrentRow => _currentPreview?.GetComponentInParent<LibraryItem>();

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        Time.timeScale = 1f;
        string? problem = null;
        entries ??= Catalogue(out problem);
        _shipped = entries.Count;
        FolderPacks.Current.Refresh();
        _catalogueProblem = problem;
        BuildRows();
        _built = true;
    }

    /// <summary>The rows of the shipped packs and then of the folder packs, as the folders are now.</summary>
    void BuildRows()
    {
        // The rows are reused for the new list: none may go on being the current preview's.
        _currentPreview = null;
        entries!.RemoveRange(_shipped, entries.Count - _shipped);
        entries.AddRange(LibraryEntry.FromFolders(FolderPacks.Current.Packs, _shipped));
        _itemsCount = entries.Count;
        // The list's columns and row share are the layout's (one pack a line, _anchorMinY of the view, in portrait).
        _list.makeCell = _libraryItemTemplate;
        _list.bindCell = (cell, index) => Bind(cell.GetComponent<LibraryItem>()!, index);
        _list.releaseCell = cell => cell.GetComponent<LibraryItem>()!.ResetRow();
        // The row whose preview shows keeps its pack while it is scrolled away: its progress and hand-over go on.
        _list.keepCell = cell => cell.GetComponent<LibraryItem>()!.IsShowingPreview;
        _list.SetCount(_itemsCount);
        _emptyState.SetActive(_itemsCount == 0);
        _emptyText.text = _catalogueProblem ?? "";
        SetLibrary();
    }

    /// <summary>The shipped packs, or none with the reason the library shows.</summary>
    static List<LibraryEntry> Catalogue(out string? problem)
    {
        var handler = JsonHandler.GetInstance();
        var data = handler.GetData();
        problem = data == null
            ? "The pack catalogue could not be read. " + (handler.LastError ?? "")
            : data.levels == null || data.levels.Count == 0 ? "The pack catalogue '" + handler.internalConfig + "' is empty: it lists no packs." : null;
        if (problem != null) Debug.LogError(TAG + " " + problem);
        return LibraryEntry.FromCatalogue(data);
    }

    protected override void OnEnable()
    {
        // A folder added or removed while the library was hidden shows now; changed folders are read again.
        if (_built && FolderPacks.Current.Refresh()) BuildRows();
        FadeIn();
        // Hiding the list stopped its sequences; a snap that was under way goes on from where it was.
        if (IsSnapTo) StartSnap(_snapTarget);
    }

    protected override void OnDisable()
    {
        // A hidden library plays nothing: another tab, the game screen sliding back, or the scene going.
        if (CurrentRow is { IsShowingPreview: true }) StopCurrentPreview();
        StopPreview();
    }

    /// <summary>Lists the folder packs again (one was just added) and scrolls to the row of <paramref name="folder"/>.</summary>
    public void ShowFolderPack(string folder)
    {
        if (!_built) return;
        if (FolderPacks.Current.Refresh()) BuildRows();
        var index = entries!.FindIndex(e => e.Folder?.Folder == folder);
        if (index >= 0) SnapTo(index + 1);
    }

    public void FadeIn()
    {
        if (_fadeInAnim != null && _fadeInClip.Length > 0) _fadeInAnim.Play(_fadeInClip);
    }

    /// <summary>Scrolls to the pack played last.</summary>
    public void SetLibrary()
    {
        var lastPlayed = Prefs.GetInt(PrefsUtils.LEVEL_ID);
        for (var i = 0; i < _itemsCount; i++)
            if (lastPlayed == entries![i].Id) SnapTo(i + 1);
    }

    /// <summary>Shows pack <paramref name="index"/> in a row the list placed for it.</summary>
    void Bind(LibraryItem item, int index)
    {
        var entry = entries![index];
        if (entry.Folder != null)
        {
            item.SetFolderPack(entry);
            return;
        }
        var cover = PackCovers.Current.Load(entry.Cover);
        item.SetItem(entry, cover.isDone ? cover.asset : null);
        if (!cover.isDone) cover.completed += _ => ShowCover(item, entry, cover.asset);
        else if (cover.asset == null) ReportMissingCover(entry);
    }

    static void ShowCover(LibraryItem item, LibraryEntry entry, Sprite? cover)
    {
        if (cover == null) ReportMissingCover(entry);
        // The row may show another pack by then (the list reuses rows): the cover goes only to its own.
        if (!item.IsDestroyed && ReferenceEquals(item.Entry, entry)) item.SetCover(cover);
    }

    static void ReportMissingCover(LibraryEntry entry) =>
        Debug.LogError($"{TAG} the cover '{entry.Cover}' of pack {entry.Id} is missing from the assets; its row shows the pack's initials.");

    /// <summary>
    /// Scrolls so the pack at 1-based <paramref name="index"/> shows: its line of the list (a row of the grid where
    /// the layout has several packs a line) is the target, counted among all lines.
    /// </summary>
    public void SnapTo(int index)
    {
        LayoutPass.Visit(_content);
        var columns = Math.Max(1, _list.columns);
        var lines = columns == 1 ? _itemsCount : _list.Rows;
        index = (index - 1) / columns + 1;
        var step = 1f / lines;
        // A list that fits its view has nothing to scroll (and reads position 0 whatever is set): the top stays.
        if (ScrollRange() > 0.0001f)
        {
            _scrollRect.verticalNormalizedPosition = 1f;
            Debug.LogFormat("{0} 0: NormlPos: {1}", TAG, _scrollRect.verticalNormalizedPosition);
            if (index > lines - 2)
            {
                StartSnap(0f);
                Debug.LogFormat("{0} 1: NormlPos: {1}", TAG, _scrollRect.verticalNormalizedPosition);
            }
            else if (index <= 2) _scrollRect.verticalNormalizedPosition = 1f;
            else
            {
                StartSnap(1 - step * index);
                Debug.LogFormat("{0} 3: NormlPos: {1}", TAG, _scrollRect.verticalNormalizedPosition);
            }
        }
        Debug.LogFormat("{0} Lines Count: {1} | Step: {2} | Target Line: {3}", TAG, lines, step, index);
    }

    float ScrollRange() => _content.Rect.WorldRect.height - _scrollRect.Node.Rect.WorldRect.height;

    void StartSnap(float targetPos)
    {
        if (_snap != null) StopCoroutine(_snap);
        _snapTarget = targetPos;
        _snap = StartCoroutine(SnapToCor(targetPos));
    }

    public IEnumerator SnapToCor(float targetPos)
    {
        IsSnapTo = true;
        var delta = Time.deltaTime;
        if (!(delta >= MIN_SNAP_FRAME)) delta = MIN_SNAP_FRAME;
        while (true)
        {
            var p = _scrollRect.verticalNormalizedPosition;
            if (p > targetPos + SNAP_TOLERANCE)
            {
                // Never past the target: a step beyond it would show the space below the list's end for a frame.
                _scrollRect.verticalNormalizedPosition = MathF.Max(p - 2 * delta, targetPos);
                yield return null;
                continue;
            }
            _scrollRect.verticalNormalizedPosition = targetPos;
            _scrollRect.verticalNormalizedPosition = Math.Clamp(_scrollRect.verticalNormalizedPosition, 0f, 1f);
            _scrollRect.horizontalNormalizedPosition = Math.Clamp(_scrollRect.horizontalNormalizedPosition, 0f, 1f);
            IsSnapTo = false;
            Debug.LogFormat("{0} 0: NormlPos: {1}", TAG, _scrollRect.verticalNormalizedPosition);
            yield return null;
            yield break;
        }
    }

    /// <summary>A drag takes the list from a running snap; a preview being read goes on loading.</summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsSnapTo) return;
        if (_snap != null) StopCoroutine(_snap);
        IsSnapTo = false;
    }

    /// <summary>Hides the current preview, makes <paramref name="preview"/> current and starts reading its pack's preview.</summary>
    public void LoadTrack(int levelID, Node preview)
    {
        CurrentRow?.HidePreview(false);
        _currentPreview = preview;
        _currentPlayLevelIndexInSelector = GetCurrentPlayLevelIndexInSelector(levelID);
        StopPreview();
        _load = StartCoroutine(LoadTrackCor(levelID));
    }

    /// <summary>Hides the current preview and starts <paramref name="level"/>'s (which reads its file).</summary>
    public void LoadTrack(LibraryItem level)
    {
        CurrentRow?.HidePreview(false);
        _currentPreview = level.Preview;
        level.LoadPreviewTrack(false);
    }

    public void LoadTrack(int index) => LoadTrack(RowAt(index));

    public IEnumerator LoadTrackCor(int levelID)
    {
        PreviewSound.Stop();
        PreviewSound.clip = null;
        _wholePreview = false;
        var path = PreviewPathOf(levelID);
        if (string.IsNullOrEmpty(path))
        {
            // A folder pack's preview is its first loop, known once the folder is read.
            CurrentRow?.PreviewFailed("the pack has no loop to play yet");
            yield break;
        }
        // A whole preview takes a few tenths of a second to decode: its first seconds, decoded alongside, play meanwhile.
        var whole = ClipLoad.Start(path);
        var head = ClipLoad.StartHead(path, HEAD_SECONDS);
        while (!whole.isDone && !head.isDone) yield return null;
        var headClip = whole.isDone ? null : head.clip;
        if (headClip != null)
        {
            PreviewSound.clip = headClip;
            PreviewSound.Play();
        }
        yield return whole;
        // Taken in the frame of the swap, so the whole clip goes on exactly where the head is.
        var resumeAt = headClip == null ? 0f : PreviewSound.isPlaying ? PreviewSound.time : headClip.length;
        if (!TakeClip(PreviewSound, whole, path))
        {
            PreviewSound.Stop();
            yield break;
        }
        _wholePreview = true;
        PreviewSound.Play();
        if (resumeAt > 0) PreviewSound.time = resumeAt;
    }

    /// <summary>The length of the preview that plays, or infinity while only its first seconds are decoded.</summary>
    public float PreviewLength => _wholePreview ? PreviewSound.clip?.length ?? 0f : float.PositiveInfinity;

    string PreviewPathOf(int levelID)
    {
        foreach (var entry in entries ?? new List<LibraryEntry>())
            if (entry.Id == levelID) return entry.Preview;
        return Path.Combine(AppPaths.assetsPath, "Preview", levelID.ToString(CultureInfo.InvariantCulture) + ".ogg");
    }

    /// <summary>Reads the audio file at <paramref name="path"/> on a worker and puts it on <paramref name="source"/>.</summary>
    public IEnumerator LoadTrack(AudioSource source, string path)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        yield return DownloadAudioClipFromFile(source, ClipLoad.Start(path), path);
    }

    /// <summary>Waits for a started load (frames go on meanwhile) and puts its clip on <paramref name="source"/>.</summary>
    public IEnumerator DownloadAudioClipFromFile(AudioSource source, ClipLoad loader, string path)
    {
        yield return loader;
        TakeClip(source, loader, path);
    }

    /// <summary>Puts a finished load's clip on <paramref name="source"/>, or says why it cannot be played; true when it can.</summary>
    bool TakeClip(AudioSource source, ClipLoad loader, string path)
    {
        var clip = loader.clip;
        string? why = null;
        if (clip == null)
        {
            Debug.Log("Download was failed");
            why = loader.error ?? "it cannot be read";
        }
        else if (clip.length <= 0) why = "the file holds no sound";
        if (why == null)
        {
            source.clip = clip;
            return true;
        }
        Debug.LogError($"{TAG} the preview '{path}' cannot be played: {why}");
        CurrentRow?.PreviewFailed(why);
        return false;
    }

    /// <summary>Stops the preview that sounds and any preview still being read.</summary>
    public void StopPreview()
    {
        if (_load != null) StopCoroutine(_load);
        _load = null;
        PreviewSound.Stop();
    }

    public int GetCurrentPlayLevelIndexInSelector(int levelID)
    {
        for (var i = 0; i < _itemsCount; i++)
            if (entries![i].Id == levelID) return i;
        return 0;
    }

    public void AutoPlayNextPreview()
    {
        var i = _currentPlayLevelIndexInSelector + 1;
        if (i >= _itemsCount) i = 0;
        _currentPlayLevelIndexInSelector = i;
        LoadTrack(i);
    }

    public void StopCurrentPreview() => CurrentRow?.HidePreview(false);
}
