using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Turns a WAV or Ogg Vorbis file into a clip at the engine's output rate. Safe on worker threads; a bad file
/// throws <see cref="AudioDecodeException"/> naming the file and the fault, and never yields a clip.
/// </summary>
public static class AudioClipDecoder
{
    /// <summary>The largest file decoded (about 46 minutes of 16-bit stereo at 48 kHz).</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>
    /// Decodes the file at <paramref name="path"/> and resamples it to <paramref name="targetRate"/> (default: the
    /// engine's rate). A positive <paramref name="longestSeconds"/> refuses longer audio before its samples are converted.
    /// </summary>
    public static AudioClip Load(string path, int targetRate = 0, double longestSeconds = 0)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new AudioDecodeException($"'{path}': no such file");
            if (info.Length > MaxFileBytes) throw new AudioDecodeException($"'{path}': file too large ({info.Length} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not AudioDecodeException)
        {
            throw new AudioDecodeException($"'{path}': cannot read ({e.Message})", e);
        }
        return Decode(bytes, Path.GetFileNameWithoutExtension(path), targetRate, path, longestSeconds);
    }

    /// <summary>
    /// The first <paramref name="seconds"/> of an Ogg Vorbis file, decoded quickly so that playing can start while
    /// the whole file is decoded; null for a WAV or any other file, whose full decode is what to wait for.
    /// </summary>
    public static AudioClip? LoadHead(string path, float seconds, int targetRate = 0)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxFileBytes) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the full decode reports it
        }
        if (!OggDecoder.LooksLikeOgg(bytes)) return null;
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        try
        {
            var d = OggDecoder.Decode(bytes, seconds);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), Resampler.Resample(d.Samples, d.Channels, d.SampleRate, rate), d.Channels, rate);
        }
        catch (AudioDecodeException)
        {
            return null;
        }
    }

    /// <summary>Decodes WAV or Ogg bytes (told apart by their header, not the file name).</summary>
    public static AudioClip Decode(byte[] bytes, string name, int targetRate = 0, string? source = null, double longestSeconds = 0)
    {
        var rate = targetRate > 0 ? targetRate : AudioEngine.outputSampleRate;
        try
        {
            DecodedAudio d;
            if (WavDecoder.LooksLikeWav(bytes)) d = WavDecoder.Decode(bytes, longestSeconds);
            else if (OggDecoder.LooksLikeOgg(bytes)) d = OggDecoder.Decode(bytes, longestSeconds: longestSeconds);
            else if (bytes.Length == 0) throw new AudioDecodeException("the file is empty");
            else throw new AudioDecodeException("not a WAV or Ogg Vorbis file");
            var samples = Resampler.Resample(d.Samples, d.Channels, d.SampleRate, rate);
            return new AudioClip(name, samples, d.Channels, rate);
        }
        catch (AudioDecodeException e) when (source != null && !e.Message.StartsWith("'"))
        {
            throw new AudioDecodeException($"'{source}': {e.Message}", e);
        }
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
