using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;

namespace Tunelark.Packs;

/// <summary>
/// One audio file of a pack folder, read with bounds: the file must be a regular file of a bounded size, and the
/// length of its audio is held to the same <see cref="Limits"/> from its header as in a decode, before any sample
/// is converted, so a file the header check takes is one the decoder takes. Every fault is an
/// <see cref="AudioDecodeException"/> whose message says what is wrong.
/// </summary>
public static class PackAudio
{
    /// <summary>A loop longer than this is no loop (64 bars at 140 bpm fit).</summary>
    public const double MAX_LOOP_SECONDS = 120;

    /// <summary>Two minutes of 32-bit float stereo at 96 kHz, with room for extra chunks.</summary>
    public const long MAX_FILE_BYTES = 128L << 20;

    /// <summary>The highest sample rate at which a loop may run its whole two minutes.</summary>
    public const int MAX_FULL_LENGTH_RATE = 96000;

    /// <summary>What the header check and the decode of a pack's file both hold it to.</summary>
    public static readonly DecodeLimits Limits = new()
    {
        MaxSeconds = MAX_LOOP_SECONDS,
        MaxSourceSamples = (long)(MAX_LOOP_SECONDS * MAX_FULL_LENGTH_RATE * 2),
        MaxFileBytes = MAX_FILE_BYTES,
    };

    public static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };

    public static bool IsAudioName(string file) =>
        Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>The length of the file's audio in frames at <paramref name="rate"/>, from its header alone.</summary>
    public static long Measure(string path, int rate) => Probe(path, rate).Frames;

    /// <summary>
    /// The length of the file's audio in frames at <paramref name="rate"/>, its channels, and how many of those frames
    /// may be padding past its music (an MP3 without gapless information: up to one MP3 frame), from its header alone
    /// (an Ogg file's first and last pages): a few kilobytes read, never the samples.
    /// </summary>
    public static (long Frames, int Channels, long Overrun) Probe(string path, int rate)
    {
        try
        {
            using var file = RegularFile.OpenRead(path, 4096);
            var size = file.Length;
            if (size == 0) throw new AudioDecodeException("the file is empty");
            if (size > MAX_FILE_BYTES) throw new AudioDecodeException($"{size} bytes, more than a loop's {MAX_FILE_BYTES}");
            Span<byte> head = stackalloc byte[12];
            var got = file.ReadAtLeast(head, 12, throwOnEndOfStream: false);
            file.Position = 0;
            int fileRate, channels, overrun = 0;
            long frames;
            if (got >= 12 && WavDecoder.LooksLikeWav(head))
            {
                var info = WavInfo.Read(file);
                (frames, fileRate, channels) = (info.Frames, info.SampleRate, info.Channels);
            }
            else if (got >= 4 && OggDecoder.LooksLikeOgg(head))
                (frames, fileRate, channels) = OggDecoder.Probe(file);
            else if (got >= 4 && Mp3Decoder.LooksLikeMp3(head[..got]))
            {
                // Its length is the frames' count less the gapless trim: every frame header is read.
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                (frames, fileRate, channels, overrun) = Mp3Decoder.Probe(bytes);
            }
            else throw new AudioDecodeException(AudioClipDecoder.NotAudio);
            if (frames <= 0) throw new AudioDecodeException("no samples");
            var seconds = (double)frames / fileRate;
            if (seconds > MAX_LOOP_SECONDS) throw new AudioDecodeException(TooLong(seconds));
            // The decoder's own checks, with its limits: what passes here decodes.
            Limits.CheckSource(frames, channels, "the audio");
            var resampled = Resampler.OutputFrames(frames, fileRate, rate);
            Limits.CheckLength(resampled, rate, "the resampled audio");
            return (resampled, channels, overrun == 0 ? 0 : Resampler.OutputFrames(overrun, fileRate, rate));
        }
        catch (FileNotFoundException e)
        {
            throw new AudioDecodeException("the file is gone", e);
        }
        catch (Exception e) when (e is not AudioDecodeException and not OutOfMemoryException)
        {
            throw new AudioDecodeException(e is IOException or UnauthorizedAccessException ? $"cannot read ({e.Message})" : "corrupt audio: " + e.Message, e);
        }
    }

    /// <summary>The whole file decoded at <paramref name="rate"/>, within <see cref="Limits"/>, and the frames of it that may be padding (see <see cref="Probe"/>).</summary>
    public static (AudioClip Clip, long Overrun) Decode(string path, int rate)
    {
        // The header refuses a two-hour file before its samples are read into memory.
        var overrun = Probe(path, rate).Overrun;
        // A WAV loop goes from the disk straight into the clip: no copy of the file nor of its samples at their rate.
        var clip = AudioClipDecoder.LoadLean(path, rate, Limits);
        if (clip.samples == 0) throw new AudioDecodeException("no samples");
        return (clip, overrun);
    }

    /// <summary>A decoder's message without the path it starts with (the log line names the file already).</summary>
    public static string Reason(AudioDecodeException e, string path)
    {
        var prefix = "'" + path + "': ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }

    static string TooLong(double seconds) =>
        FormattableString.Invariant($"{seconds:0.#} s long, longer than a loop can be ({MAX_LOOP_SECONDS:0} s)");
}
