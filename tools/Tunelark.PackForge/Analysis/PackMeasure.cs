/*
 * Gathers the figures a pack is judged by and prints them as a Markdown report. Of measures the
 * loops in parallel, then mixes the palette, the first loops in pack order, for its band shares
 * and worst-case peak. Level, median and spread are derived from those records on demand. NaN or a
 * null grid marks a figure that does not apply to a loop: Table leaves such cells blank, while
 * PackCheck tests only the loops a limit concerns.
 */
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Analysis;

/// <summary>Everything measured about one loop of a pack.</summary>
internal sealed record LoopMeasure(
    LoopDef Def, int Frames, double Level, double PeakDb, double Above2k, double InScale, double Cents, Onsets.GridFit? Grid, double KickCorrelation);

/// <summary>A pack as a producer would check it: levels, the palette mix's bands, pitch, timing and the beats.</summary>
internal sealed record PackMeasure(PackDef Pack, IReadOnlyList<LoopMeasure> Loops, double[] PaletteBands, float WorstSix)
{
    public const int PaletteSize = 12;

    /// <summary>The loops the grid is reported for: the drum parts and the bass.</summary>
    static readonly string[] TimedWords = { "kick", "clap", "cymbals", "perc", "beat", "drums" };

    /// <summary>
    /// Decides both which loops Of correlates with the kick and which ones PackCheck tests for it,
    /// so the two stay in step.
    /// </summary>
    public static bool IsBeat(LoopDef d) => d.Word is "beat" or "drums";

    /// <summary>
    /// A loop's level: gated integrated loudness, or for a moment (fill, riser, crash, scratch, effect) the loudest
    /// three seconds, so that the silence around it does not make it seem quiet.
    /// </summary>
    public static double LevelOf(LoopDef d, Signal s) => d.Moment ? Loudness.MaxShortTerm(s) : Loudness.Integrated(s);

    /// <summary>
    /// Signals must come in the order of pack.Loops, and be no more numerous, since each is paired
    /// with its definition by index.
    /// </summary>
    public static PackMeasure Of(PackDef pack, IReadOnlyList<Signal> loops)
    {
        // FindIndex gives -1 when no loop has the word "kick"; the correlation below is then NaN
        // rather than an index error.
        int kick = pack.Loops.FindIndex(l => l.Word == "kick");
        var scale = pack.ScaleClasses;
        // Frames in one sixteenth: 8 bars at 120 bpm last 16 s, so 768000 frames / 128 steps =
        // 6000.
        double stepFrames = pack.Frames / (pack.Bars * 16.0);
        var measures = new LoopMeasure[loops.Count];
        // Iterations share only read-only inputs and write to their own slot, so no locking is
        // needed and the result keeps pack order.
        Parallel.For(0, loops.Count, i =>
        {
            var d = pack.Loops[i];
            var s = loops[i];
            double inScale = double.NaN, cents = double.NaN;
            if (d.Tonal)
            {
                var notes = Pitch.Notes(s);
                inScale = Pitch.InScale(notes, scale);
                cents = Pitch.MedianCents(notes);
            }
            var grid = TimedWords.Contains(d.Word) || d.Role == Role.Bass ? Onsets.Grid(Onsets.Find(s), stepFrames) : null;
            double corr = IsBeat(d) && kick >= 0 ? Measures.Correlation(s, loops[kick]) : double.NaN;
            // The three edges make two bands, and index 1 is the share from 2 kHz up.
            measures[i] = new LoopMeasure(d, s.Frames, LevelOf(d, s), PeakDb(s), Measures.BandShares(s, new[] { 0.0, 2000, 24000 })[1], inScale, cents, grid, corr);
        });
        var palette = loops.Take(PaletteSize).ToList();
        // Shares are relative to the mix's total, so the 0.5 volume cancels out. An empty palette
        // makes Mix throw.
        var bands = Measures.BandShares(Signal.Mix(palette, 0.5f));
        // The peak search runs only when every palette loop has the pack's length; otherwise the
        // result is NaN, and PackCheck reports the odd loop by its frame count.
        float worstSix = palette.All(l => l.Frames == pack.Frames)
            ? Audio.Levels.WorstPeak(palette.Select(l => (l.L, l.R)).ToList(), 6, 0.5f)
            : float.NaN;
        return new PackMeasure(pack, measures, bands, worstSix);
    }

    static double PeakDb(Signal s)
    {
        float p = 0;
        for (int i = 0; i < s.Frames; i++) p = Math.Max(p, Math.Max(Math.Abs(s.L[i]), Math.Abs(s.R[i])));
        // The floor of 1e-9 turns digital silence into -180 dB instead of minus infinity.
        return 20 * Math.Log10(Math.Max(p, 1e-9));
    }

    /// <summary>
    /// Position in the pack decides membership, so reordering loops changes the palette, its median
    /// and its mix.
    /// </summary>
    public IEnumerable<LoopMeasure> Palette => Loops.Take(PaletteSize);

    public double MedianLevel
    {
        get
        {
            // With all 12 loops present the count is even, so the median is the mean of the sorted
            // levels at indices 5 and 6. An empty palette fails on the index.
            var v = Palette.Select(l => l.Level).Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
        }
    }

    /// <summary>The palette's largest distance from its median level, in LU.</summary>
    public double Spread => Palette.Max(l => Math.Abs(l.Level - MedianLevel));

    public string Table()
    {
        var w = new StringWriter();
        var p = Pack;
        w.WriteLine($"### Pack {p.Id} {p.Name} ({p.Genre}, {p.Bpm} bpm, {p.Key.Name})");
        var pal = Palette.ToArray();
        w.WriteLine($"Palette levels {pal.Min(l => l.Level):0.0} .. {pal.Max(l => l.Level):0.0} LUFS, median {MedianLevel:0.0}, " +
                    $"spread +-{Spread:0.0} LU (max-min {pal.Max(l => l.Level) - pal.Min(l => l.Level):0.0})");
        w.WriteLine("Palette mix bands <60 / 60-250 / 250-2k / 2-6k / >6k Hz: " +
                    string.Join(" / ", PaletteBands.Select(b => $"{100 * b:0.0}%")));
        w.WriteLine($"Any six palette loops at 0.5 peak at most {WorstSix:0.000}");
        w.WriteLine();
        w.WriteLine("| loop | level LUFS | peak dBFS | >2 kHz | in scale | tuning c | onsets | even-16th mean ms | spread ms | odd-16th late | beat/kick r |");
        w.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var l in Loops)
        {
            // NaN becomes an empty cell, so a drum loop shows no tuning and a loop without a grid
            // shows no timing.
            string F(double v, string fmt) => double.IsNaN(v) ? "" : v.ToString(fmt);
            var g = l.Grid;
            w.WriteLine($"| {l.Def.Name}{(l.Def.Moment ? " (st)" : "")} | {F(l.Level, "0.0")} | {F(l.PeakDb, "0.0")} | {100 * l.Above2k:0.0}% | {F(100 * l.InScale, "0")}{(double.IsNaN(l.InScale) ? "" : "%")} | " +
                        $"{F(Math.Round(l.Cents, 1) + 0.0, "+0.0;-0.0;0.0")} | {g?.Count} | {F(g?.MeanMs ?? double.NaN, "+0.00;-0.00")} | {F(g?.SpreadMs ?? double.NaN, "0.00")} | " +
                        $"{F(g?.OffLateSteps ?? double.NaN, "0.00")} | {F(l.KickCorrelation, "0.00")} |");
        }
        return w.ToString();
    }
}
