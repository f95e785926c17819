using System.Collections;
using System.Numerics;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;
using Utils;

namespace Tunelark.Library;

/// <summary>
/// "My Records": lists the recordings folder each time the screen is enabled (the listing runs on a worker), shows
/// it through a recycling list that makes rows only for the recordings in view, plays one recording at a time
/// through the screen's own audio source, and empties the list and stops playing when the screen is hidden.
/// </summary>
public class RecordsLibraryManager : Singleton<RecordsLibraryManager>
{
    public const string FILE_EXTENSION = ".wav";
    const float MESSAGE_SECONDS = 6f;

    /// <summary>Builds one row under the given parent (a scene setting).</summary>
    public Func<Node, Node> _recordItemTemplate = null!;
    public Node _content = null!;

    /// <summary>The scrolled list that makes and reuses the rows in view (a scene setting).</summary>
    public RecyclingList _list = null!;
    public AudioSource audioSource = null!;
    public float _anchorMinY = 0.195f;

    /// <summary>The line over the list: how many recordings there are, or a message.</summary>
    public Text _summary = null!;

    /// <summary>Colours of the line: the count, and a message.</summary>
    public Color _summaryColour = Color.white;
    public Color _messageColour = Color.white;

    /// <summary>Shown when the folder holds no recording.</summary>
    public Node _emptyState = null!;

    /// <summary>The action sheet; it belongs to the screen and hides with it.</summary>
    public Node _sheet = null!;

    /// <summary>Opens a folder in the system's file manager; true when that worked.</summary>
    public Func<string, bool> openFolder = SystemFolder.Open;

    IReadOnlyList<RecordInfo> _records = Array.Empty<RecordInfo>();
    float _messageLeft;
    int _count;
    bool _wired;

    /// <summary>Playback time of the screen's source, in seconds.</summary>
    public float RecordCurTime => audioSource.time;

    /// <summary>The rows made now (those in view, and one that plays), in the list's order.</summary>
    public IReadOnlyList<RecordItem> Rows => _list.Cells.Select(c => c.Value.GetComponent<RecordItem>()!).ToList();

    /// <summary>The recordings listed, newest first: one per row of the list, made or not.</summary>
    public IReadOnlyList<RecordInfo> Records => _records;

    /// <summary>The row of recording <paramref name="index"/>, made and scrolled to if it is out of view.</summary>
    public RecordItem ShowRow(int index)
    {
        var share = _count == 0 ? 0 : (float)index / Math.Max(1, _count - 1);
        _list.scroll.verticalNormalizedPosition = 1 - share;
        return _list.Show(index).GetComponent<RecordItem>()!;
    }

    /// <summary>True while a listing or the making of its rows is under way.</summary>
    public bool IsLoading { get; private set; }

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>()!;
        Wire();
        InitRecordsLibrary();
    }

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        // The list's row share is the layout's (_anchorMinY of the view in portrait).
        _list.makeCell = _recordItemTemplate;
        _list.bindCell = (cell, index) => cell.GetComponent<RecordItem>()!.SetInfo(_records[index]);
        _list.releaseCell = cell => cell.GetComponent<RecordItem>()!.ResetRow();
        // The row that plays keeps its recording while it is scrolled away, so its progress and its end go on.
        _list.keepCell = cell => cell.GetComponent<RecordItem>()!.IsPlaying;
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        IsLoading = false;
        // A hidden screen plays nothing and shows no sheet.
        StopRecord();
        _sheet.SetActive(false);
        ClearRecordsLibrary();
    }

    public void InitRecordsLibrary()
    {
        StopAllCoroutines();
        IsLoading = true;
        StartCoroutine(BuildRows());
    }

    IEnumerator BuildRows()
    {
        var recorder = SceneQuery.FindFirst<OutputAudioRecorder>();
        var recording = recorder != null && recorder.IsRecording ? OutputAudioRecorder.FilePath : null;
        var listing = RecordsListing.Start(OutputAudioRecorder.RecordingsFolder, recording);
        yield return listing;
        foreach (var note in listing.Notes) Debug.LogWarning(note);
        _records = listing.Records;
        _count = _records.Count;
        _list.SetCount(_count);
        _emptyState.SetActive(_count == 0);
        ShowCount();
        if (listing.error != null)
        {
            Debug.LogError("My Records: the recordings folder cannot be read: " + listing.error);
            ShowMessage("The recordings folder cannot be read: " + listing.error);
        }
        IsLoading = false;
    }

    /// <summary>Empties the list; its rows are kept, hidden, for the next listing.</summary>
    public void ClearRecordsLibrary()
    {
        Wire();
        _records = Array.Empty<RecordInfo>();
        _count = 0;
        _list.SetCount(0);
    }

    public void UpdateRecordsLibrary()
    {
        ClearRecordsLibrary();
        InitRecordsLibrary();
    }

    public void PlayRecord(AudioClip clip)
    {
        audioSource.clip = clip;
        audioSource.Play();
    }

    public void StopRecord() => audioSource.Stop();

    /// <summary>True while the screen's source plays <paramref name="clip"/>.</summary>
    public bool IsPlaying(AudioClip clip) => ReferenceEquals(audioSource.clip, clip) && audioSource.isPlaying;

    /// <summary>Puts every row but <paramref name="keep"/> back to idle, and frees their decoded audio.</summary>
    public void StopOtherRows(RecordItem keep)
    {
        foreach (var row in Rows)
        {
            if (row == keep || row.IsDestroyed) continue;
            if (row.IsPlaying) row.HidePreview(false);
            row.ReleaseClip();
        }
    }

    /// <summary>The "Show in folder" action: the recordings folder in the system's file manager.</summary>
    public void ShowInFolder()
    {
        var folder = OutputAudioRecorder.RecordingsFolder;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage("The recordings folder cannot be made: " + e.Message);
            return;
        }
        if (openFolder(folder)) Debug.Log("My Records: opened " + folder);
        else
        {
            Debug.LogError("My Records: the file manager could not be opened on " + folder);
            ShowMessage("The folder could not be opened. Your recordings are in " + folder);
        }
    }

    /// <summary>Shows a message in place of the count for a few seconds.</summary>
    public void ShowMessage(string text)
    {
        _summary.text = text;
        _summary.color = _messageColour;
        _messageLeft = MESSAGE_SECONDS;
    }

    void ShowCount()
    {
        _summary.text = _count == 0 ? "No recordings yet" : _count == 1 ? "1 recording" : _count + " recordings";
        _summary.color = _summaryColour;
    }

    protected override void Update()
    {
        if (_messageLeft <= 0) return;
        _messageLeft -= Time.unscaledDeltaTime;
        if (_messageLeft <= 0) ShowCount();
    }
}
