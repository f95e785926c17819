using System.Collections;
using Tunelark.Analytics;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui.Elements;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Library;

/// <summary>
/// One row of "My Records": name, date and duration, a play/stop button with its ring, a progress bar and the more
/// button. The file is opened only when the row is first played, and plays from disk: a take of any length costs
/// the same little memory. A file that cannot be played is marked and its play button disabled; it can still be
/// deleted.
/// </summary>
public class RecordItem : Singleton<RecordItem>
{
    ClipLoad? _audioLoader;
    AudioClip? _recordAudioClip;
    public Text _recordName = null!;
    public Text _recordLenght = null!;
    public Text _creationDate = null!;
    public Image _trackProgress = null!;
    public Image _previewButtonProgress = null!;
    public Animation _equalizerAnim = null!;
    public Node _playIcon = null!;

    /// <summary>Shown instead of the play icon when the file cannot be played.</summary>
    public Node _problemMark = null!;

    /// <summary>Says why the file cannot be played, in place of the progress bar.</summary>
    public Text _problem = null!;
    public Node _progressBar = null!;

    public Button _playButton = null!;

    const int SHORT_NAME = 24;
    const int TWO_LINE_NAME = 56;

    bool _isTrackPlaying;
    float _nameSize;
    string _path = "";
    RecordInfo? _info;
    bool _started;

    public string Path => _path;

    public string RecordName => _recordName.text;

    /// <summary>True while the row shows itself playing (its equalizer runs).</summary>
    public bool IsPlaying => _equalizerAnim.isPlaying;

    /// <summary>Why the row cannot be played, or null.</summary>
    public string? Problem => _info?.Problem;

    protected override void Awake() => _nameSize = _recordName.fontSize;

    /// <summary>Fills the row from the listing.</summary>
    public void SetInfo(RecordInfo info)
    {
        _info = info;
        _path = info.Path;
        UpdateTrackInfo();
    }

    /// <summary>
    /// The row gives up its recording (the list reuses it for another): idle, nothing loading, no clip, the
    /// labels as a new row has them. Quiet: no haptic and no event, as nobody touched it.
    /// </summary>
    public void ResetRow()
    {
        StopAllCoroutines();
        _audioLoader = null;
        _recordAudioClip = null;
        ShowIdle();
        _info = null;
        _path = "";
        _recordLenght.text = "--:--";
        ShowProblem(null);
    }

    public void SetRecordAudioClip(AudioClip? clip) => _recordAudioClip = clip;

    public void SetRecordName(string name)
    {
        _recordName.text = name;
        // A long name (the generated ones are) takes two smaller lines rather than running out of the row.
        var wraps = name.Length > SHORT_NAME && name.Length <= TWO_LINE_NAME;
        _recordName.wrap = wraps;
        _recordName.fontSize = name.Length > SHORT_NAME ? _nameSize * 0.8f : _nameSize;
    }

    public void UpdateTrackInfo()
    {
        if (_info == null) return;
        SetRecordName(_info.Name);
        _creationDate.text = DateText(_info.Created);
        if (_info.Problem == null) _recordLenght.text = DurationText(_info.Seconds);
        ShowProblem(_info.Problem);
    }

    /// <summary>Month name and day, as "March 5".</summary>
    public static string DateText(DateTime local) => NumberToMonth(local.Month) + " " + local.Day;

    /// <summary>Minutes, a colon and seconds, each at least two digits: 65 s is "01:05", 3725 s is "62:05".</summary>
    public static string DurationText(double seconds)
    {
        var l = (int)Math.Max(0, seconds);
        int m = l / 60, s = l % 60;
        var minutes = l >= 600 ? m.ToString() : "0" + m;
        var secs = s > 9 ? s.ToString() : "0" + s;
        return minutes + ":" + secs;
    }

    public static string NumberToMonth(int month) => month switch
    {
        2 => "February",
        3 => "March",
        4 => "April",
        5 => "May",
        6 => "June",
        7 => "July",
        8 => "August",
        9 => "September",
        10 => "October",
        11 => "November",
        12 => "December",
        _ => "January",
    };

    protected override void Update()
    {
        if (_isTrackPlaying) TrackProgress();
    }

    /// <summary>The play button: starts the row, or stops it when it plays.</summary>
    public void PlayPreviewTrack(bool touched)
    {
        if (IsPlaying)
        {
            HidePreview(touched);
            return;
        }
        if (_info?.Problem != null) return;
        var screen = RecordsLibraryManager.Instance;
        // One recording at a time: a row that plays goes back to idle first.
        screen.StopOtherRows(this);
        AnalyticsManager.Instance.MyRecordsPlayTouched();
        _previewButtonProgress.fillAmount = 1f;
        _playIcon.SetActive(false);
        _equalizerAnim.Node.SetActive(true);
        _equalizerAnim.Play();
        _isTrackPlaying = true;
        _started = false;
        if (_recordAudioClip != null) StartPlayback(screen);
        else StartCoroutine(LoadMusic(_path));
    }

    void StartPlayback(RecordsLibraryManager screen)
    {
        screen.PlayRecord(_recordAudioClip!);
        _started = true;
    }

    /// <summary>Opens the file, then plays it if the row still wants to.</summary>
    IEnumerator LoadMusic(string songPath)
    {
        _path = songPath;
        if (!File.Exists(songPath))
        {
            Debug.Log("Unable to locate song. Path: " + songPath);
            Broken("the file is no longer in the folder");
            yield break;
        }
        _audioLoader = ClipLoad.StartStream(songPath);
        yield return _audioLoader;
        if (_audioLoader.clip == null)
        {
            Broken(_audioLoader.error ?? "it cannot be decoded");
            yield break;
        }
        SetRecordAudioClip(_audioLoader.clip);
        if (_isTrackPlaying && !_started) StartPlayback(RecordsLibraryManager.Instance);
    }

    void Broken(string why)
    {
        Debug.LogError("My Records: '" + _path + "' cannot be played: " + why);
        if (_info != null) _info = _info with { Problem = why };
        HidePreview(false);
        ShowProblem(why);
        RecordsLibraryManager.Instance.ShowMessage("\"" + RecordName + "\" cannot be played: " + why + ".");
    }

    void ShowProblem(string? why)
    {
        var broken = why != null;
        _problemMark.SetActive(broken);
        _playIcon.SetActive(!broken && !IsPlaying);
        _problem.Node.SetActive(broken);
        _progressBar.SetActive(!broken);
        if (broken) _problem.text = "Can't be played: " + Short(why!);
        _playButton.interactable = !broken;
    }

    /// <summary>The gist of a reason, for one line: "the file is truncated: 57 bytes ..." is "the file is truncated".</summary>
    internal static string Short(string why)
    {
        var cut = why.IndexOfAny(new[] { ':', '(' });
        return (cut > 0 ? why[..cut] : why).Trim();
    }

    /// <summary>Stops the row's playback and shows it idle.</summary>
    public void HidePreview(bool touched)
    {
        if (touched) AnalyticsManager.Instance.MyRecordsPauseTouched();
        Haptics.LightImpact();
        ShowIdle();
        RecordsLibraryManager.Instance.StopRecord();
        _playIcon.SetActive(_info?.Problem == null);
    }

    /// <summary>The row's look at rest: no equalizer, both fills empty.</summary>
    void ShowIdle()
    {
        _equalizerAnim.Stop();
        _equalizerAnim.Node.SetActive(false);
        _isTrackPlaying = false;
        _started = false;
        _trackProgress.fillAmount = 0f;
        _previewButtonProgress.fillAmount = 0f;
    }

    /// <summary>Frees the decoded audio (another row plays now); the next play decodes again.</summary>
    public void ReleaseClip()
    {
        if (!IsPlaying) _recordAudioClip = null;
    }

    public void TrackProgress()
    {
        var clip = _recordAudioClip;
        if (!_started || clip == null || clip.length <= 0) return;
        var screen = RecordsLibraryManager.Instance;
        _trackProgress.fillAmount = Math.Clamp(screen.RecordCurTime / clip.length, 0f, 1f);
        // The row ends when the playback does: stopping it at 98 % would cut the end of every take.
        if (!screen.IsPlaying(clip))
        {
            _trackProgress.fillAmount = 1f;
            _isTrackPlaying = false;
            HidePreview(false);
        }
    }

    /// <summary>Jumps the playing recording to <paramref name="fraction"/> of its length (nothing while the row is idle).</summary>
    public void SeekTo(float fraction)
    {
        var clip = _recordAudioClip;
        if (!_started || clip == null || !IsPlaying) return;
        var screen = RecordsLibraryManager.Instance;
        if (!screen.IsPlaying(clip)) return;
        screen.audioSource.timeSamples = (int)Math.Clamp((long)(fraction * clip.samples), 0, Math.Max(0, clip.samples - 1));
        _trackProgress.fillAmount = fraction;
    }

    public void OnMoreButton()
    {
        AnalyticsManager.Instance.MyRecordsMoreTouched();
        RecordsMoreScreen.Instance.Show(this);
    }

    public void OnDeleteRecord()
    {
        AnalyticsManager.Instance.MyRecordsDeleteTouched();
        HidePreview(false);
        try
        {
            if (File.Exists(_path)) File.Delete(_path);
            Debug.Log("My Records: deleted " + _path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("My Records: '" + _path + "' could not be deleted: " + e.Message);
            RecordsLibraryManager.Instance.ShowMessage("\"" + RecordName + "\" could not be deleted: " + e.Message);
        }
        Destroy(Node);
    }
}
