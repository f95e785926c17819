using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Decoded audio held in memory: interleaved float samples, normally at the engine's output rate; or a WAV file
/// played from disk (<see cref="Stream"/>). Clips are immutable once created, so the audio thread can read them
/// without locking.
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

    AudioClip(StreamedSource source, int frequency)
    {
        name = source.Name;
        Data = Array.Empty<float>();
        channels = source.Info.Channels;
        this.frequency = frequency;
        Source = source;
        var frames = Resampler.OutputFrames(source.Info.Frames, source.Info.SampleRate, frequency);
        if (frames > int.MaxValue) throw new AudioDecodeException($"{frames} frames are more than a clip can count");
        samples = (int)frames;
    }

    /// <summary>
    /// A WAV file played from disk as it plays rather than decoded into memory: only its header is read here (on
    /// any thread), and a source playing it holds two seconds of it at a time, however long it is. Its
    /// <see cref="Data"/> is empty. Throws <see cref="AudioDecodeException"/> naming the fault.
    /// </summary>
    public static AudioClip Stream(string path, int targetRate = 0)
    {
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        WavInfo info;
        try
        {
            info = WavInfo.Read(path);
        }
        catch (AudioDecodeException e)
        {
            throw new AudioDecodeException($"'{path}': {e.Message}", e);
        }
        return new AudioClip(new StreamedSource(path, Path.GetFileNameWithoutExtension(path), info), rate);
    }

    /// <summary>The file a streamed clip plays, or null for a clip in memory.</summary>
    internal StreamedSource? Source { get; }

    /// <summary>True for a clip played from its file (see <see cref="Stream"/>).</summary>
    public bool isStreamed => Source != null;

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
        // A streamed clip resamples as it reads.
        cached = Source != null ? new AudioClip(Source, rate) : new AudioClip(name, Resampler.Resample(Data, channels, frequency, rate), channels, rate);
        _resampled = cached;
        return cached;
    }

    public override string ToString() => name;
}
