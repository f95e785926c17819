using Tunelark.PackForge.Audio;

namespace Tunelark.PackForge.Music;

/// <summary>Everything a loop's renderer needs: the pack, the output cycle, time in steps, and its own noise.</summary>
internal sealed class LoopContext
{
    public readonly PackDef Pack;
    public readonly StereoBuffer Out;
    public readonly Rng Rng;

    public LoopContext(PackDef pack, Rng rng)
    {
        Pack = pack;
        Rng = rng;
        Out = new StereoBuffer(pack.Frames);
    }

    public int Frames => Out.Frames;
    public int Bars => Pack.Bars;
    public int Steps => Pack.Bars * 16;
    public double StepFrames => Frames / (double)Steps;
    public double BeatFrames => StepFrames * 4;
    public double StepSeconds => StepFrames / StereoBuffer.Rate;

    /// <summary>Frame of a (possibly fractional) sixteenth step, with swing on the off sixteenths.</summary>
    public long At(double step)
    {
        double pos = step * StepFrames;
        int whole = (int)Math.Floor(step);
        if (Math.Abs(step - whole) < 1e-9 && Key.Mod(whole, 2) == 1) pos += Pack.Swing * StepFrames;
        return (long)Math.Round(pos);
    }

    public Chord ChordAtStep(double step) => Pack.ChordAtBar(Key.Mod((int)Math.Floor(step / 16), Bars));

    /// <summary>Places a mono one-shot at a step.</summary>
    public void Hit(float[] voice, double step, float gain, float pan = 0) =>
        Out.AddVoice(At(step), voice, voice.Length, gain, pan);

    /// <summary>Places a mono one-shot at a frame.</summary>
    public void HitAt(float[] voice, long frame, float gain, float pan = 0) =>
        Out.AddVoice(frame, voice, voice.Length, gain, pan);
}
