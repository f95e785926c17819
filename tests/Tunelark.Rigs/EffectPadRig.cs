using System.Numerics;
using Tunelark.Effects;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.SceneDescriptions;

namespace Tunelark.Rigs;

/// <summary>
/// The effect chooser and pad as the game screen builds them, on a full-screen canvas, with an audio manager
/// holding a number of board sources: the set-up the effect tests check and the effect benchmarks time.
/// </summary>
public sealed class EffectPadRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AudioMixer Mixer;
    public readonly AudioManager Audio;
    public readonly List<AudioSource> Sources = new();
    readonly int _sourceCount;

    public EffectPadRig(int sources, int rate = 48000, int width = 1080, int height = 1920)
    {
        _sourceCount = sources;
        Host = new HeadlessHost(width, height, app: TunelarkApp.Definition, options: new Platform.RuntimeOptions { SampleRate = rate });
        Debug.EchoToConsole = false;
        Mixer = AudioEngine.mixer;
        Audio = new Node("Audio Manager").AddComponent<AudioManager>();
        Audio.output = Mixer.master;
    }

    public SoundEffectManager Effects { get; private set; } = null!;

    /// <summary>
    /// Builds chooser and pad and runs one frame, so the pad controller has started. The board's sources register
    /// after the pad, as in the game scene, unless <paramref name="sourcesFirst"/>.
    /// </summary>
    public SoundEffectManager BuildPad(bool sourcesFirst = false)
    {
        if (sourcesFirst) RegisterSources();
        var root = SceneManager.ActiveScene.Root("Canvas");
        Effects = EffectPadLayout.Build(root, root.GetComponent<Canvas>()!, Mixer);
        if (!sourcesFirst) RegisterSources();
        Host.Step(1f / 60f);
        return Effects;
    }

    void RegisterSources()
    {
        for (var i = 0; i < _sourceCount; i++)
        {
            var source = new Node("Slot " + i).AddComponent<AudioSource>();
            Audio.AddAudioSource(source);
            Sources.Add(source);
        }
    }

    /// <summary>The pointer's state as the frame's input stage would leave it (the pad reads it from there).</summary>
    public void FeedPointer(Vector2 screen, bool down, bool up)
    {
        var input = Host.Input;
        if (down) input.FeedPrimaryDown(screen);
        else if (up) input.FeedPrimaryUp(screen);
        else input.FeedPrimaryMove(screen);
    }

    public void Dispose() => Host.Dispose();
}
