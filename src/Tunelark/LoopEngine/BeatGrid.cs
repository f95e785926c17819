namespace Tunelark.LoopEngine;

/// <summary>
/// The beat clock's grid at one moment: the sample of its next beat, the number (1 to
/// <see cref="BeatsPerBar"/>) of the beat under way, and the beat's length in samples. Positions between
/// publications are worked out from it, whole beats included.
/// </summary>
public readonly record struct BeatGrid(double NextTick, int Accent, double SamplesPerBeat, int BeatsPerBar)
{
    /// <summary>How far into its beat the clock is at <paramref name="sample"/>: 0 on the beat, towards 1 just before the next.</summary>
    public double BeatPhase(double sample)
    {
        var (next, _) = At(sample);
        return Math.Clamp(1.0 - (next - sample) / SamplesPerBeat, 0.0, 1.0);
    }

    /// <summary>
    /// The part of a bar left at <paramref name="sample"/> until a bar's first beat: 0 on one, then from just under
    /// 1 down towards 0 as the next comes.
    /// </summary>
    public double BarRemaining(double sample)
    {
        var (next, beat) = At(sample);
        var bar = BeatsPerBar * SamplesPerBeat;
        var beatsAfterNext = (BeatsPerBar - beat) % BeatsPerBar;
        var left = (next - sample + beatsAfterNext * SamplesPerBeat) % bar;
        return Math.Clamp(left / bar, 0.0, 1.0);
    }

    /// <summary>The next beat after <paramref name="sample"/> and the beat under way, stepping over beats not yet published.</summary>
    (double Next, int Beat) At(double sample)
    {
        var next = NextTick;
        var beat = Accent;
        if (sample >= next)
        {
            var passed = Math.Floor((sample - next) / SamplesPerBeat) + 1;
            next += passed * SamplesPerBeat;
            beat = (int)((beat - 1 + (long)passed) % BeatsPerBar) + 1;
        }
        return (next, beat);
    }
}
