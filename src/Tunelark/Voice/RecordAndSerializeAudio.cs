using System.Globalization;
using System.Numerics;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Voice;

/// <summary>
/// The voice prompt screen: Play plays a random answer and shows its prompt; Record records an answer to the
/// prompt shown, for at most <see cref="_MaxClipDuration"/> seconds, and keeps it in the collection; the dice
/// shows another question. The reels turn while something plays or records. The collection is kept as a JSON list
/// beside a WAV file per answer (see the Collection part of this class).
/// </summary>
public partial class RecordAndSerializeAudio : Component
{
    public enum State { Idle = 0, Recording = 1, Playing = 2 }

    public const string REC_LABEL = "rec msg";
    public const string END_REC_LABEL = "End rec";

    public State _State = State.Idle;
    public AudioSource _AudioSource = null!;
    public float _Timer;
    public Button _PlayButton = null!;
    public Button _RecordButton = null!;
    public Button _RandomizePromptButton = null!;
    public Image _PlaybackRadial = null!;
    public Image _RecordRadial = null!;
    public Text _PromptText = null!;
    public Node _ReelPanel = null!;
    public Vector2 _ReelXPosRange = new(-50, 50);
    public List<Reel> _Reels = new();
    public AudioClip? _RecordingClip;
    public float _MaxClipDuration = 10;
    public int _SampleRate = 44100;
    public int _SelectedClipPromptPairIndex;
    public string _NamePrefix = "AudioRecording";
    public int _DataBaseVersionNumber;
    public bool _LoadClipsAtStart = true;
    public List<ClipPromptPair> _ClipPromptPairs = new();
    public List<string> _PromptQuestions = new();
    public int _CurrentPromptIndex;

    /// <summary>Where answers are recorded from: the system's microphone unless a stand-in is given.</summary>
    public IMicrophone microphone = Microphone.Current;

    public Random random = Random.Shared;

    /// <summary>Messages for the person at the screen (no microphone, a file that could not be read). Scene setting.</summary>
    public Text? _StatusText;

    /// <summary>The record button's label ("rec msg" or "End rec"); without it, the first text among the button's children. Scene setting.</summary>
    public Text? _RecordButtonLabel;

    /// <summary>Seconds recorded or played, and of how many. Scene setting.</summary>
    public Text? _TimeText;

    /// <summary>Why recording is off (no microphone), or null.</summary>
    string? _noMicrophone;
    string _recordingPrompt = "";

    /// <summary>The first recording device's name, or null when there is none.</summary>
    public string? InputDevice => microphone.devices is { Length: > 0 } names ? names[0] : null;

    public string? StatusMessage => _StatusText?.text;

    protected override void Start()
    {
        PrintAllRecordingDevices();
        _AudioSource = GetComponent<AudioSource>()!;
        _PlayButton.onClick.AddListener(() => SetState(State.Playing));
        _RecordButton.onClick.AddListener(RecordToggle);
        _RandomizePromptButton.onClick.AddListener(RandomizePrompt);
        _PlaybackRadial.fillAmount = 0;
        _RecordRadial.fillAmount = 0;
        CheckMicrophone();
        if (_LoadClipsAtStart) LoadCollection();
        ShowCollection();
    }

    protected override void OnEnable() => Application.Quitting += OnQuitting;

    protected override void OnDisable()
    {
        Application.Quitting -= OnQuitting;
        // Leaving the screen ends a recording as the button would, so the answer is kept and the microphone freed.
        if (_State == State.Recording) SetState(State.Idle);
    }

    protected override void Update()
    {
        switch (_State)
        {
            case State.Playing:
            {
                _Timer += Time.deltaTime;
                var length = _ClipPromptPairs[_SelectedClipPromptPairIndex]._Clip?.length ?? 0f;
                var norm = length > 0 ? _Timer / length : 1f;
                _PlaybackRadial.fillAmount = norm;
                UpdateReels(norm);
                ShowTime(length);
                if (_Timer >= length) SetState(State.Idle);
                break;
            }
            case State.Recording:
                _Timer += Time.deltaTime;
                _RecordRadial.fillAmount = _Timer / _MaxClipDuration;
                UpdateReels(_Timer / _MaxClipDuration);
                ShowTime(_MaxClipDuration);
                if (_Timer >= _MaxClipDuration) SetState(State.Idle);
                break;
        }
    }

    public void UpdateReels(float norm)
    {
        foreach (var reel in _Reels) reel.Turn(Time.deltaTime * 180f);
        var (x0, x1) = (_ReelXPosRange.X, _ReelXPosRange.Y);
        _ReelPanel.Rect.anchoredPosition = new Vector2(x0 + (x1 - x0) * norm, 0);
    }

    public void SetState(State state)
    {
        switch (state)
        {
            case State.Playing:
                if (!StartPlaying()) return;
                break;
            case State.Recording:
                if (!StartRecording()) return;
                break;
            case State.Idle:
                if (_State == State.Recording) EndRecording();
                _PlayButton.interactable = true;
                _RecordButton.interactable = _noMicrophone == null;
                _PlaybackRadial.fillAmount = 0;
                _RecordRadial.fillAmount = 0;
                RecordLabel = REC_LABEL;
                if (_TimeText != null) _TimeText.text = "";
                break;
        }
        _State = state;
        Debug.Log("State: " + state);
    }

    /// <summary>A random answer whose clip is loaded; an answer whose clip failed to load is never chosen.</summary>
    bool StartPlaying()
    {
        var playable = new List<int>();
        for (var i = 0; i < _ClipPromptPairs.Count; i++)
            if (_ClipPromptPairs[i]._Clip != null) playable.Add(i);
        if (playable.Count == 0)
        {
            if (_ClipPromptPairs.Count > 0) Say("No answer can be played yet: their clips are still loading or could not be loaded.");
            return false;
        }
        _Timer = 0;
        var index = playable[random.Next(playable.Count)];
        _SelectedClipPromptPairIndex = index;
        Debug.Log("Playing clip par at index: " + index);
        var pair = _ClipPromptPairs[index];
        _AudioSource.clip = pair._Clip;
        _AudioSource.Play();
        _RecordButton.interactable = false;
        _CurrentPromptIndex = index;
        _PromptText.text = pair._Prompt;
        return true;
    }

    bool StartRecording()
    {
        if (_noMicrophone != null) return false;
        if (!microphone.Start(InputDevice, true, Math.Max(1, (int)MathF.Ceiling(_MaxClipDuration)), _SampleRate))
        {
            NoMicrophone(microphone.LastError ?? Microphone.NoMicrophone);
            return false;
        }
        _PlayButton.interactable = false;
        RecordLabel = END_REC_LABEL;
        _Timer = 0;
        _RecordingClip = null;
        // The answer is kept with the question that was on screen when it began.
        _recordingPrompt = _PromptText.text;
        Say("Recording: answer the question, then press " + END_REC_LABEL + ".");
        return true;
    }

    public void RecordToggle()
    {
        if (_State == State.Recording) SetState(State.Idle);
        else if (_State == State.Idle) SetState(State.Recording);
    }

    public void EndRecording()
    {
        Debug.Log("Recording stopped.");
        _RecordingClip = microphone.End(InputDevice);
        KeepCapture(_RecordingClip, _recordingPrompt);
    }

    public void RandomizePrompt()
    {
        if (_PromptQuestions.Count == 0)
        {
            Say("There are no prompt questions to choose from.");
            return;
        }
        var index = Math.Min((int)(random.NextDouble() * _PromptQuestions.Count), _PromptQuestions.Count - 1);
        _CurrentPromptIndex = index;
        _PromptText.text = _PromptQuestions[index];
        Debug.Log("Randomizing prompt: " + _PromptQuestions[index]);
    }

    public string GetRecordingName(int index) => _NamePrefix + "_Recording_" + index.ToString(CultureInfo.InvariantCulture) + ".wav";

    public void PrintAllRecordingDevices()
    {
        var names = microphone.devices;
        for (var i = 0; i < names.Length; i++) Debug.Log("Recorindg devices: " + names[i] + " " + i);
    }

    /// <summary>Without a microphone (as on machines without a sound card) the record button stays off, and the screen says why.</summary>
    void CheckMicrophone()
    {
        var why = microphone.Probe(_SampleRate);
        if (why != null) NoMicrophone(why);
    }

    void NoMicrophone(string why)
    {
        _noMicrophone = why;
        _RecordButton.interactable = false;
        // The person gets the plain words; the log keeps the system's reason as well.
        Debug.Log("Recording is off: " + why);
        Say(Microphone.NoMicrophone + ": recording is off. Connect a microphone and open this screen again.");
    }

    string RecordLabel
    {
        set
        {
            var label = _RecordButtonLabel ?? _RecordButton.GetComponentInChildren<Text>(true);
            if (label != null) label.text = value;
        }
    }

    void ShowTime(float of)
    {
        if (_TimeText != null) _TimeText.text = Seconds(Math.Min(_Timer, of)) + " / " + Seconds(of);
    }

    static string Seconds(float s) => TimeSpan.FromSeconds(Math.Floor(s)).ToString(@"m\:ss", CultureInfo.InvariantCulture);

    /// <summary>A message on screen and in the log.</summary>
    void Say(string message)
    {
        Debug.Log(message);
        if (_StatusText != null) _StatusText.text = message;
    }
}
