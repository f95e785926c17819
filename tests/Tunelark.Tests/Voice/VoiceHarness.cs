using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.Shared;
using Tunelark.Voice;

namespace Tunelark.Tests.Voice;

/// <summary>
/// The real "Voice Scene" in a headless host over a temporary data folder, with a stand-in microphone. A
/// <see cref="Restart"/> quits as the app does (the collection and the preferences are saved) and opens the screen again.
/// </summary>
public sealed class VoiceHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    HeadlessHost _host;

    public string Dir { get; } = Directory.CreateTempSubdirectory("tunelark-voice-").FullName;

    public string AppData => Path.Combine(Dir, AppPaths.ApplicationDataFolderName);

    public FakeMicrophone Mic { get; }

    /// <param name="before">Runs once the data folder exists and before the screen opens (files a user left there).</param>
    public VoiceHarness(FakeMicrophone? mic = null, Action<VoiceHarness>? before = null)
    {
        Mic = mic ?? new FakeMicrophone();
        Directory.CreateDirectory(AppData);
        _host = NewHost();
        before?.Invoke(this);
        Open();
    }

    /// <summary>A runtime of the app over this harness's data folder, its preferences read from there.</summary>
    HeadlessHost NewHost()
    {
        var host = new HeadlessHost(app: TunelarkApp.Definition);
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        AppPaths.persistentDataPath = Dir;
        AppPaths.dataPath = AppData;
        Prefs.Load(Dir);
        VoiceScene.Register(Mic);
        return host;
    }

    void Open()
    {
        _host.LoadScene(VoiceScene.Name);
        _host.Step(Dt);
    }

    /// <summary>Quits (saving, as the host does on quit) and opens the screen again in a fresh runtime.</summary>
    public void Restart()
    {
        _host.Runtime.App.RaiseQuitting();
        Prefs.Save();
        _host.Dispose();
        _host = NewHost();
        Open();
    }

    public RecordAndSerializeAudio Voice => SceneQuery.FindFirst<RecordAndSerializeAudio>()!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _host.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Dt) + 1);

    public void Tap(string node)
    {
        var n = SceneQuery.FindNode(node) ?? throw new InvalidOperationException("no node " + node);
        var c = HeadlessHost.CentreOf(n);
        _host.Tap(c.X, c.Y);
    }

    /// <summary>Frames until every entry's clip load has finished (loads complete on later frames).</summary>
    public void WaitForClipLoads() => Waits.Until(() => Voice.ClipsLoading == 0, "clip loads did not finish", () => Step());

    public string Status => Voice.StatusMessage ?? "";

    public string Prompt => Voice._PromptText.text;

    public bool CanRecord => Voice._RecordButton.interactable;

    public string ClipFile(int version, int index) => Path.Combine(Dir, RecordAndSerializeAudio.CLIPS_FOLDER, version.ToString(), "AudioRecording_Recording_" + index + ".wav");

    public string CollectionFile(int version) => Path.Combine(AppData, version + RecordAndSerializeAudio.CLIP_DB_SUFFIX);

    /// <summary>A 16-bit mono WAV of the given samples, written where a collection can point at it.</summary>
    public static void WriteWav(string path, float[] samples, int rate = 44100)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ClipFiles.WriteWav(path, new AudioClip("fixture", samples, 1, rate));
    }

    public void Dispose()
    {
        // A test class may dispose on another flow than the one its test made the harness on.
        _host.Runtime.Enter();
        _host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A microphone that "records" a known signal: a 441 Hz tone at 0.4, as long as asked for up to <see cref="Seconds"/>.</summary>
public sealed class FakeMicrophone : IMicrophone
{
    public string[] Names = { "Test microphone" };
    public string? Missing;
    public bool FailStart;
    public float Seconds = 0.5f;
    public bool Recording { get; private set; }
    public (string? Device, bool Loop, int Length, int Rate) Started;

    public string[] devices => Names;

    public string? Probe(int frequency) => Missing;

    public bool Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        Started = (deviceName, loop, lengthSec, frequency);
        if (FailStart)
        {
            LastError = Microphone.NoMicrophone;
            return false;
        }
        Recording = true;
        return true;
    }

    public AudioClip? End(string? deviceName)
    {
        if (!Recording) return null;
        Recording = false;
        return new AudioClip("Microphone", Tone(Started.Rate, Seconds), 1, Started.Rate);
    }

    public string? LastError { get; private set; }

    public static float[] Tone(int rate, float seconds)
    {
        var data = new float[(int)(rate * seconds)];
        for (var i = 0; i < data.Length; i++) data[i] = 0.4f * MathF.Sin(2 * MathF.PI * 441 * i / rate);
        return data;
    }
}
