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
using Tunelark.Rigs;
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
    protected readonly EffectPadRig Rig = new(sources: 3, Rate);
    protected readonly List<string> EffectEvents = new();

    protected AudioMixer Mixer => Rig.Mixer;
    protected AudioManager Audio => Rig.Audio;
    protected List<AudioSource> Sources => Rig.Sources;
    protected SoundEffectManager Effects => Rig.Effects;

    protected EffectsTest()
    {
        Debug.Capture = true;
        AppAnalytics.FilePath = Path.Combine(Rig.Host.Runtime.Paths.dataPath, "tunelark-effects-tests-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        AppAnalytics.EventLogged += (name, ps) => { if (name == "game_effect_touched") EffectEvents.Add(ps[1].Value); };
    }

    protected static void SetWindow(int width, int height) => UiScreen.SetDrawableSize(width, height);

    /// <summary>
    /// Builds chooser and pad and runs one frame, so the pad controller has started. The board's sources register
    /// after the pad, as in the game scene, unless <paramref name="sourcesFirst"/>.
    /// </summary>
    protected void BuildPad(bool sourcesFirst = false) => Rig.BuildPad(sourcesFirst);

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
        Rig.FeedPointer(new Vector2(x, y), down: true, up: false);
        Effects.OnPointerDown(Pointer(new Vector2(x, y), id));
    }

    protected void Drag(float x, float y, int id = 0)
    {
        Rig.FeedPointer(new Vector2(x, y), down: false, up: false);
        Effects.OnDrag(Pointer(new Vector2(x, y), id));
    }

    protected void Up(float x, float y, int id = 0)
    {
        Rig.FeedPointer(new Vector2(x, y), down: false, up: true);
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

    // Written out rather than read from the mixer set-up, so a changed rest value shows up here.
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

    public virtual void Dispose() => Rig.Dispose();
}
