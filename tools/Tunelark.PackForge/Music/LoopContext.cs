using Tunelark.PackForge.Audio;

namespace Tunelark.PackForge.Music;

/// <summary>Everything a loop's renderer needs: the pack, the output cycle, time in steps, its groove and its own noise.</summary>
internal sealed class LoopContext
{
    public readonly PackDef Pack;
    public readonly StereoBuffer Out;
    public readonly Rng Rng;
    public readonly ulong Seed;
    public readonly Groove Groove;

    /// <summary>Fine tuning of every note of this loop, in semitones (the forge's tuner sets it).</summary>
    public double Tune { get; init; }

    public LoopContext(PackDef pack, Rng rng, ulong seed = 1)
    {
        Pack = pack;
        Rng = rng;
        Seed = seed;
        Groove = new Groove(seed, pack);
        Out = new StereoBuffer(pack.Frames);
    }

    /// <summary>A context for a layer of this loop: the same pack, groove, tuning and noise, its own buffer.</summary>
    public LoopContext Layer() => new(Pack, Rng, Seed) { Tune = Tune };

    public int Frames => Out.Frames;
    public int Bars => Pack.Bars;
    public int Steps => Pack.Bars * 16;
    public double StepFrames => Frames / (double)Steps;
    public double BeatFrames => StepFrames * 4;
    public double StepSeconds => StepFrames / StereoBuffer.Rate;

    /// <summary>
    /// Frame of a (possibly fractional) sixteenth step as the part plays it: swing on the off sixteenths (the part's
    /// own, else the pack's) and the part's lean and drift.
    /// </summary>
    public long At(double step, Feel? feel = null)
    {
        double pos = step * StepFrames;
        int whole = (int)Math.Floor(step);
        double swing = feel?.Swing ?? Pack.Swing;
        if (Math.Abs(step - whole) < 1e-9 && Key.Mod(whole, 2) == 1) pos += swing * StepFrames;
        if (feel != null) pos += Groove.LateMs(feel, whole) * StereoBuffer.Rate / 1000.0;
        return (long)Math.Round(pos);
    }

    public Chord ChordAtStep(double step) => Pack.ChordAtBar(Key.Mod((int)Math.Floor(step / 16), Bars));

    /// <summary>Places a mono one-shot at a step.</summary>
    public void Hit(float[] voice, double step, float gain, float pan = 0, Feel? feel = null) =>
        Out.AddVoice(At(step, feel), voice, voice.Length, gain, pan);

    /// <summary>Places a mono one-shot at a frame.</summary>
    public void HitAt(float[] voice, long frame, float gain, float pan = 0) =>
        Out.AddVoice(frame, voice, voice.Length, gain, pan);
}
