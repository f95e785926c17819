using System.Collections;
using System.Diagnostics;
using Tunelark.Analytics;
using Tunelark.Packs;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;
using Debug = Tunelark.Platform.Diagnostics.Debug;

namespace Tunelark.Library;

/// <summary>
/// One row of the pack library: the cover and the name in capitals, the preview button with its progress ring and
/// equalizer, and a line that says when the preview cannot be played. The row's own button opens the pack.
/// </summary>
public class LibraryItem : Component
{
    public Image _cover = null!;

    /// <summary>Shown in place of a cover that is missing or cannot be read.</summary>
    public Text _coverStandIn = null!;

    public Text _name = null!;
    public Text _status = null!;

    /// <summary>A folder pack's line: how far its reading is, then its tempo, loops and what was left out.</summary>
    public Text _details = null!;

    /// <summary>A shipped pack's tempo and genre (shown where the layout has room for it); may be null.</summary>
    public Text? _tempo;
    public Node _previewButton = null!;
    public Node? _previewCaption;
    public Image _previewProgress = null!;
    public Animation _equalizerAnim = null!;
    public Node _playIcon = null!;
    public Button _button = null!;

    /// <summary>Marks the pack that was played last.</summary>
    public Node _lastPlayedMark = null!;

    LibraryEntry? _entry;
    FolderPackState? _folder;

    /// <summary>The folder pack this row shows, or null for a shipped pack.</summary>
    public FolderPackState? Folder => _folder;
    FolderPack? _shownPack;
    int _shownPercent = -1;
    int _level = 1;
    int _levelID;
    bool _isPreviewPlaying;

    // Counts the row's preview starts and hides: a start that was hidden before its clip came stops waiting.
    int _previewRun;

    // When this row's preview was asked for; cleared once its first samples have been played and the delay logged.
    long _askedAt;

    public int Level => _level;

    public int LevelID => _levelID;

    public Node Preview => _previewButton;

    public string Name => _name.text;

    /// <summary>True while the row shows a preview (starting, playing or finished): its equalizer is out.</summary>
    public bool IsShowingPreview => _equalizerAnim.Node.activeSelf;

    /// <summary>True while the preview is audible and its progress is shown.</summary>
    public bool IsPreviewPlaying => _isPreviewPlaying;

    /// <summary>The preview ring's fill, 0 to 1.</summary>
    public float Progress => _previewProgress.fillAmount;

    /// <summary>Why the last preview could not be played, or "".</summary>
    public string Problem => _status.Node.activeSelf ? _status.text : "";

    /// <summary>The pack the row shows; null while the row shows none.</summary>
    public LibraryEntry? Entry => _entry;

    /// <summary>Fills the row for one pack; <paramref name="cover"/> may come later (<see cref="SetCover"/>).</summary>
    public void SetItem(LibraryEntry entry, Sprite? cover)
    {
        _entry = entry;
        _level = entry.Level;
        _levelID = entry.Id;
        // Named by position, so a script or a tree dump can tell the rows apart.
        var position = _level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Node.Name = "Pack " + position;
        _previewButton.Name = "Preview " + position;
        _name.text = entry.Name.ToUpperInvariant();
        _coverStandIn.text = Initials(entry.Name);
        if (_tempo != null) _tempo.text = entry.Tempo;
        _lastPlayedMark.SetActive(Prefs.GetInt(PrefsUtils.LEVEL_ID) == _levelID);
        SetCover(cover);
    }

    /// <summary>Fills the row for a folder pack: its cover is drawn from its name; its line follows the reading.</summary>
    public void SetFolderPack(LibraryEntry entry)
    {
        SetItem(entry, null);
        _folder = entry.Folder;
        _details.Node.SetActive(true);
        ShowFolderState();
        var name = entry.Name;
        var runtime = Platform.EngineRuntime.Current;
        // Drawing a cover takes about a millisecond: two hundred packs draw on a worker, not in one frame.
        Task.Run(() => PackCover.For(name)).ContinueWith(t =>
        {
            // The row may show another pack by then (the list reuses rows): the cover goes only to its own.
            if (t.IsCompletedSuccessfully) runtime.Post(() => { if (!IsDestroyed && _folder != null && ReferenceEquals(_entry, entry)) SetCover(t.Result); });
        }, TaskScheduler.Default);
    }

    /// <summary>The folder pack's line and name as its reading stands; text changes only when something did.</summary>
    void ShowFolderState()
    {
        var state = _folder!;
        var pack = state.Pack;
        if (state.Reading && (pack == null || !pack.Decoded))
        {
            var percent = (int)(state.Progress * 100);
            if (percent == _shownPercent) return;
            _shownPercent = percent;
            _details.text = $"Reading the loops… {percent} %";
            _details.color = _name.color.WithAlpha(0.6f);
            _button.interactable = false;
            return;
        }
        if (pack == _shownPack) return;
        _shownPack = pack;
        _shownPercent = -1;
        if (pack == null) return;
        _name.text = pack.Name.ToUpperInvariant();
        _details.text = pack.Summary();
        _details.color = pack.Playable && pack.LeftOut.Count == 0 ? _name.color.WithAlpha(0.6f) : _status.color;
        _button.interactable = pack.Playable;
        _previewButton.SetActive(pack.Playable);
        _previewCaption?.SetActive(pack.Playable);
    }

    /// <summary>
    /// The row gives up its pack (the list reuses it for another): idle, no preview, and the parts a folder pack
    /// changes as a new row has them. Quiet: no haptic and no event, as nobody touched it.
    /// </summary>
    public void ResetRow()
    {
        StopAllCoroutines();
        ShowIdle();
        _status.Node.SetActive(false);
        _details.Node.SetActive(false);
        _folder = null;
        _shownPack = null;
        _shownPercent = -1;
        _button.interactable = true;
        _previewButton.SetActive(true);
        _previewCaption?.SetActive(true);
        _entry = null;
    }

    /// <summary>Shows the cover, or the pack's initials on a plain tile while there is none.</summary>
    public void SetCover(Sprite? cover)
    {
        var usable = cover is { IsPlaceholder: false };
        _cover.sprite = usable ? cover : null;
        _cover.color = usable ? Color.white : _coverStandIn.color.WithAlpha(0.12f);
        _coverStandIn.Node.SetActive(!usable);
    }

    /// <summary>The first letters of the first two words, for the stand-in cover.</summary>
    internal static string Initials(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(words.Take(2).Select(w => char.ToUpperInvariant(w[0])));
    }

    public void LoadLevel() => StartCoroutine(LoadLevelCor());

    public IEnumerator LoadLevelCor()
    {
        _button.interactable = false;
        // The preview must not run into the next scene's first frames.
        LibraryManager.Instance.StopPreview();
        Haptics.LightImpact();
        Prefs.SetInt(PrefsUtils.LEVEL, _level);
        Prefs.SetInt(PrefsUtils.LEVEL_ID, _levelID);
        SceneManager.LoadScene(Scenes.GAME_SCENE);
        yield return null;
    }

    protected override void Update()
    {
        if (_folder != null) ShowFolderState();
        if (_isPreviewPlaying) PreviewProgress();
    }

    /// <summary>The preview button: stops a preview that shows, else starts this row's.</summary>
    public void LoadPreviewTrack(bool touched)
    {
        if (_equalizerAnim.isPlaying) HidePreview(touched);
        else StartCoroutine(LoadPreviewTrackCor());
    }

    public IEnumerator LoadPreviewTrackCor()
    {
        AnalyticsManager.Instance.LibraryPreviewPlayTouched(_levelID);
        var asked = Stopwatch.GetTimestamp();
        var library = LibraryManager.Instance;
        library.LoadTrack(_levelID, _previewButton);
        _askedAt = asked;
        // Taken after the hide that LoadTrack gives the current row, which may be this one.
        var run = ++_previewRun;
        _status.Node.SetActive(false);
        _playIcon.SetActive(false);
        _equalizerAnim.Node.SetActive(true);
        _equalizerAnim.Play();
        while (run == _previewRun && library.PreviewSound.clip == null) yield return null;
        if (run == _previewRun) _isPreviewPlaying = true;
    }

    public void HidePreview(bool touched)
    {
        if (touched) AnalyticsManager.Instance.LibraryPreviewPauseTouched(_levelID);
        Haptics.LightImpact();
        ShowIdle();
        LibraryManager.Instance.StopPreview();
    }

    /// <summary>The preview's look at rest; a start still waiting for its clip stops waiting.</summary>
    void ShowIdle()
    {
        _previewRun++;
        _askedAt = 0;
        _equalizerAnim.Stop();
        _equalizerAnim.Node.SetActive(false);
        _isPreviewPlaying = false;
        _previewProgress.fillAmount = 0f;
        _playIcon.SetActive(true);
    }

    /// <summary>The preview could not be loaded: the row goes back to idle and says why.</summary>
    public void PreviewFailed(string why)
    {
        HidePreview(false);
        _status.text = "Preview can't be played: " + why;
        _status.Node.SetActive(true);
    }

    public void PreviewProgress()
    {
        var library = LibraryManager.Instance;
        var source = library.PreviewSound;
        var length = library.PreviewLength;
        // An empty clip has nothing left to play: it counts as finished rather than dividing by zero.
        var fill = length > 0 ? source.time / length : 1f;
        if (_askedAt != 0 && source.time > 0) LogDelay();
        _previewProgress.fillAmount = Math.Clamp(fill, 0f, 1f);
        if (fill < 0.98f) return;
        _previewProgress.fillAmount = 1f;
        _isPreviewPlaying = false;
        if (SceneManager.ActiveScene.Name == Scenes.MENU_SCENE) LibraryManager.Instance.AutoPlayNextPreview();
    }

    /// <summary>How long the player waited: from the request to the first frame the audio thread reports it played.</summary>
    void LogDelay()
    {
        var ms = Stopwatch.GetElapsedTime(_askedAt).TotalMilliseconds;
        _askedAt = 0;
        Debug.LogFormat("{0} the preview of pack {1} sounded {2:0} ms after it was asked for", LibraryManager.TAG, _levelID, ms);
    }

    /// <summary>Starts this row's preview when it is the pack played last.</summary>
    public void PlayLastPlayedLevel()
    {
        if (Prefs.GetInt(PrefsUtils.LEVEL_ID) == _levelID) LoadPreviewTrack(false);
    }
}
