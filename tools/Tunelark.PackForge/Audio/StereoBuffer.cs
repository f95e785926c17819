namespace Tunelark.PackForge.Audio;

/// <summary>
/// A stereo float buffer that is one loop cycle long. Writes past either end wrap around,
/// so note tails that cross the loop end sound at its start and the loop is seamless.
/// </summary>
internal sealed class StereoBuffer
{
    public const int Rate = 48000;

    public readonly int Frames;
    public readonly float[] L;
    public readonly float[] R;

    public StereoBuffer(int frames)
    {
        Frames = frames;
        L = new float[frames];
        R = new float[frames];
    }

    public int Wrap(long frame)
    {
        long i = frame % Frames;
        return (int)(i < 0 ? i + Frames : i);
    }

    public void Add(long frame, float l, float r)
    {
        int i = Wrap(frame);
        L[i] += l;
        R[i] += r;
    }

    /// <summary>Adds a mono sample at a constant-power pan position from -1 (left) to 1 (right).</summary>
    public void AddPanned(long frame, float v, float pan)
    {
        var (gl, gr) = PanGains(pan);
        Add(frame, v * gl, v * gr);
    }

    public static (float L, float R) PanGains(float pan)
    {
        double a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }

    /// <summary>Adds a mono voice rendered into <paramref name="voice"/> starting at <paramref name="start"/>.</summary>
    public void AddVoice(long start, float[] voice, int length, float gain, float pan)
    {
        var (gl, gr) = PanGains(pan);
        gl *= gain;
        gr *= gain;
        int i0 = Wrap(start);
        for (int n = 0; n < length; n++)
        {
            int i = i0 + n;
            while (i >= Frames) i -= Frames;
            L[i] += voice[n] * gl;
            R[i] += voice[n] * gr;
        }
    }

    public void Mix(StereoBuffer other, float gain)
    {
        for (int i = 0; i < Frames; i++)
        {
            L[i] += other.L[i] * gain;
            R[i] += other.R[i] * gain;
        }
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Frames; i++)
        {
            L[i] *= gain;
            R[i] *= gain;
        }
    }

    public float Peak()
    {
        float p = 0;
        for (int i = 0; i < Frames; i++)
            p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p;
    }

    public double Rms()
    {
        double s = 0;
        for (int i = 0; i < Frames; i++) s += L[i] * (double)L[i] + R[i] * (double)R[i];
        return Math.Sqrt(s / (2.0 * Frames));
    }

    public StereoBuffer Clone()
    {
        var c = new StereoBuffer(Frames);
        Array.Copy(L, c.L, Frames);
        Array.Copy(R, c.R, Frames);
        return c;
    }
}
