using NVorbis;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Ogg Vorbis through NVorbis, decoded front to back in one pass (its seeking is unreliable near the start of
/// a file, so it is never asked to seek).
/// </summary>
public static class OggDecoder
{
    const long MaxSamples = 1L << 28; // about 45 minutes of 48 kHz stereo

    public static bool LooksLikeOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// Decodes the stream, or only its first <paramref name="maxSeconds"/> (the same samples a full decode starts
    /// with). A positive <paramref name="longestSeconds"/> refuses a stream that runs longer, once it does.
    /// </summary>
    public static DecodedAudio Decode(byte[] data, double maxSeconds = double.PositiveInfinity, double longestSeconds = 0)
    {
        if (data.Length == 0) throw new AudioDecodeException("the file is empty");
        if (!LooksLikeOgg(data)) throw new AudioDecodeException("not an Ogg file");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 2) throw new AudioDecodeException($"{channels} channels (mono or stereo only)");
            if (rate is < 1000 or > 384000) throw new AudioDecodeException($"implausible sample rate {rate}");
            var limit = longestSeconds > 0 ? Math.Min(MaxSamples, (long)Math.Ceiling(longestSeconds * rate) * channels) : MaxSamples;
            var chunk = new float[4096 * channels];
            var output = new List<float[]>();
            long total = 0;
            int read;
            var wanted = maxSeconds * rate >= MaxSamples ? long.MaxValue : (long)Math.Ceiling(maxSeconds * rate) * channels;
            while (total < wanted && (read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                total += read;
                if (total > limit)
                    throw new AudioDecodeException(limit < MaxSamples ? "longer than " + longestSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s" : "the stream is too long");
                output.Add(chunk[..read]);
            }
            if (total == 0) throw new AudioDecodeException("no samples");
            total = Math.Min(total, wanted);
            var samples = new float[total - total % channels];
            var at = 0;
            foreach (var part in output)
            {
                var n = Math.Min(part.Length, samples.Length - at);
                Array.Copy(part, 0, samples, at, n);
                at += n;
            }
            for (var i = 0; i < samples.Length; i++)
                if (!float.IsFinite(samples[i])) samples[i] = 0f;
            return new DecodedAudio(samples, channels, rate);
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
