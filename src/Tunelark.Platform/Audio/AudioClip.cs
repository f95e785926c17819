using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Decoded audio held in memory: interleaved float samples, normally at the engine's output rate.
/// Clips are immutable once created, so the audio thread can read them without locking.
/// </summary>
public sealed class AudioClip
{
    AudioClip? _resampled;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
        samples = interleaved.Length / channels;
    }

    public string name { get; }

    /// <summary>Interleaved samples; never written after construction.</summary>
    public float[] Data { get; }

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)((double)samples / frequency);

    /// <summary>This clip at <paramref name="rate"/>: itself when it matches, otherwise a resampled copy made once.</summary>
    internal AudioClip ForRate(int rate)
    {
        if (rate == frequency) return this;
        var cached = _resampled;
        if (cached != null && cached.frequency == rate) return cached;
        cached = new AudioClip(name, Resampler.Resample(Data, channels, frequency, rate), channels, rate);
        _resampled = cached;
        return cached;
    }

    public override string ToString() => name;
}
