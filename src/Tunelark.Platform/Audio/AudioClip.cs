using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Decoded audio held in memory: interleaved samples, normally at the engine's output rate, as floats or (a clip
/// decoded from a 16-bit file at its rate, see <see cref="isCompact"/>) as 16-bit integers; or a WAV file played from
/// disk (<see cref="Stream"/>). Clips are immutable once created, so the audio thread can read them without locking.
/// </summary>
public sealed class AudioClip
{
    AudioClip? _resampled;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Store = new ClipSamples(interleaved);
        this.channels = channels;
        this.frequency = frequency;
        samples = interleaved.Length / channels;
    }

    AudioClip(string name, ClipSamples store, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Store = store;
        this.channels = channels;
        this.frequency = frequency;
        samples = store.Length / channels;
    }

    /// <summary>A clip kept in 16 bits: <paramref name="pcm"/> times <paramref name="scale"/> are its samples.</summary>
    internal static AudioClip Compact(string name, short[] pcm, float scale, int channels, int frequency) =>
        new(name, new ClipSamples(pcm, scale), channels, frequency);

    /// <summary>
    /// A clip of <paramref name="interleaved"/> rounded to 16 bits (see <see cref="isCompact"/>): for samples that
    /// came from a 16-bit file, which it holds exactly.
    /// </summary>
    public static AudioClip Compact(string name, float[] interleaved, int channels, int frequency)
    {
        var (pcm, scale) = PcmBuilder.From(interleaved);
        return Compact(name, pcm, scale, channels, frequency);
    }

    /// <summary>The same samples under another name (they are shared, not copied).</summary>
    public AudioClip Renamed(string newName) => Source != null ? this : new AudioClip(newName, Store, channels, frequency);

    AudioClip(StreamedSource source, int frequency)
    {
        name = source.Name;
        channels = source.Info.Channels;
        this.frequency = frequency;
        Source = source;
        var frames = Resampler.OutputFrames(source.Info.Frames, source.Info.SampleRate, frequency);
        if (frames > int.MaxValue) throw new AudioDecodeException($"{frames} frames are more than a clip can count");
        samples = (int)frames;
    }

    /// <summary>
    /// A WAV file played from disk as it plays rather than decoded into memory: only its header is read here (on
    /// any thread), and a source playing it holds two seconds of it at a time, however long it is. It
    /// holds no samples in memory (<see cref="GetData"/> is empty). Throws <see cref="AudioDecodeException"/> naming the fault.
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

    /// <summary>The interleaved samples in memory (empty for a streamed clip); never written after construction.</summary>
    internal ClipSamples Store { get; }

    /// <summary>
    /// True for a clip kept in 16 bits: each sample is an integer times one scale for the clip, a power of two
    /// (1/32768 unless the clip peaks over full scale), which the mix turns into floats as it reads.
    /// </summary>
    public bool isCompact => Store.Pcm != null;

    /// <summary>
    /// The interleaved samples as floats: the clip's own array for a float clip (never write it), a copy for a
    /// compact one, empty for a streamed one. Not for the audio thread.
    /// </summary>
    public float[] GetData()
    {
        var store = Store;
        if (store.Floats != null) return store.Floats;
        if (store.Pcm == null) return Array.Empty<float>();
        var floats = new float[store.Pcm.Length];
        store.CopyTo(0, floats);
        return floats;
    }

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
        // A streamed clip resamples as it reads; a resampled copy is floats, as rounding it to 16 bits would change it.
        cached = Source != null ? new AudioClip(Source, rate)
            : new AudioClip(name, Resampler.Resample(GetData(), channels, frequency, rate), channels, rate);
        _resampled = cached;
        return cached;
    }

    public override string ToString() => name;
}
