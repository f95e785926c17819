using OggVorbisEncoder;
using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Recording;

/// <summary>
/// A WAV take streamed into Ogg Vorbis, a block at a time, so an hour-long take costs a block of memory. The
/// encoder loses the first <see cref="ENCODER_LEAD_FRAMES"/> frames of every stream it writes: that many frames of
/// silence go in first, and the file decodes to exactly the take's length.
/// </summary>
public static class OggEncoding
{
    /// <summary>
    /// Vorbis quality 0.5, the encoder's setting for about 160 kbps (it spends 100 to 140 kbps on a board's mix).
    /// Measured on takes of the shipped loops, this encoder writes audible glitches, a block at a time, at 0.6 and above.
    /// </summary>
    public const float QUALITY = 0.5f;

    public const int ENCODER_LEAD_FRAMES = 1024;

    const int BLOCK = 1024;

    // The encoder shares state between its instances (two at once corrupt each other): one encode at a time.
    static readonly object EncoderGate = new();

    /// <summary>
    /// Encodes the 8, 16 or 24-bit PCM WAV in <paramref name="wav"/> into <paramref name="output"/>, telling
    /// <paramref name="progress"/> the share done (0 to 1) after each block. Throws <see cref="AudioDecodeException"/>
    /// for a WAV it cannot encode and <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public static void Encode(Stream wav, Stream output, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var info = WavInfo.Read(wav);
        if (info.BitsPerSample is not (8 or 16 or 24))
            throw new AudioDecodeException($"{info.BitsPerSample}-bit samples: only 8, 16 and 24-bit takes are exported");
        lock (EncoderGate) EncodeAlone(wav, info, output, progress, cancel);
    }

    static void EncodeAlone(Stream wav, WavInfo info, Stream output, Action<float>? progress, CancellationToken cancel)
    {
        var channels = info.Channels;
        var vorbis = VorbisInfo.InitVariableBitRate(channels, info.SampleRate, QUALITY);
        var stream = new OggStream(1);
        var comments = new Comments();
        comments.AddTag("ENCODER", "Tunelark");
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(vorbis));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(vorbis));
        Flush(stream, output, true);

        var state = ProcessingState.Create(vorbis);
        var block = new float[channels][];
        for (var c = 0; c < channels; c++) block[c] = new float[BLOCK];
        // The silence the encoder drops.
        state.WriteData(block, ENCODER_LEAD_FRAMES, 0);

        var bytesPerSample = info.BitsPerSample / 8;
        var frameBytes = bytesPerSample * channels;
        var raw = new byte[BLOCK * frameBytes];
        var total = info.Frames;
        wav.Position = info.DataOffset;
        for (long done = 0; done < total;)
        {
            cancel.ThrowIfCancellationRequested();
            var n = (int)Math.Min(BLOCK, total - done);
            var got = wav.ReadAtLeast(raw.AsSpan(0, n * frameBytes), n * frameBytes, throwOnEndOfStream: false);
            // A take cut short since its header was read ends where its samples do.
            n = got / frameBytes;
            if (n == 0) break;
            for (var i = 0; i < n; i++)
                for (var c = 0; c < channels; c++)
                    block[c][i] = Sample(raw.AsSpan((i * channels + c) * bytesPerSample, bytesPerSample));
            state.WriteData(block, n, 0);
            Drain(state, stream, output);
            done += n;
            progress?.Invoke((float)done / total);
        }
        state.WriteEndOfStream();
        Drain(state, stream, output);
        Flush(stream, output, true);
        progress?.Invoke(1f);
    }

    static float Sample(ReadOnlySpan<byte> b) => b.Length switch
    {
        1 => (b[0] - 128) / 128f,
        2 => (short)(b[0] | (b[1] << 8)) / 32768f,
        _ => (b[0] | (b[1] << 8) | ((sbyte)b[2] << 16)) / 8388608f,
    };

    static void Drain(ProcessingState state, OggStream stream, Stream output)
    {
        while (!stream.Finished && state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
            Flush(stream, output, false);
        }
    }

    static void Flush(OggStream stream, Stream output, bool force)
    {
        while (stream.PageOut(out var page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }
}
