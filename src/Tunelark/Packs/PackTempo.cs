namespace Tunelark.Packs;

/// <summary>The tempo of a pack whose loops come without one: the longest loop read as whole 4/4 bars.</summary>
public static class PackTempo
{
    public const double MIN_BPM = 70, MAX_BPM = 180;

    // Loops are made in 1, 2, 4, 8... bars; three or five bars of a loop is far more often a mismeasured tempo.
    static readonly int[] BarCounts = { 1, 2, 4, 8, 16, 32, 64 };

    // Of the bar counts that fit the range, the tempo nearest the middle of common dance tempos wins.
    const double PREFERRED_BPM = 120;

    /// <summary>
    /// The tempo (and bar count) that makes <paramref name="frames"/> at <paramref name="rate"/> a whole number of
    /// bars between <see cref="MIN_BPM"/> and <see cref="MAX_BPM"/>, or null when no bar count fits.
    /// </summary>
    public static (double Bpm, int Bars)? Infer(long frames, int rate)
    {
        if (frames <= 0 || rate <= 0) return null;
        var seconds = (double)frames / rate;
        (double Bpm, int Bars)? best = null;
        foreach (var bars in BarCounts)
        {
            var bpm = bars * 4 * 60 / seconds;
            if (bpm < MIN_BPM || bpm > MAX_BPM) continue;
            if (best == null || Math.Abs(bpm - PREFERRED_BPM) < Math.Abs(best.Value.Bpm - PREFERRED_BPM)) best = (bpm, bars);
        }
        return best;
    }
}
