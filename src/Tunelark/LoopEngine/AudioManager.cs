/*
 * Moves the board's audio sources through three lists: registered, waiting and active.
 * AddAudioSource registers a source; UpdateWaitingSourcesList then queues sources that have gained
 * a clip and drops those that have lost it. Update starts the queue when the metronome allows, or
 * with an empty queue reacts to a changed active count. One active source is the main one: it
 * gives the position the others are set to and the loop length the metronome counts. After
 * changing a source's clip, call UpdateWaitingSourcesList, since Update does not look for new or
 * removed clips.
 */
using System.Collections;
using Tunelark.Board;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.LoopEngine;

/// <summary>
/// Owns the board's slot sources and starts queued loops together: at once when nothing plays, otherwise on the
/// first beat of a bar, each then moved to the main source's position so every loop sounds in phase.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    public readonly string TAG = "AUDIO MANAGER:";
    public AudioMixerGroup? output;
    List<AudioSource> _allAudioSources = new();
    List<AudioSource> _activeSources = new();
    readonly List<AudioSource> _waitingSources = new();
    AudioSource? _mainSource;
    Metronome? _metronome;
    /// <summary>
    /// The active count Update last acted on; a different current count triggers the main-source,
    /// metronome or sync step once per change.
    /// </summary>
    int _state;
    int _bpm;
    double _tempo;
    readonly float _fadeStep = 0.1f;
    public bool IsFaded;

    public AudioSource? MainSource => _mainSource;

    /// <summary>Sources in registration order (tests and the desktop keys read it).</summary>
    public IReadOnlyList<AudioSource> AllSources => _allAudioSources;

    public IReadOnlyList<AudioSource> ActiveSources => _activeSources;

    public IReadOnlyList<AudioSource> WaitingSources => _waitingSources;

    /// <summary>The pack's tempo as read at creation.</summary>
    public int Bpm => _bpm;

    public float FadeStep => _fadeStep;

    protected override void Awake()
    {
        _allAudioSources = new List<AudioSource>();
        _activeSources = new List<AudioSource>();
        var pack = OpenPack.Level;
        if (pack != null)
        {
            _bpm = pack.bpm;
            // A folder pack's tempo need not be whole (122.5 in its "pack.json"); the catalogue's always is.
            _tempo = OpenPack.Folder?.Bpm ?? pack.bpm;
        }
        else Debug.LogError($"{TAG} {OpenPack.NotInCatalogue}; no tempo for the beat clock.");
        ResolveMetronome();
    }

    protected override void Start() => ResolveMetronome();

    /// <summary>
    /// Runs in Awake and again in Start, so a Metronome added to the node in between is still
    /// found. Without a pack _tempo stays 0 and the metronome keeps its own bpm.
    /// </summary>
    void ResolveMetronome()
    {
        if (_metronome != null) return;
        _metronome = GetComponent<Metronome>();
        if (_metronome != null && _tempo > 0) _metronome.bpm = _tempo;
    }

    /// <summary>
    /// The source plays silently from here on; PlayAudioSource makes it audible once it has been
    /// queued with a clip.
    /// </summary>
    public void AddAudioSource(AudioSource source)
    {
        _allAudioSources.Add(source);
        source.outputAudioMixerGroup = output;
        source.volume = 0f;
        source.Play();
    }

    /// <summary>
    /// With no main source there is nothing to stay in phase with, so the queue starts at once.
    /// With one but no metronome, the queue holds until the main source is gone.
    /// </summary>
    bool WaitingLoopsCanPlay() => _mainSource == null || (_metronome != null && _metronome.canPlay);

    int GetActiveLoopsCount() => _activeSources.Count;

    protected override void Update()
    {
        if (_waitingSources.Count == 0)
        {
            var n = GetActiveLoopsCount();
            if (_state != n)
            {
                if (n == 1)
                {
                    _state = 1;
                    UpdateMainSource();
                    SetMetronome(true);
                }
                else if (n == 0)
                {
                    _state = 0;
                    _mainSource = null;
                    SetMetronome(false);
                    return;
                }
                else
                {
                    _state = n;
                    SyncAllSources();
                }
            }
        }
        else if (WaitingLoopsCanPlay())
        {
            PlayAllWaitingSources();
        }

        // Two loops queued on an idle board take the count from 0 to 2, a branch that only syncs,
        // so the metronome is switched on here.
        if (_mainSource != null && _mainSource.isPlaying && _metronome != null && !_metronome.enabled)
            SetMetronome(true);
    }

    void PlayAllWaitingSources()
    {
        for (var i = 0; i < _waitingSources.Count; i++)
        {
            var source = _waitingSources[i];
            PlayAudioSource(source);
            _activeSources.Add(source);
        }
        // Must follow the loop above, since UpdateMainSource reads the first active entry, and
        // precede the sync, which does nothing without a main source.
        if (_mainSource == null) UpdateMainSource();
        for (var i = 0; i < _activeSources.Count; i++)
            _waitingSources.Remove(_activeSources[i]);
        SyncAllSources();
    }

    void PlayAudioSource(AudioSource source)
    {
        SoundFadeOut(source);
        LoopOf(source)?.ToState(LoopController.States.PLAY, true);
    }

    /// <summary>
    /// Despite the name nothing ramps: playback starts and the volume jumps to 0.5.
    /// </summary>
    static void SoundFadeOut(AudioSource source)
    {
        source.Play();
        source.volume = 0.5f;
    }

    /// <summary>
    /// Needs at least one active source; the callers make sure of that.
    /// </summary>
    void UpdateMainSource()
    {
        _mainSource = _activeSources[0];
        // The beat clock counts the main loop's beats, so its bars stay on the loops however long they play.
        var clip = _mainSource.clip;
        // Converts the clip's length to output frames: 88200 samples at 44100 Hz become 96000 at
        // 48000 Hz. Casting before the product avoids integer overflow and keeps the fraction.
        if (_metronome != null && clip != null && clip.frequency > 0)
            _metronome.loopFrames = clip.samples * (double)AudioSettings.outputSampleRate / clip.frequency;
    }

    public void SyncAllSources()
    {
        if (_mainSource == null) return;
        var t = _mainSource.time;
        for (var i = 0; i < _activeSources.Count; i++) _activeSources[i].time = t;
    }

    public void UpdateWaitingSourcesList()
    {
        for (var i = 0; i < _allAudioSources.Count; i++)
        {
            var source = _allAudioSources[i];
            if (source.clip != null)
            {
                if (!_waitingSources.Contains(source) && !_activeSources.Contains(source))
                    _waitingSources.Add(source);
                continue;
            }

            _waitingSources.Remove(source);
            _activeSources.Remove(source);
            if (source != _mainSource) continue;
            // The first remaining active source takes over. If only queued ones remain, the
            // metronome is left alone and the null main source lets Update start them without
            // waiting for a bar.
            _mainSource = null;
            if (_activeSources.Count > 0)
            {
                UpdateMainSource();
                SetMetronome(true);
            }
            else if (_waitingSources.Count == 0)
            {
                SetMetronome(false);
            }
        }
    }

    public void StopAllSources()
    {
        for (var i = 0; i < _activeSources.Count; i++)
            LoopOf(_activeSources[i])?.ToState(LoopController.States.STOP, false);
        // Switched off before the list update, which may switch it on again when it promotes
        // another active source to main.
        SetMetronome(false);
        UpdateWaitingSourcesList();
    }

    /// <summary>Stops the queued loops as well as the playing ones, so nothing starts on the next bar.</summary>
    public void StopAllLoops()
    {
        // Runs backwards so that an entry removed while it is being stopped does not shift those
        // still to visit.
        for (var i = _waitingSources.Count - 1; i >= 0; i--)
            LoopOf(_waitingSources[i])?.ToState(LoopController.States.STOP, false);
        StopAllSources();
    }

    public void UpdateAudioSourceOutput(AudioMixerGroup? audioMixer)
    {
        for (var i = 0; i < _allAudioSources.Count; i++) _allAudioSources[i].outputAudioMixerGroup = audioMixer;
    }

    /// <summary>
    /// The coroutine takes step before targetVolume, the reverse of this method; both are floats,
    /// so the compiler would not catch a swap.
    /// </summary>
    public void ChangeVolume(AudioSource audioSource, float targetVolume, float step) =>
        StartCoroutine(ChangeVolumeCor(audioSource, step, targetVolume));

    IEnumerator ChangeVolumeCor(AudioSource source, float step, float targetVolume)
    {
        IsFaded = true;
        while (Math.Abs(source.volume - targetVolume) > 0.0005f)
        {
            // A step that points away from the target (or is zero) would ramp for ever; settle at the target instead.
            var remaining = targetVolume - source.volume;
            if (step == 0f || Math.Sign(step) != Math.Sign(remaining))
            {
                Debug.LogError($"{TAG} volume ramp from {source.volume} to {targetVolume} with step {step} cannot reach its target; set at once.");
                source.volume = targetVolume;
                break;
            }
            // The last step lands on the target instead of passing it: from 0.25 to 0 by -0.1
            // gives 0.15, 0.05, then 0.
            source.volume = Math.Abs(step) >= Math.Abs(remaining) ? targetVolume : source.volume + step;
            yield return new WaitForSeconds(0.05f);
        }
        IsFaded = false;
    }

    void SetMetronome(bool on)
    {
        if (_metronome != null) _metronome.enabled = on;
    }

    /// <summary>The loop item in the slot that owns the source.</summary>
    static LoopController? LoopOf(AudioSource source) =>
        source.Node.GetComponent<Slot>()?.LoopInSlot?.GetComponent<LoopController>();
}
