using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Symmetric tanh waveshaper: drive g = 10^(2L) (0 to +40 dB), y = tanh(g x) / tanh(g), limited to -1..1.
/// A level below 0 means clean: the shaper fades out to the dry signal. Drive, normalisation and the
/// clean/driven mix glide over a few milliseconds so a moving finger never steps the sound.
/// </summary>
public sealed class Distortion : IGroupProcessor
{
    /// <summary>Control: the drive level, 0 (gentle) to 1 (hard); below 0 fades to dry.</summary>
    public const int Level = 0;

    /// <summary>Level before anything set it.</summary>
    public const float DefaultLevel = 0.4f;

    readonly int _rampFrames;
    LinearRamp _drive;
    LinearRamp _norm;
    LinearRamp _wet;

    public Distortion(int sampleRate)
    {
        _rampFrames = Math.Max(1, sampleRate / 200); // 5 ms
        Apply(DefaultLevel, jump: true);
    }

    public int TailFrames => 0;

    public static float DriveFor(float level) => MathF.Pow(10f, 2f * Math.Clamp(level, 0f, 1f));

    public void SetParameter(int control, float value)
    {
        if (control == Level) Apply(value, jump: false);
    }

    void Apply(float level, bool jump)
    {
        var g = DriveFor(level);
        var n = 1f / MathF.Tanh(g);
        var w = level < 0f ? 0f : 1f;
        if (jump)
        {
            _drive.Jump(g);
            _norm.Jump(n);
            _wet.Jump(w);
        }
        else
        {
            _drive.SetTarget(g, _rampFrames);
            _norm.SetTarget(n, _rampFrames);
            _wet.SetTarget(w, _rampFrames);
        }
    }

    public void Reset() { }

    public void Process(float[] stereo, int frames)
    {
        var i = 0;
        var n = frames * 2;
        // While anything glides: per frame, both channels with the same values.
        while (i < n && (_drive.IsRamping || _norm.IsRamping || _wet.IsRamping))
        {
            var g = _drive.Next();
            var k = _norm.Next();
            var w = _wet.Next();
            stereo[i] = Shape(stereo[i], g, k, w);
            stereo[i + 1] = Shape(stereo[i + 1], g, k, w);
            i += 2;
        }
        if (i >= n) return;
        var gd = _drive.Current;
        var kd = _norm.Current;
        if (_wet.Current == 0f) return; // clean: the bus passes unchanged
        if (_wet.Current != 1f)
        {
            for (; i < n; i++) stereo[i] = Shape(stereo[i], gd, kd, _wet.Current);
            return;
        }
        var span = MemoryMarshal.Cast<float, Vector256<float>>(stereo.AsSpan(i, n - i));
        var vg = Vector256.Create(gd);
        var vk = Vector256.Create(kd);
        var one = Vector256.Create(1f);
        var minusOne = Vector256.Create(-1f);
        for (var v = 0; v < span.Length; v++)
            span[v] = Vector256.Min(Vector256.Max(FastTanh.Tanh(span[v] * vg) * vk, minusOne), one);
        for (i += span.Length * Vector256<float>.Count; i < n; i++)
            stereo[i] = Math.Clamp(FastTanh.Tanh(stereo[i] * gd) * kd, -1f, 1f);
    }

    static float Shape(float x, float g, float k, float w)
    {
        var y = Math.Clamp(FastTanh.Tanh(x * g) * k, -1f, 1f);
        return w == 1f ? y : w * y + (1f - w) * x;
    }
}
