using BenchmarkDotNet.Attributes;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Bench.Audio;

/// <summary>The output's safety limiter on one 512-frame buffer: a mix under its ceiling, and one it has to hold down.</summary>
[MemoryDiagnoser]
public class LimiterBenchmarks
{
    SafetyLimiter? _limiter;
    float[] _signal = Array.Empty<float>();
    readonly float[] _buffer = new float[AudioBoard.Frames * 2];
    int _at;

    [Params("Quiet", "Limiting")]
    public string Signal { get; set; } = "Quiet";

    [GlobalSetup]
    public void Setup()
    {
        _limiter = new SafetyLimiter(AudioBoard.Rate);
        _signal = LimiterSignals.Make(Signal == "Limiting");
    }

    [Benchmark]
    public void ProcessBuffer()
    {
        Array.Copy(_signal, _at, _buffer, 0, _buffer.Length);
        _at = (_at + _buffer.Length) % (_signal.Length - _buffer.Length);
        _limiter!.Process(_buffer, AudioBoard.Frames);
    }
}

/// <summary>One second of stereo for the limiter: tones and a kick, peaking near -3 dBFS, or driven 6 dB over full scale.</summary>
static class LimiterSignals
{
    public static float[] Make(bool loud)
    {
        var level = loud ? 2.0 : 0.7;
        var s = new float[AudioBoard.Rate * 2];
        for (var i = 0; i < AudioBoard.Rate; i++)
        {
            var t = (double)i / AudioBoard.Rate;
            var beat = t % 0.5;
            var v = 0.5 * Math.Sin(2 * Math.PI * 110 * t) + 0.3 * Math.Sin(2 * Math.PI * 1375 * t) * Math.Exp(-6 * beat)
                    + 0.2 * Math.Sin(2 * Math.PI * 50 * beat * Math.Exp(-beat)) * Math.Exp(-8 * beat);
            s[2 * i] = (float)(level * v);
            s[2 * i + 1] = (float)(level * 0.9 * v);
        }
        return s;
    }
}
