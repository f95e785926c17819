using NLayer;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// MPEG Layer III through NLayer, cut to the exact length the encoder was given. Every MP3 starts late and ends
/// long: the encoder puts its own delay in front and pads the last frame, and the decoder's filter bank lags by
/// <see cref="DecoderDelay"/> more. A file with gapless info (the encoder's delay and padding in its first frame)
/// is trimmed by both, so a loop keeps its length to the sample; one without is trimmed at the start by
/// <see cref="UsualEncoderDelay"/> and the decoder's lag, and keeps its padded end. The frames are checked first
/// (<see cref="Mp3Frames"/>) and the length held to the limits before anything is decoded.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>How many frames NLayer's output lags its input (measured: a click comes out this much later).</summary>
    public const int DecoderDelay = 529;

    /// <summary>The delay of the common encoders, assumed where a file does not say its own.</summary>
    public const int UsualEncoderDelay = 576;

    public static bool LooksLikeMp3(ReadOnlySpan<byte> d) => Mp3Frames.LooksLikeMp3(d);

    /// <summary>The length in frames a decode gives, and the rate, from the frames alone; a bad file throws <see cref="AudioDecodeException"/>.</summary>
    public static (long Frames, int SampleRate) Measure(byte[] data)
    {
        var layout = Mp3Frames.Inspect(data);
        return (Trim(layout).Length, layout.SampleRate);
    }

    /// <summary>
    /// As <see cref="Measure"/>, with the channels (a pack's memory is counted from them) and how many frames the
    /// decode may run past the music: none with gapless info, up to a frame of the file's padding without it.
    /// </summary>
    public static (long Frames, int SampleRate, int Channels, int Overrun) Probe(byte[] data)
    {
        var layout = Mp3Frames.Inspect(data);
        return (Trim(layout).Length, layout.SampleRate, layout.Channels, layout.Gapless ? 0 : layout.SamplesPerFrame);
    }

    public static DecodedAudio Decode(byte[] data) => Decode(data, DecodeLimits.Current, new DecodeBudget(DecodeLimits.Current.MaxTime), 0);

    /// <summary>Decodes within <paramref name="limits"/> and <paramref name="budget"/>; <paramref name="targetRate"/> (0: none) is checked too.</summary>
    public static DecodedAudio Decode(byte[] data, DecodeLimits limits, DecodeBudget budget, int targetRate)
    {
        var layout = Mp3Frames.Inspect(data);
        var (channels, rate) = (layout.Channels, layout.SampleRate);
        var (start, length) = Trim(layout);
        limits.CheckLength(length, rate, "the stream");
        // What is allocated is the trimmed length: the padding is decoded a block at a time and dropped.
        limits.CheckSource(length, channels, "the stream");
        if (targetRate > 0) limits.CheckLength(Resampler.OutputFrames(length, rate, targetRate), targetRate, "the resampled stream");
        try
        {
            using var reader = new MpegFile(new BudgetedStream(layout.Audio, budget));
            if (reader.Channels != channels || reader.SampleRate != rate) throw new AudioDecodeException("the decoder reads the frames differently from their headers");
            var output = new float[length * channels];
            var chunk = new float[1152 * 2 * 8];
            long skip = start * channels, done = 0, want = output.Length;
            while (done < want)
            {
                budget.Check();
                var read = reader.ReadSamples(chunk, 0, chunk.Length);
                if (read <= 0) break;
                var from = (int)Math.Min(read, skip);
                skip -= from;
                var n = (int)Math.Min(read - from, want - done);
                Array.Copy(chunk, from, output, done, n);
                done += n;
            }
            // Padding shorter than the decoder's lag leaves the last frames unheard: they stay silent.
            if (done == 0) throw new AudioDecodeException("no samples");
            for (var i = 0; i < done; i++)
                if (!float.IsFinite(output[i])) output[i] = 0f;
            return new DecodedAudio(output, channels, rate);
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException("corrupt MP3 data: " + e.Message, e);
        }
    }

    /// <summary>Where the music starts in the decoder's output, and how many frames it lasts.</summary>
    static (long Start, long Length) Trim(Mp3Frames.Layout layout)
    {
        if (layout.Gapless)
            return (layout.Delay + DecoderDelay, layout.TotalSamples - layout.Delay - layout.Padding);
        var start = UsualEncoderDelay + DecoderDelay;
        var length = layout.TotalSamples - start;
        if (length <= 0) throw new AudioDecodeException($"{layout.Frames} frame(s) hold no music after the encoder's and decoder's delay");
        return (start, length);
    }
}
