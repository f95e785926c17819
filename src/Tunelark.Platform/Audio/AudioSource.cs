using Tunelark.Platform.Audio.Dsp;
using Tunelark.Platform.Audio.Graph;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Plays a clip into an output group. Every property is main-thread state; changes reach the audio thread
/// through the engine's command queue, and reads of <see cref="time"/> and <see cref="isPlaying"/> come from the
/// snapshot the audio thread published at the start of the frame. A position write carries that snapshot's
/// sample stamp, so a value read from one source and written to another lands phase-exact however late the
/// frame runs. Filters (<see cref="IAudioFilter"/> components on the same node) run on the source's signal
/// every buffer, before its volume, even while it plays nothing; a disabled filter is left out, and enabling or
/// disabling one sends the new list to the audio thread at once.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f;
    float _level = 1f;
    bool _loop;
    AudioMixerGroup? _group;
    int _voice = -1;
    AudioRuntime? _engine;
    int _playGeneration;
    int _clipGeneration;
    bool _playIntent;
    bool _registered;
    // A write in this frame is what reads return until the next snapshot.
    long _writtenFrame = -1;
    float _writtenTime;
    long _writtenPosition;
    int _filterSignature = -1;
    IAudioFilter[] _filters = Voice.NoFilters;
    ClipStream? _stream;
    double[]? _keys;
    float _duckDepth;
    float _duckRelease = 0.1f;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _clipGeneration++;
            // Like a fresh assignment anywhere: the new clip waits for Play.
            _playIntent = false;
            _writtenFrame = -1;
            var v = EnsureVoice();
            if (v < 0)
            {
                CloseStream();
                return;
            }
            _engine!.Send(new AudioCommand { Kind = CommandKind.SetClip, Voice = v, Int = _clipGeneration, Ref = Prepared(_engine) });
        }
    }

    /// <summary>What the audio thread plays for the clip: the clip at the engine's rate, or a new reader of a streamed clip.</summary>
    object? Prepared(AudioRuntime engine)
    {
        CloseStream();
        var prepared = _clip?.ForRate(engine.Rate);
        if (prepared?.Source == null) return prepared;
        // Lockstep and offline renders run on the app's thread and may wait for the disk; a device never does.
        _stream = ClipStream.Open(prepared.Source, engine.Rate, waitForData: engine.DeviceName is "lockstep" or "offline");
        return _stream;
    }

    void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
    }

    /// <summary>0 to 1; ramped over a few milliseconds on the audio thread.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            var voice = EnsureVoice();
            if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.SetVolume, Voice = voice, Value = v });
        }
    }

    /// <summary>
    /// 0 to 1, a gain after <see cref="volume"/> and kept apart from it: a player's level for the source that holds
    /// whatever the logic does with the volume, and across clips. Ramped like the volume, so a change never clicks.
    /// </summary>
    public float level
    {
        get => _level;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _level) return;
            _level = v;
            var voice = EnsureVoice();
            if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.SetLevel, Voice = voice, Value = v });
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            var voice = EnsureVoice();
            if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.SetLoop, Voice = voice, Int = value ? 1 : 0 });
        }
    }

    /// <summary>Most key hits a source can carry: a hit every sixteenth of a minute-long loop at 240 bpm.</summary>
    public const int MaxSidechainKeys = 4096;

    /// <summary>
    /// Where this source's clip hits the mixer's sidechain key, in seconds from the clip's start (a kick's hits,
    /// say); null: it keys nothing. While it plays, every ducked source (<see cref="SetDuck"/>) dips under each hit
    /// it actually plays, to the frame. Negative, non-finite and surplus positions are left out.
    /// </summary>
    public IReadOnlyList<double>? sidechainKeys
    {
        get => _keys;
        set
        {
            double[]? keys = null;
            if (value != null)
                keys = value.Where(double.IsFinite).Where(t => t >= 0).Take(MaxSidechainKeys).Order().ToArray();
            if (keys is { Length: 0 }) keys = null;
            if (keys == null && _keys == null) return;
            _keys = keys;
            var voice = EnsureVoice();
            if (voice >= 0) SendKeys(voice);
        }
    }

    /// <summary>How far this source dips under the sidechain's key hits: 0 (not at all) to 1 (to silence).</summary>
    public float duckDepth => _duckDepth;

    /// <summary>Seconds the dip takes to come back (to a third of its depth).</summary>
    public float duckRelease => _duckRelease;

    /// <summary>Ducks this source under the sidechain's keys by <paramref name="depth"/> (0: not ducked).</summary>
    public void SetDuck(float depth, float releaseSeconds)
    {
        var d = float.IsNaN(depth) ? 0f : Math.Clamp(depth, 0f, 1f);
        var r = float.IsNaN(releaseSeconds) ? 0.1f : Math.Clamp(releaseSeconds, 0.001f, 5f);
        if (d == _duckDepth && r == _duckRelease) return;
        _duckDepth = d;
        _duckRelease = r;
        var voice = EnsureVoice();
        if (voice >= 0) SendDuck(voice);
    }

    void SendKeys(int voice)
    {
        var rate = _engine!.Rate;
        var frames = _keys?.Select(t => (long)Math.Round(t * rate)).Distinct().ToArray();
        _engine.Send(new AudioCommand { Kind = CommandKind.SetSidechainKey, Voice = voice, Ref = frames });
    }

    void SendDuck(int voice) =>
        _engine!.Send(new AudioCommand { Kind = CommandKind.SetDuck, Voice = voice, Value = _duckDepth, Long = (long)Math.Round(_duckRelease * _engine.Rate) });

    public bool playOnAwake { get; set; }

    /// <summary>Playback position in seconds (read: frame-start snapshot; write: phase-exact, stamped).</summary>
    public float time
    {
        get
        {
            if (_writtenFrame == Time.frameCount) return _writtenTime;
            var (frames, _) = SnapshotPosition();
            var engine = CurrentEngine;
            var seconds = (float)((double)frames / engine.Rate);
            engine.Positions.Note(seconds, frames);
            return seconds;
        }
        set => WritePosition(value, FromSeconds(value));
    }

    /// <summary>Playback position in frames of the output rate (same rules as <see cref="time"/>).</summary>
    public int timeSamples
    {
        get
        {
            if (_writtenFrame == Time.frameCount) return (int)_writtenPosition;
            return (int)SnapshotPosition().frames;
        }
        set => WritePosition((float)((double)value / CurrentEngine.Rate), value);
    }

    public bool isPlaying
    {
        get
        {
            if (!_playIntent || _clip == null || _voice < 0 || !ReferenceEquals(_engine, CurrentEngine)) return false;
            var s = _engine!.CurrentSnapshot;
            // Ended on its own (a clip that does not loop) since the last Play.
            return !(s.PlayGeneration[_voice] == _playGeneration && s.ClipGeneration[_voice] == _clipGeneration && !s.Playing[_voice]);
        }
    }

    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group = value;
            var voice = EnsureVoice();
            if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.SetGroup, Voice = voice, Int = value?.Id ?? 0 });
        }
    }

    /// <summary>Starts the clip from its beginning (silent without a clip).</summary>
    public void Play()
    {
        var voice = EnsureVoice();
        _playGeneration++;
        _playIntent = _clip != null;
        _writtenFrame = Time.frameCount;
        _writtenTime = 0;
        _writtenPosition = 0;
        if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.Play, Voice = voice, Int = _playGeneration });
        _stream?.Wake();
    }

    public void Stop()
    {
        var voice = EnsureVoice();
        _playIntent = false;
        _writtenFrame = Time.frameCount;
        _writtenTime = 0;
        _writtenPosition = 0;
        if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.Stop, Voice = voice });
    }

    protected internal override void Awake()
    {
        EnsureVoice();
        RefreshFiltersIfChanged();
    }

    protected internal override void OnEnable()
    {
        var voice = EnsureVoice();
        if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.SetActive, Voice = voice, Int = 1 });
        RefreshFiltersIfChanged();
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        _playIntent = false;
        if (_voice >= 0 && _engine != null && ReferenceEquals(_engine, CurrentEngine))
            _engine.Send(new AudioCommand { Kind = CommandKind.SetActive, Voice = _voice, Int = 0 });
    }

    protected internal override void OnDestroy()
    {
        CloseStream();
        if (_engine != null && _registered)
        {
            _engine.Sources.Remove(this);
            _engine.ReleaseVoice(_voice);
        }
        _registered = false;
        _engine = null;
        _voice = -1;
    }

    /// <summary>
    /// Re-reads the enabled filters on this node when its components or their enabled flags changed (the engine
    /// calls this each frame, and at once when a filter is switched on or off).
    /// </summary>
    internal void RefreshFiltersIfChanged()
    {
        if (IsDestroyed || Node == null) return;
        var signature = FilterSignature();
        if (signature == _filterSignature) return;
        _filterSignature = signature;
        var found = new List<IAudioFilter>();
        foreach (var c in Node.Components)
            if (c is IAudioFilter f && !c.IsDestroyed && c.enabled) found.Add(f);
        if (found.Count == _filters.Length && found.SequenceEqual(_filters)) return;
        _filters = found.Count == 0 ? Voice.NoFilters : found.ToArray();
        var voice = EnsureVoice();
        // The audio thread owns the array it is given; keep our own copy for comparisons.
        if (voice >= 0) _engine!.Send(new AudioCommand { Kind = CommandKind.SetFilters, Voice = voice, Ref = _filters.ToArray() });
    }

    // The component count and which filters are enabled: cheap to take every frame, and it changes whenever the
    // filter list the audio thread needs does.
    int FilterSignature()
    {
        var comps = Node.Components;
        var signature = comps.Count;
        for (var i = 0; i < comps.Count && i < 24; i++)
            if (comps[i] is IAudioFilter && comps[i].enabled) signature |= 1 << (i + 6);
        return signature;
    }

    (long frames, long stamp) SnapshotPosition()
    {
        if (_voice < 0 || _engine == null || !ReferenceEquals(_engine, CurrentEngine)) return (0, 0);
        var s = _engine.CurrentSnapshot;
        if (s.PlayGeneration[_voice] != _playGeneration || s.ClipGeneration[_voice] != _clipGeneration) return (0, s.Clock);
        return (s.Position[_voice], s.Clock);
    }

    long FromSeconds(float seconds)
    {
        if (float.IsNaN(seconds) || float.IsInfinity(seconds)) return 0;
        // A value read from a source this frame maps back to that exact frame, not a float rounding of it.
        var engine = CurrentEngine;
        if (engine.Positions.TryFind(seconds, out var exact)) return exact;
        return (long)Math.Round((double)seconds * engine.Rate);
    }

    void WritePosition(float seconds, long frames)
    {
        var voice = EnsureVoice();
        var engine = CurrentEngine;
        var s = engine.CurrentSnapshot;
        var length = _clip?.ForRate(engine.Rate).samples ?? 0;
        if (length > 0)
            frames = _loop ? ((frames % length) + length) % length : Math.Clamp(frames, 0, length);
        else frames = 0;
        _writtenFrame = Time.frameCount;
        _writtenPosition = frames;
        _writtenTime = (float)((double)frames / engine.Rate);
        engine.Positions.Note(_writtenTime, frames);
        if (voice >= 0)
            engine.Send(new AudioCommand { Kind = CommandKind.SetPosition, Voice = voice, Long = frames, Stamp = _playIntent ? s.Clock : -1 });
        _stream?.Wake();
    }

    /// <summary>The engine of the runtime this source lives in: the one its commands go to.</summary>
    AudioRuntime CurrentEngine => Runtime.Audio;

    /// <summary>The voice of the current engine, registering (and replaying state) after an engine restart.</summary>
    int EnsureVoice()
    {
        // Settings made before the source is attached are replayed when it registers (in Awake).
        if (IsDestroyed || Node == null) return -1;
        var engine = CurrentEngine;
        if (ReferenceEquals(_engine, engine) && _registered) return _voice;
        _engine = engine;
        _registered = true;
        engine.Sources.Add(this);
        _voice = engine.AcquireVoice();
        if (_voice < 0) return -1;
        engine.Send(new AudioCommand { Kind = CommandKind.AcquireVoice, Voice = _voice, Value = _volume, Int = isActiveAndEnabled ? 1 : 0 });
        if (_loop) engine.Send(new AudioCommand { Kind = CommandKind.SetLoop, Voice = _voice, Int = 1 });
        if (_level != 1f) engine.Send(new AudioCommand { Kind = CommandKind.SetLevel, Voice = _voice, Value = _level, Int = 1 });
        if (_group != null) engine.Send(new AudioCommand { Kind = CommandKind.SetGroup, Voice = _voice, Int = _group.Id });
        if (_clip != null)
            engine.Send(new AudioCommand { Kind = CommandKind.SetClip, Voice = _voice, Int = _clipGeneration, Ref = Prepared(engine) });
        if (_filters.Length > 0) engine.Send(new AudioCommand { Kind = CommandKind.SetFilters, Voice = _voice, Ref = _filters.ToArray() });
        if (_keys != null) SendKeys(_voice);
        if (_duckDepth > 0f) SendDuck(_voice);
        if (_playIntent) engine.Send(new AudioCommand { Kind = CommandKind.Play, Voice = _voice, Int = _playGeneration });
        return _voice;
    }
}
