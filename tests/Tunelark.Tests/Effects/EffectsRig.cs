using System.Numerics;
using Tunelark.Effects;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.SceneDescriptions;

namespace Tunelark.Tests.Effects;

/// <summary>
/// The effect chooser and pad as the game screen builds them, on a full-screen canvas at 1080 x 1920, with an
/// audio manager holding three sources and a mixer to read parameters back from. Pointer input goes straight
/// to the pad's handlers.
/// </summary>
public abstract class EffectsTest : IDisposable
{
    protected const float Frame60 = 1f / 60f;
    protected const int Rate = 48000;
    protected const int FrameSamples = Rate / 60;
    protected readonly AudioMixer Mixer;
    protected readonly AudioManager Audio;
    protected readonly List<AudioSource> Sources = new();
    protected SoundEffectManager Effects = null!;
    protected readonly List<string> EffectEvents = new();

    protected EffectsTest()
    {
        Engine.ResetForTests();
        Prefs.ResetInMemory();
        Input.Reset();
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        AppAnalytics.ResetForTests();
        AppAnalytics.FilePath = Path.Combine(Path.GetTempPath(), "tunelark-effects-tests-analytics.jsonl");
        AppAnalytics.EventLogged += (name, ps) => { if (name == "game_effect_touched") EffectEvents.Add(ps[1].Value); };
        SetWindow(1080, 1920);

        AudioEngine.InitializeOffline(Rate);
        Mixer = AudioEngine.mixer;
        var audioNode = new Node("Audio Manager");
        Audio = audioNode.AddComponent<AudioManager>();
        Audio.output = Mixer.master;
    }

    void RegisterSources()
    {
        for (var i = 0; i < 3; i++)
        {
            var source = new Node("Slot " + i).AddComponent<AudioSource>();
            Audio.AddAudioSource(source);
            Sources.Add(source);
        }
    }

    protected static void SetWindow(int width, int height) => UiScreen.SetDrawableSize(width, height);

    /// <summary>
    /// Builds chooser and pad and runs one frame, so the pad controller has started. The board's sources register
    /// after the pad, as in the game scene, unless <paramref name="sourcesFirst"/>.
    /// </summary>
    protected void BuildPad(bool sourcesFirst = false)
    {
        if (sourcesFirst) RegisterSources();
        var root = new Node("Canvas");
        root.Rect.anchorMin = Vector2.Zero;
        root.Rect.anchorMax = Vector2.One;
        root.Rect.sizeDelta = Vector2.Zero;
        var canvas = root.AddComponent<Canvas>(); // takes the window's scale
        Effects = EffectPadLayout.Build(root, canvas, Mixer);
        if (!sourcesFirst) RegisterSources();
        Frame();
    }

    protected static void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Frame60);
    }

    protected float Param(string name)
    {
        Assert.True(Mixer.GetFloat(name, out var v), "no parameter " + name);
        return v;
    }

    protected float MasterVolume => Param("volume");

    protected static PointerEventData Pointer(Vector2 at, int id = 0) => new() { position = at, pointerId = id };

    protected void Down(float x, float y, int id = 0)
    {
        Input.FeedPrimaryDown(new Vector2(x, y));
        Effects.OnPointerDown(Pointer(new Vector2(x, y), id));
    }

    protected void Drag(float x, float y, int id = 0)
    {
        Input.FeedPrimaryMove(new Vector2(x, y));
        Effects.OnDrag(Pointer(new Vector2(x, y), id));
    }

    protected void Up(float x, float y, int id = 0)
    {
        Input.FeedPrimaryUp(new Vector2(x, y));
        Effects.OnPointerUp(Pointer(new Vector2(x, y), id));
    }

    protected void AssertAllSourcesOn(AudioMixerGroup group) =>
        Assert.All(Sources, s => Assert.Same(group, s.outputAudioMixerGroup));

    protected AudioMixerGroup Group(string name) => Mixer.FindGroup(name)!;

    /// <summary>Makes a loop of the given length the main source (the tremolo takes its timing from it).</summary>
    protected void PlayMainLoop(float seconds)
    {
        var rate = 48000;
        var clip = new AudioClip("loop", new float[(int)(seconds * rate) * 2], 2, rate);
        Sources[0].clip = clip;
        Sources[0].loop = true;
        Audio.UpdateWaitingSourcesList();
        Frame(); // nothing plays, so the queued loop starts at once and becomes the main source
        Assert.Same(Sources[0], Audio.MainSource);
    }

    public static readonly (string Name, float Value)[] RestValues =
    {
        ("distortionLevel", 0.4f), ("depth", 1f), ("rate", 0.1f), ("centerFreq", 8000f), ("octaveRange", 1f),
        ("frequencyGain", 3f), ("wet1", 0.5f), ("wet3", 0.5f), ("wet2", 0.5f), ("chorusDepth", 0.03f),
    };

    protected void AssertAtRest()
    {
        foreach (var (name, rest) in RestValues) Assert.Equal(rest, Param(name), 5);
        Assert.Equal(0f, MasterVolume);
        AssertAllSourcesOn(Mixer.master);
    }

    public virtual void Dispose()
    {
        AudioEngine.Shutdown();
        Engine.ResetForTests();
        Prefs.ResetInMemory();
        Input.Reset();
        AppAnalytics.ResetForTests();
        SetWindow(1080, 1920);
        Debug.Capture = false;
    }
}
