namespace Tunelark.PackForge.Audio;

/// <summary>16-bit stereo PCM WAV: the fallback for a loop the Ogg encoder cannot give back at its exact length.</summary>
internal static class WavWriter
{
    public static byte[] Encode(StereoBuffer buf)
    {
        int dataBytes = buf.Frames * 4;
        var ms = new MemoryStream(44 + dataBytes);
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(StereoBuffer.Rate);
        w.Write(StereoBuffer.Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        for (int i = 0; i < buf.Frames; i++)
        {
            w.Write(ToPcm(buf.L[i]));
            w.Write(ToPcm(buf.R[i]));
        }
        w.Flush();
        return ms.ToArray();
    }

    static short ToPcm(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f);
}
