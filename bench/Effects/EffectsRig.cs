using System.Numerics;
using Tunelark.Effects;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Rigs;

namespace Tunelark.Bench.Effects;

/// <summary>The effect pad on a 1080 x 1920 canvas with an audio manager of six sources, as the game screen has it.</summary>
internal sealed class EffectsRig
{
    public readonly AudioMixer Mixer;
    public readonly SoundEffectManager Effects;
    readonly float[] _audio = new float[800 * 2];
    readonly Vector2[] _path = new Vector2[256];
    int _next;

    readonly EffectPadRig _rig = new(sources: 6);

    public EffectsRig(bool readout = true)
    {
        _rig.Host.Runtime.ClaimProcess(); // as the app's host claims its one runtime
        Mixer = _rig.Mixer;
        Effects = _rig.BuildPad(sourcesFirst: true);
        foreach (var r in SceneQuery.FindAll<EffectReadout>()) r.enabled = readout;
        // A circle around the pad's centre, inside the active rectangle.
        for (var i = 0; i < _path.Length; i++)
        {
            var a = i * MathF.Tau / _path.Length;
            _path[i] = new Vector2(540 + 300 * MathF.Cos(a), 576 + 300 * MathF.Sin(a));
        }
    }

    /// <summary>One frame with the finger moving on the pad: the movement, the frame's updates, the frame's audio.</summary>
    public void PadFrame()
    {
        _rig.FeedPointer(_path[_next++ & 255], down: false, up: false);
        PointerController.Instance.PointerMovement();
        Engine.Frame(1f / 60);
        RenderFrame();
    }

    /// <summary>The same frame without the finger: the baseline the pad's work adds to.</summary>
    public void IdleFrame()
    {
        Engine.Frame(1f / 60);
        RenderFrame();
    }

    // The parameter writes travel to the audio thread as commands; rendering drains them as a device would.
    public void RenderFrame() => AudioEngine.Render(_audio, 800);

    /// <summary>The four parameter updates at the next point of the path (new values every call), then the audio.</summary>
    public void ParameterWrites()
    {
        var p = _path[_next++ & 255];
        Effects.DistortionUpdate(p.X);
        Effects.EqualizerUpdate(p.X, p.Y);
        Effects.FlangerUpdate(p.X, p.Y);
        Effects.ChorusUpdate(p.X, p.Y);
        RenderFrame();
    }

    public void Press() => Effects.OnPointerDown(new PointerEventData { position = new Vector2(540, 576) });
}
