namespace Tunelark.PackForge.Analysis;

/// <summary>A stereo loop as measured: two channels of equal length at 48 kHz, played round and round.</summary>
internal sealed record Signal(float[] L, float[] R)
{
    public const int Rate = 48000;

    public int Frames => L.Length;

    public float[] Mono()
    {
        var m = new float[Frames];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (L[i] + R[i]);
        return m;
    }

    /// <summary>The sum of several loops at one volume each, the way the board plays them.</summary>
    public static Signal Mix(IEnumerable<Signal> loops, float volume)
    {
        Signal? sum = null;
        foreach (var s in loops)
        {
            sum ??= new Signal(new float[s.Frames], new float[s.Frames]);
            for (int i = 0; i < Math.Min(s.Frames, sum.Frames); i++)
            {
                sum.L[i] += s.L[i] * volume;
                sum.R[i] += s.R[i] * volume;
            }
        }
        return sum ?? throw new ArgumentException("nothing to mix", nameof(loops));
    }
}
