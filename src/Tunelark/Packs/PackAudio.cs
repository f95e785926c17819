using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Packs;

/// <summary>
/// One audio file of a pack folder, read with bounds: the size of the file, and the length of the audio before any
/// sample is converted. Every fault is an <see cref="AudioDecodeException"/> whose message says what is wrong.
/// </summary>
public static class PackAudio
{
    /// <summary>A loop longer than this is no loop (64 bars at 140 bpm fit).</summary>
    public const double MAX_LOOP_SECONDS = 120;

    /// <summary>Two minutes of 32-bit float stereo at 96 kHz, with room for extra chunks.</summary>
    public const long MAX_FILE_BYTES = 128L << 20;

    public static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };

    public static bool IsAudioName(string file) =>
        Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>The length of the file's audio in frames at <paramref name="rate"/>, from its header alone.</summary>
    public static long Measure(string path, int rate)
    {
        CheckSize(path);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            Span<byte> head = stackalloc byte[12];
            var got = file.ReadAtLeast(head, 12, throwOnEndOfStream: false);
            file.Position = 0;
            double seconds;
            int fileRate;
            long frames;
            if (got >= 12 && WavDecoder.LooksLikeWav(head))
            {
                var info = WavInfo.Read(file);
                (frames, fileRate) = (info.Frames, info.SampleRate);
            }
            else if (got >= 4 && OggDecoder.LooksLikeOgg(head))
            {
                // The pages are checked before anything trusts them: a user's file can claim gigabytes in a header.
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                (frames, fileRate) = OggDecoder.Measure(bytes);
            }
            else if (got >= 4 && Mp3Decoder.LooksLikeMp3(head[..got]))
            {
                // Its length is the frames' count less the gapless trim: every frame header is read.
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                (frames, fileRate) = Mp3Decoder.Measure(bytes);
            }
            else throw new AudioDecodeException(AudioClipDecoder.NotAudio);
            seconds = (double)frames / fileRate;
            if (frames <= 0) throw new AudioDecodeException("no samples");
            if (seconds > MAX_LOOP_SECONDS) throw new AudioDecodeException(TooLong(seconds));
            // The resampler's rule for the length of its output.
            return (long)Math.Round((double)frames * rate / fileRate);
        }
        catch (Exception e) when (e is not AudioDecodeException and not OutOfMemoryException)
        {
            throw new AudioDecodeException(e is IOException or UnauthorizedAccessException ? $"cannot read ({e.Message})" : "corrupt audio: " + e.Message, e);
        }
    }

    /// <summary>The whole file decoded at <paramref name="rate"/>, refused past <see cref="MAX_LOOP_SECONDS"/>.</summary>
    public static AudioClip Decode(string path, int rate)
    {
        // The header refuses a two-hour file before its samples are read into memory.
        Measure(path, rate);
        var clip = AudioClipDecoder.Load(path, rate, MAX_LOOP_SECONDS);
        if (clip.samples == 0) throw new AudioDecodeException("no samples");
        return clip;
    }

    /// <summary>A decoder's message without the path it starts with (the log line names the file already).</summary>
    public static string Reason(AudioDecodeException e, string path)
    {
        var prefix = "'" + path + "': ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }

    static string TooLong(double seconds) =>
        FormattableString.Invariant($"{seconds:0.#} s long, longer than a loop can be ({MAX_LOOP_SECONDS:0} s)");

    static void CheckSize(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) throw new AudioDecodeException("the file is gone");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not AudioDecodeException)
        {
            throw new AudioDecodeException($"cannot read ({e.Message})", e);
        }
        if (info.Length == 0) throw new AudioDecodeException("the file is empty");
        if (info.Length > MAX_FILE_BYTES) throw new AudioDecodeException($"{info.Length} bytes, more than a loop's {MAX_FILE_BYTES}");
    }
}
