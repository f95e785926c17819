using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Turns a WAV, Ogg Vorbis or MP3 file into a clip at the engine's output rate. Safe on worker threads; a bad file
/// throws <see cref="AudioDecodeException"/> naming the file and the fault, and never yields a clip. Every decode
/// runs within <see cref="DecodeLimits"/> (bytes, length, time), and <see cref="AbandonAll"/> ends the ones running.
/// </summary>
public static class AudioClipDecoder
{
    /// <summary>
    /// The largest recording file decoded (about 46 minutes of 16-bit stereo at 48 kHz): the limit of
    /// <see cref="RecordingLimits"/>. Loops and previews decode within <see cref="DecodeLimits.Current"/>.
    /// </summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>Limits for the user's own recordings, which run as long as they played: minutes, not a loop's seconds.</summary>
    public static readonly DecodeLimits RecordingLimits = new()
    {
        MaxFileBytes = MaxFileBytes,
        MaxSeconds = MaxFileBytes / (48000.0 * 2 * 2),
        MaxSourceSamples = MaxFileBytes / 2,
        MaxTime = TimeSpan.FromMinutes(1),
    };

    // One per runtime (tests run side by side), or one for the process where no runtime is entered.
    sealed class Abandonment
    {
        public CancellationTokenSource Source = new();
    }

    static readonly Abandonment Unhosted = new();

    static Abandonment CurrentAbandonment => EngineRuntime.CurrentOrNull?.Item<Abandonment>() ?? Unhosted;

    /// <summary>
    /// Decodes the file at <paramref name="path"/> and resamples it to <paramref name="targetRate"/> (default: the
    /// engine's rate). A positive <paramref name="longestSeconds"/> refuses longer audio before its samples are converted.
    /// </summary>
    public static AudioClip Load(string path, int targetRate, double longestSeconds) =>
        Load(path, targetRate, longestSeconds > 0
            ? DecodeLimits.Current with { MaxSeconds = Math.Min(DecodeLimits.Current.MaxSeconds, longestSeconds) }
            : DecodeLimits.Current);

    /// <summary>Decodes the file at <paramref name="path"/> and resamples it to <paramref name="targetRate"/> (default: the engine's rate).</summary>
    public static AudioClip Load(string path, int targetRate = 0, DecodeLimits? limits = null)
    {
        limits ??= DecodeLimits.Current;
        var bytes = Read(path, limits);
        return Decode(bytes, Path.GetFileNameWithoutExtension(path), targetRate, path, limits);
    }

    /// <summary>
    /// As <see cref="Load(string, int, DecodeLimits?)"/>, in the memory of the clip alone for a WAV file: its
    /// samples are read from the disk a block at a time and resampled as they come, into the one array the clip
    /// keeps, with the same samples a decode of its bytes gives. Other files decode as <see cref="Load(string, int, DecodeLimits?)"/> does.
    /// </summary>
    public static AudioClip LoadLean(string path, int targetRate, DecodeLimits limits)
    {
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        WavInfo info;
        try
        {
            using (var probe = RegularFile.OpenRead(path, 16))
            {
                Span<byte> head = stackalloc byte[12];
                if (probe.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !WavDecoder.LooksLikeWav(head)) return Load(path, rate, limits);
                if (probe.Length > limits.MaxFileBytes)
                    throw new AudioDecodeException($"'{path}': file too large ({probe.Length} bytes, the limit is {limits.MaxFileBytes})");
            }
            info = WavInfo.Read(path);
        }
        catch (AudioDecodeException e) when (!e.Message.StartsWith("'", StringComparison.Ordinal))
        {
            throw new AudioDecodeException($"'{path}': {e.Message}", e);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not AudioDecodeException)
        {
            throw new AudioDecodeException($"'{path}': cannot read ({e.Message})", e);
        }
        limits.CheckLength(info.Frames, info.SampleRate, "the sample data");
        limits.CheckSource(info.Frames, info.Channels, "the sample data");
        var frames = Resampler.OutputFrames(info.Frames, info.SampleRate, rate);
        limits.CheckLength(frames, rate, "the resampled sample data");
        if (frames < 1) throw new AudioDecodeException($"'{path}': no whole frame of samples at {rate} Hz");
        // As a decode of its bytes keeps it: in 16 bits from a file of 16 bits or fewer at the clip's rate.
        var compact = info.Format == WavDecoder.Pcm && info.BitsPerSample <= 16 && info.SampleRate == rate;
        const int BlockFrames = 1 << 16;
        var data = compact ? new float[BlockFrames * info.Channels] : new float[frames * info.Channels];
        var pcm = compact ? new PcmBuilder(frames * info.Channels) : null;
        var budget = new DecodeBudget(limits.MaxTime, CurrentAbandonment.Source.Token);
        try
        {
            using var reader = new StreamedReader(new StreamedSource(path, Path.GetFileNameWithoutExtension(path), info), rate, stereo: false);
            var done = 0L;
            while (done < frames)
            {
                budget.Check();
                var into = pcm != null ? data.AsSpan() : data.AsSpan((int)(done * info.Channels));
                var got = reader.Read(into, (int)Math.Min(BlockFrames, frames - done));
                if (got == 0) throw new AudioDecodeException($"'{path}': the file ended while it was read");
                pcm?.Append(into[..(got * info.Channels)]);
                done += got;
            }
        }
        catch (AudioDecodeException e) when (!e.Message.StartsWith("'", StringComparison.Ordinal))
        {
            throw new AudioDecodeException($"'{path}': {e.Message}", e);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not AudioDecodeException)
        {
            throw new AudioDecodeException($"'{path}': cannot read ({e.Message})", e);
        }
        var name = Path.GetFileNameWithoutExtension(path);
        return pcm != null ? AudioClip.Compact(name, pcm.ToArray(), pcm.Scale, info.Channels, rate) : new AudioClip(name, data, info.Channels, rate);
    }

    /// <summary>
    /// The first <paramref name="seconds"/> of an Ogg Vorbis file, decoded quickly so that playing can start while
    /// the whole file is decoded; null for a WAV or any other file, or one the limits refuse, whose full decode is
    /// what to wait for (and what reports the fault).
    /// </summary>
    public static AudioClip? LoadHead(string path, float seconds, int targetRate = 0, DecodeLimits? limits = null)
    {
        limits ??= DecodeLimits.Current;
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        try
        {
            var bytes = Read(path, limits);
            if (!OggDecoder.LooksLikeOgg(bytes)) return null;
            var budget = new DecodeBudget(limits.MaxTime, CurrentAbandonment.Source.Token);
            var d = OggDecoder.Decode(bytes, limits, budget, rate, seconds);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), Resampler.Resample(d.Samples, d.Channels, d.SampleRate, rate), d.Channels, rate);
        }
        catch (AudioDecodeException)
        {
            return null;
        }
    }

    static byte[] Read(string path, DecodeLimits limits)
    {
        try
        {
            return RegularFile.ReadAllBytes(path, limits.MaxFileBytes);
        }
        catch (FileNotFoundException e)
        {
            throw new AudioDecodeException($"'{path}': no such file", e);
        }
        catch (FileTooLargeException e)
        {
            throw new AudioDecodeException($"'{path}': file too large ({e.Length} bytes, the limit is {limits.MaxFileBytes})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"'{path}': cannot read ({e.Message})", e);
        }
    }

    /// <summary>What a file of none of the formats is.</summary>
    public const string NotAudio = "not a WAV, Ogg Vorbis or MP3 file";

    /// <summary>Decodes WAV, Ogg Vorbis or MP3 bytes (told apart by their header, not the file name).</summary>
    public static AudioClip Decode(byte[] bytes, string name, int targetRate = 0, string? source = null, DecodeLimits? limits = null,
        CancellationToken cancel = default)
    {
        limits ??= DecodeLimits.Current;
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, CurrentAbandonment.Source.Token);
        var budget = new DecodeBudget(limits.MaxTime, linked.Token);
        try
        {
            if (bytes.Length > limits.MaxFileBytes)
                throw new AudioDecodeException($"file too large ({bytes.Length} bytes, the limit is {limits.MaxFileBytes})");
            DecodedAudio d;
            // A 16-bit file at the clip's rate is kept in 16 bits, exactly; the rest as floats. A lossy decode is not
            // rounded to 16 bits: that would change what plays by a step in a fifth of the samples.
            var compact = false;
            if (WavDecoder.LooksLikeWav(bytes))
            {
                d = WavDecoder.Decode(bytes, limits, rate, out var bits);
                compact = bits is > 0 and <= 16 && d.SampleRate == rate;
            }
            else if (OggDecoder.LooksLikeOgg(bytes)) d = OggDecoder.Decode(bytes, limits, budget, rate);
            else if (Mp3Decoder.LooksLikeMp3(bytes)) d = Mp3Decoder.Decode(bytes, limits, budget, rate);
            else if (bytes.Length == 0) throw new AudioDecodeException("the file is empty");
            else throw new AudioDecodeException(NotAudio);
            budget.Check();
            return ClipOf(name, d, rate, compact);
        }
        catch (AudioDecodeException e) when (source != null && !e.Message.StartsWith("'"))
        {
            throw new AudioDecodeException($"'{source}': {e.Message}", e);
        }
    }

    static AudioClip ClipOf(string name, DecodedAudio d, int rate, bool compact)
    {
        var samples = Resampler.Resample(d.Samples, d.Channels, d.SampleRate, rate);
        // A clip of no frames would be a loop of length zero for the sources that wrap on it.
        if (samples.Length < d.Channels) throw new AudioDecodeException($"no whole frame of samples at {rate} Hz");
        if (!compact) return new AudioClip(name, samples, d.Channels, rate);
        var (pcm, scale) = PcmBuilder.From(samples);
        return AudioClip.Compact(name, pcm, scale, d.Channels, rate);
    }

    /// <summary>
    /// Ends every decode of the current runtime now running: each stops at its next read or chunk with "decoding
    /// was abandoned" (quitting, or a host that no longer wants the clips). Later decodes run normally.
    /// </summary>
    public static void AbandonAll()
    {
        var a = CurrentAbandonment;
        Interlocked.Exchange(ref a.Source, new CancellationTokenSource()).Cancel();
    }

    /// <summary>Decodes on a worker thread.</summary>
    public static Task<AudioClip> LoadAsync(string path, int targetRate = 0)
    {
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        return Task.Run(() => Load(path, rate));
    }

    /// <summary>Decodes several files in parallel (the palette's twelve loops); order kept.</summary>
    public static Task<AudioClip[]> LoadAllAsync(IEnumerable<string> paths, int targetRate = 0) =>
        Task.WhenAll(paths.Select(p => LoadAsync(p, targetRate)));

    /// <summary>Registers the clip loader with the resources ("Sound/3/01_kick" finds the .ogg or .wav).</summary>
    /// <summary>Makes clips loadable by resource path in the current runtime (again, after a test swapped the loader).</summary>
    public static void RegisterWithResources() => RegisterWith(EngineRuntime.Current.Resources);

    internal static void RegisterWith(ResourceLoaders resources) => resources.RegisterLoader<AudioClip>(path => Load(path), ".ogg", ".wav");
}
