using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Recording;

namespace Tunelark.Bench.Audio;

/// <summary>Six looping stereo sources (pack 1's shipped loops unless given) on an offline engine, optionally through one group, with metronome and recorder.</summary>
public sealed class AudioBoard : IDisposable
{
    public const int Rate = 48000;
    public const int Frames = 512;
    public readonly float[] Buffer = new float[Frames * 2];
    readonly string _dir;
    readonly OutputAudioRecorder? _recorder;

    readonly Tunelark.Platform.EngineRuntime _runtime;

    public AudioBoard(string group, bool fullPath, bool sidechain = false) : this(group, fullPath, Loops(), 0.5f, sidechain: sidechain) { }

    /// <summary>
    /// The given clips, each looping at <paramref name="volume"/>, through one group; without the output limiter
    /// when <paramref name="limiter"/> is false (an effect timed against another program's effect alone); with
    /// <paramref name="sidechain"/>, each loop keys or ducks as pack 1's catalogue says (the kick keys, the bass dips).
    /// </summary>
    public AudioBoard(string group, bool fullPath, IEnumerable<AudioClip> clips, float volume, bool limiter = true, bool sidechain = false)
    {
        _runtime = TunelarkApp.Definition.CreateRuntime(new Tunelark.Platform.RuntimeOptions { SampleRate = Rate, OutputLimiter = limiter });
        _runtime.ClaimProcess(); // as the app's host claims its one runtime
        Tunelark.Platform.Diagnostics.Debug.EchoToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "tunelark-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(_dir);
        AppPaths.persistentDataPath = _dir;
        var target = AudioEngine.mixer.FindGroup(group) ?? AudioEngine.mixer.master;
        foreach (var clip in clips)
        {
            var s = new Node(clip.name).AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.volume = volume;
            s.outputAudioMixerGroup = target;
            if (sidechain) KickDuck.Assign(s, Pack1Sidechain(clip.name));
            s.Play();
        }
        if (fullPath)
        {
            var manager = new Node("audio manager");
            var m = manager.AddComponent<Metronome>();
            m.bpm = 120;
            manager.GetComponent<AudioSource>()!.volume = 0.2f;
            // Rendering runs hundreds of times faster than real time here: a ring for the whole measured span keeps
            // the recorder recording (a real-time writer drains it long before it fills).
            _recorder = new Node("recorder").Add(new OutputAudioRecorder { ringSeconds = (float)MeasuredSecondsMax + 10 });
        }
        Engine.Frame(1f / 60);
        _recorder?.StartRecording("bench");
        for (var i = 0; i < 50; i++) Render();
    }

    /// <summary>The longest span of audio one measurement renders with the recorder on.</summary>
    public const double MeasuredSecondsMax = 300;

    public void Render() => AudioEngine.Render(Buffer, Frames);

    /// <summary>The lowest gain the output limiter applied so far (1 while it never acted).</summary>
    public float LimiterLowestGain => _runtime.Audio.Graph.Limiter.LowestGain;

    /// <summary>Stops the take and waits until its writer thread has written all of it.</summary>
    public void FinishRecording() => _recorder?.StopRecording();

    /// <summary>A fresh take, its ring empty, right before a measurement.</summary>
    public void RestartRecording()
    {
        if (_recorder == null) return;
        _recorder.StopRecording();
        _recorder.StartRecording("bench");
    }

    /// <summary>Pack 1's first six palette loops, as the board plays them: decoded from the shipped files at the bench's rate.</summary>
    public static List<AudioClip> Loops()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "1");
        return PackLoops.Select(n => Tunelark.Platform.Audio.Decoding.AudioClipDecoder.Load(Path.Combine(folder, n + ".ogg"), Rate)).ToList();
    }

    /// <summary>The shipped catalogue's sidechain entry of one of pack 1's loops.</summary>
    static SidechainData? Pack1Sidechain(string loop)
    {
        var handler = new JsonHandler { internalConfig = Path.Combine(AppContext.BaseDirectory, "assets", "Preset", "Preset.json") };
        return handler.GetData()?.levels?.FirstOrDefault(l => l.id == 1)?.notes.FirstOrDefault(n => n.loop == loop)?.sidechain;
    }

    public static readonly string[] PackLoops = { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_keys", "06_pad" };

    public void Dispose()
    {
        _recorder?.StopRecording();
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
