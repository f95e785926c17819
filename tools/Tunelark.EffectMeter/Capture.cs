using Tunelark.PackForge.Analysis;

namespace Tunelark.EffectMeter;

/// <summary>
/// A capture of a scripted run (the app's 16-bit stereo WAV) with its K-weighted power, and the loudness of any
/// stretch of it: gated integrated, momentary (400 ms) and short-term (3 s), as the forge's meter reads a loop.
/// </summary>
internal sealed class Capture
{
    public readonly float[] L, R;
    public readonly int Clipped;
    public readonly double PeakDbfs;
    readonly double[] _prefix;

    Capture(float[] l, float[] r, int clipped, double peak)
    {
        L = l;
        R = r;
        Clipped = clipped;
        PeakDbfs = 20 * Math.Log10(Math.Max(peak, 1e-12));
        var power = Loudness.WeightedPower(new Signal(l, r));
        _prefix = new double[power.Length + 1];
        for (var i = 0; i < power.Length; i++) _prefix[i + 1] = _prefix[i] + power[i];
    }

    public int Frames => L.Length;

    public static Capture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "data")
            {
                // A capture cut off before its header was finished holds the data to the file's end.
                var frames = (int)(Math.Min((long)(uint)size, bytes.Length - pos - 8L) / 4);
                var l = new float[frames];
                var r = new float[frames];
                var clipped = 0;
                var peak = 0.0;
                for (var i = 0; i < frames; i++)
                {
                    var a = BitConverter.ToInt16(bytes, pos + 8 + 4 * i);
                    var b = BitConverter.ToInt16(bytes, pos + 10 + 4 * i);
                    if (a is >= 32767 or <= -32767) clipped++;
                    if (b is >= 32767 or <= -32767) clipped++;
                    l[i] = a / 32768f;
                    r[i] = b / 32768f;
                    peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
                }
                return new Capture(l, r, clipped, peak);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: a WAV file without a data chunk");
    }

    /// <summary>The sample after the last one that sounds (above -60 dBFS): where the run stopped its loops.</summary>
    public long Silenced()
    {
        for (var i = Frames - 1; i >= 0; i--)
            if (Math.Abs(L[i]) > 1e-3 || Math.Abs(R[i]) > 1e-3) return i + 1;
        throw new InvalidDataException("the capture is silent");
    }

    /// <summary>Mean K-weighted power of frames from <paramref name="start"/> for <paramref name="length"/>.</summary>
    public double Power(long start, long length)
    {
        start = Math.Clamp(start, 0, Frames);
        var end = Math.Clamp(start + length, 0, Frames);
        return end > start ? (_prefix[end] - _prefix[start]) / (end - start) : 0;
    }

    /// <summary>Mean K-weighted power of <paramref name="length"/> frames of one loop (the dry stretch at
    /// <paramref name="loopStart"/>, <paramref name="loopFrames"/> long) from its phase <paramref name="phase"/>, wrapping round.</summary>
    public double LoopPower(long loopStart, int loopFrames, long phase, long length)
    {
        phase = ((phase % loopFrames) + loopFrames) % loopFrames;
        double sum = 0;
        var left = length;
        while (left > 0)
        {
            var n = Math.Min(left, loopFrames - phase);
            sum += Power(loopStart + phase, n) * n;
            left -= n;
            phase = 0;
        }
        return sum / length;
    }

    /// <summary>
    /// Gated integrated loudness (BS.1770) of a stretch whose 400 ms blocks (on a 100 ms hop) have the mean powers
    /// <paramref name="blockPower"/> gives for each block start.
    /// </summary>
    public static double Integrated(long from, long to, Func<long, double> blockPower)
    {
        const int block = Timeline.Rate * 4 / 10, hop = Timeline.Rate / 10;
        var z = new List<double>();
        for (var s = from; s + block <= to; s += hop) z.Add(blockPower(s));
        var loud = z.Where(v => Loudness.Lufs(v) > Loudness.AbsoluteGate).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        var gate = Loudness.Lufs(loud.Average()) + Loudness.RelativeGate;
        return Loudness.Lufs(loud.Where(v => Loudness.Lufs(v) > gate).Average());
    }
}
