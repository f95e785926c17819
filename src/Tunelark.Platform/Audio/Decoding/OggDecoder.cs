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
            var wanted = maxSeconds * rate >= MaxSamples ? long.MaxValue : (long)Math.Ceiling(maxSeconds * rate) * channels;
            // Decoded straight into one array sized from the stream's own length (its last granule position), so
            // a pack's twelve loops decoding at once leave no heap of chunks behind; a stream that runs longer grows
            // it, one that stops short is trimmed.
            // The length is the file's word, so it is believed only as far as the file's size makes it plausible
            // (Vorbis packs no more than a few dozen samples into a byte).
            var expected = reader.TotalSamples * channels;
            var plausible = expected > 0 && expected <= MaxSamples && expected <= data.Length * 64L;
            var size = plausible ? expected : Math.Min(1 << 20, data.Length * 16L + 4096);
            var samples = new float[Math.Max(channels, Math.Min(size, Math.Min(wanted, limit + channels)))];
            var probe = new float[1024 * channels];
            long total = 0;
            AudioDecodeException TooLong() => new(limit < MaxSamples
                ? "longer than " + longestSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s"
                : "the stream is too long");
            while (total < wanted)
            {
                var room = (int)Math.Min(samples.Length - total, 1 << 16);
                var read = room > 0 ? reader.ReadSamples(samples, (int)total, room - room % channels) : reader.ReadSamples(probe, 0, probe.Length);
                if (read <= 0) break;
                if (room <= 0)
                {
                    if (total + read > limit) throw TooLong();
                    Array.Resize(ref samples, (int)Math.Min(MaxSamples, Math.Max(samples.Length * 2L, total + read)));
                    Array.Copy(probe, 0, samples, total, read);
                }
                total += read;
                if (total > limit) throw TooLong();
            }
            if (total == 0) throw new AudioDecodeException("no samples");
            total = Math.Min(total, wanted);
            var whole = total - total % channels;
            if (whole != samples.Length) Array.Resize(ref samples, (int)whole);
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
