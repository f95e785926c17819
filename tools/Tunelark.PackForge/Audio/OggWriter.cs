using OggVorbisEncoder;

namespace Tunelark.PackForge.Audio;

/// <summary>Encodes a stereo buffer as Ogg Vorbis, so that it decodes to exactly its own length.</summary>
internal static class OggWriter
{
    /// <summary>The encoder loses this many frames at the start of every stream; we feed silence for them.</summary>
    internal const int EncoderLeadFrames = 1024;

    const int Block = 1024;

    // The encoder keeps shared state between instances: two encodes at once can corrupt each other
    // (seen as index and divide-by-zero faults), so encodes run one at a time.
    static readonly object EncoderGate = new();

    public static byte[] Encode(float[] left, float[] right, int frames, float quality, int serial)
    {
        lock (EncoderGate) return EncodeAlone(left, right, frames, quality, serial);
    }

    static byte[] EncodeAlone(float[] left, float[] right, int frames, float quality, int serial)
    {
        var info = VorbisInfo.InitVariableBitRate(2, StereoBuffer.Rate, quality);
        var stream = new OggStream(serial);
        var output = new MemoryStream();

        var comments = new Comments();
        comments.AddTag("ENCODER", "Tunelark PackForge");
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        Flush(stream, output, true);

        var state = ProcessingState.Create(info);
        int total = frames + EncoderLeadFrames;
        var chunk = new[] { new float[Block], new float[Block] };
        for (int pos = 0; pos < total; pos += Block)
        {
            int n = Math.Min(Block, total - pos);
            for (int i = 0; i < n; i++)
            {
                int src = pos + i - EncoderLeadFrames;
                chunk[0][i] = src >= 0 ? left[src] : 0f;
                chunk[1][i] = src >= 0 ? right[src] : 0f;
            }
            state.WriteData(chunk, n, 0);
            Drain(state, stream, output);
        }
        state.WriteEndOfStream();
        Drain(state, stream, output);
        Flush(stream, output, true);
        return output.ToArray();
    }

    static void Drain(ProcessingState state, OggStream stream, MemoryStream output)
    {
        while (!stream.Finished && state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
            Flush(stream, output, false);
        }
    }

    static void Flush(OggStream stream, MemoryStream output, bool force)
    {
        while (stream.PageOut(out var page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }
}
