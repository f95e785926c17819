namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// How much one decode may take: file bytes, length in seconds (checked at the file's own rate and again at the
/// rate it is resampled to, before anything that size is allocated) and wall time. A decode that passes one stops
/// with an <see cref="AudioDecodeException"/> naming the limit. The app may choose its own with <see cref="Current"/>.
/// </summary>
public sealed record DecodeLimits
{
    /// <summary>
    /// Loops and previews are seconds long (eight bars at 80 bpm are 24 s); two minutes leave room for any pack and
    /// cap a stereo clip at the device rate at 46 MB.
    /// </summary>
    public double MaxSeconds { get; init; } = 120;

    /// <summary>
    /// The most samples a clip may hold at its own rate: two minutes of 48 kHz stereo, so a file at a high rate
    /// cannot take more memory before resampling than a long clip does after.
    /// </summary>
    public long MaxSourceSamples { get; init; } = 120L * 48000 * 2;

    public long MaxFileBytes { get; init; } = 128L << 20;

    /// <summary>A five-minute Ogg decodes in about a second; far past that the file is hostile or the machine is stuck.</summary>
    public TimeSpan MaxTime { get; init; } = TimeSpan.FromSeconds(15);

    static volatile DecodeLimits _current = new();

    /// <summary>The limits every decode uses unless given others. Any thread.</summary>
    public static DecodeLimits Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The most frames a clip at <paramref name="rate"/> may hold.</summary>
    public long MaxFrames(int rate) => (long)Math.Ceiling(MaxSeconds * rate);

    /// <summary>Throws when <paramref name="frames"/> at <paramref name="rate"/> is over the length limit.</summary>
    public void CheckLength(long frames, int rate, string what)
    {
        if (frames > MaxFrames(rate))
            throw new AudioDecodeException($"{what} is {frames} frames at {rate} Hz, over the limit of {MaxSeconds:0.#} s ({MaxFrames(rate)} frames)");
    }

    /// <summary>Throws when a file's own samples, before resampling, are more than <see cref="MaxSourceSamples"/>.</summary>
    public void CheckSource(long frames, int channels, string what)
    {
        if (frames * channels > MaxSourceSamples)
            throw new AudioDecodeException($"{what} holds {frames * channels} samples, over the limit of {MaxSourceSamples}");
    }
}

/// <summary>
/// The wall-time budget of one decode, shared by the decoder's own loops and the stream it reads, so that a
/// decoder that keeps reading ends once the budget is spent or the app abandons the decode.
/// </summary>
public sealed class DecodeBudget
{
    readonly long _deadline;
    readonly TimeSpan _limit;
    readonly CancellationToken _cancel;

    public DecodeBudget(TimeSpan limit, CancellationToken cancel = default)
    {
        _limit = limit;
        _cancel = cancel;
        var ticks = (long)(limit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        _deadline = limit == Timeout.InfiniteTimeSpan ? long.MaxValue : System.Diagnostics.Stopwatch.GetTimestamp() + ticks;
    }

    /// <summary>Throws once the budget is spent or the decode was abandoned.</summary>
    public void Check()
    {
        if (_cancel.IsCancellationRequested) throw new AudioDecodeException("decoding was abandoned");
        if (System.Diagnostics.Stopwatch.GetTimestamp() > _deadline)
            throw new AudioDecodeException($"decoding took longer than the limit of {_limit.TotalSeconds:0.#} s");
    }
}
