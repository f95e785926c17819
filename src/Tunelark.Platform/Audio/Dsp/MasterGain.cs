namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// A gain in dB on a bus, ramped per sample over 10 ms so a step never clicks (-80 dB and below is silence).
/// The master group's usual processor, and the output level after the final mix (set as a plain factor).
/// </summary>
public sealed class MasterGain : IGroupProcessor
{
    /// <summary>The gain in dB.</summary>
    public const int Volume = 0;

    readonly int _ramp;
    LinearRamp _gain = new(1f);

    public MasterGain(int sampleRate) => _ramp = Math.Max(1, sampleRate / 100);

    public int TailFrames => 0;

    public void Process(float[] stereo, int frames)
    {
        var samples = frames * 2;
        if (_gain.IsRamping)
        {
            for (var i = 0; i < samples; i += 2)
            {
                var gain = _gain.Next();
                stereo[i] *= gain;
                stereo[i + 1] *= gain;
            }
        }
        else if (_gain.Current != 1f)
        {
            Simd.Scale(stereo.AsSpan(0, samples), _gain.Current);
        }
    }

    public void SetParameter(int control, float value)
    {
        if (control != Volume) return;
        _gain.SetTarget(value <= -80f ? 0f : MathF.Pow(10f, value / 20f), _ramp);
    }

    /// <summary>The gain as a factor from 0 to 1, ramped like a change in dB.</summary>
    public void SetLinear(float gain) => _gain.SetTarget(Math.Clamp(gain, 0f, 1f), _ramp);

    public void Reset() { }
}
