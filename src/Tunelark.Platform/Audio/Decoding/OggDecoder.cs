using NVorbis;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Ogg Vorbis through NVorbis, decoded front to back in one pass (its seeking is unreliable near the start of
/// a file, so it is never asked to seek). The pages are checked first (<see cref="OggPages"/>), the length the
/// stream declares is held to the limits before any sample is decoded, and the output stops at that length.
/// </summary>
public static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// The stream's length in frames (-1 when no page declares it) and rate, from its pages alone, after the pages
    /// and headers are checked as for a decode; a bad file throws <see cref="AudioDecodeException"/>.
    /// </summary>
    public static (long Frames, int SampleRate) Measure(byte[] data)
    {
        if (!LooksLikeOgg(data)) throw new AudioDecodeException("not an Ogg file");
        var layout = OggPages.Inspect(data);
        return (layout.FinalPosition, layout.SampleRate);
    }

    /// <summary>
    /// The stream's length in frames (-1 when no page declares it), rate and channels from its headers and its last
    /// pages, a few hundred kilobytes however large the file; its other pages are checked when it is decoded.
    /// </summary>
    public static (long Frames, int SampleRate, int Channels) Probe(Stream file)
    {
        var (channels, rate, final) = OggPages.Probe(file);
        return (final, rate, channels);
    }

    public static DecodedAudio Decode(byte[] data) => Decode(data, DecodeLimits.Current, new DecodeBudget(DecodeLimits.Current.MaxTime), 0);

    /// <summary>
    /// Decodes within <paramref name="limits"/> and <paramref name="budget"/>; <paramref name="targetRate"/> (0: none)
    /// is the rate the clip will be resampled to, whose size is checked here too, before decoding. A finite
    /// <paramref name="headSeconds"/> decodes only the stream's first seconds (the same samples a full decode starts with).
    /// </summary>
    public static DecodedAudio Decode(byte[] data, DecodeLimits limits, DecodeBudget budget, int targetRate,
        double headSeconds = double.PositiveInfinity)
    {
        if (data.Length == 0) throw new AudioDecodeException("the file is empty");
        if (!LooksLikeOgg(data)) throw new AudioDecodeException("not an Ogg file");
        var layout = OggPages.Inspect(data);
        var (channels, rate) = (layout.Channels, layout.SampleRate);
        var declared = layout.FinalPosition;
        if (declared == 0) throw new AudioDecodeException("no samples (the stream ends at position 0)");
        if (declared > 0)
        {
            limits.CheckLength(declared, rate, "the stream");
            limits.CheckSource(declared, channels, "the stream");
            if (targetRate > 0) limits.CheckLength(Resampler.OutputFrames(declared, rate, targetRate), targetRate, "the resampled stream");
        }
        var maxFrames = declared > 0 ? declared : Math.Min(limits.MaxFrames(rate), limits.MaxSourceSamples / channels);
        var head = headSeconds * rate < maxFrames ? (long)Math.Ceiling(headSeconds * rate) : maxFrames;
        try
        {
            using var reader = new VorbisReader(new BudgetedStream(layout.Sanitized, budget), true);
            if (reader.Channels != channels || reader.SampleRate != rate) throw new AudioDecodeException("the Vorbis headers disagree with themselves");
            // A declared length has passed the limits: the output is sized from it once, so a pack's twelve loops
            // decoding at once leave no heap of grown chunks behind. Without one it grows from a quarter million.
            var output = new float[(declared > 0 ? Math.Min(maxFrames, head) : Math.Min(maxFrames, 1 << 18)) * channels];
            var frames = 0L;
            int read;
            while (frames < head)
            {
                budget.Check();
                if (frames == output.Length / channels)
                    Array.Resize(ref output, (int)Math.Min(head, frames * 2) * channels);
                var room = (int)Math.Min(Math.Min(output.Length, head * channels) - frames * channels, 8192 * channels);
                read = reader.ReadSamples(output, (int)(frames * channels), room);
                if (read <= 0) break;
                frames += read / channels;
            }
            // A real end position trims only the last packet, less than one long block; one that cuts further is
            // the fault that hangs NVorbis when it is left to trim.
            if (declared > 0 && frames >= maxFrames && head == maxFrames)
            {
                var scratch = new float[8192 * channels];
                long beyond = 0;
                while (beyond <= layout.LongBlock && (read = reader.ReadSamples(scratch, 0, scratch.Length)) > 0) beyond += read / channels;
                if (beyond > layout.LongBlock)
                    throw new AudioDecodeException($"the stream's end position {declared} cuts into its audio ({beyond} or more frames follow it, a last packet holds at most {layout.LongBlock})");
            }
            if (declared < 0 && frames >= maxFrames && head == maxFrames && reader.ReadSamples(new float[channels], 0, channels) > 0)
                throw new AudioDecodeException($"the stream goes on past {maxFrames} frames, the most a clip may hold at {rate} Hz");
            if (frames == 0) throw new AudioDecodeException("no samples");
            if (frames * channels != output.Length) Array.Resize(ref output, (int)(frames * channels));
            for (var i = 0; i < output.Length; i++) output[i] = WavDecoder.Sanitize(output[i]);
            return new DecodedAudio(output, channels, rate);
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException("corrupt Ogg Vorbis data: " + e.Message, e);
        }
    }
}
