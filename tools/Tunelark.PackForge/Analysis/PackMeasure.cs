using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Analysis;

/// <summary>Everything measured about one loop of a pack.</summary>
internal sealed record LoopMeasure(
    LoopDef Def, int Frames, double Level, double TruePeakDb, double Presence, double Air, double PresencePeakDb,
    double SideOverMidDb, double SideCodingDb, double InScale, double Cents, Onsets.GridFit? Grid, double HitRangeDb,
    double KickCorrelation);

/// <summary>A mix of loops at the board's volume, measured as a mastering engineer reads a master.</summary>
internal sealed record MixMeasure(double[] Bands, double Lufs, double TruePeakDb, double RangeLu, double SideOverMidDb,
    double Correlation, double MonoCostLu)
{
    public static MixMeasure Of(Signal mix, bool loop = true) => new(Measures.BandShares(mix), Loudness.Integrated(mix, loop),
        TruePeak.Dbtp(mix, loop), Loudness.Range(mix, loop), Stereo.SideOverMidDb(mix), Stereo.Correlation(mix), Stereo.MonoCostLu(mix, loop));

    public string Line() =>
        $"{Lufs:0.0} LUFS, true peak {TruePeakDb:0.0} dBTP, range {RangeLu:0.0} LU, side/mid {SideOverMidDb:0.0} dB, L/R r {Correlation:0.00}, " +
        $"mono fold-down -{MonoCostLu:0.00} LU; bands <60 / 60-250 / 250-2k / 2-6k / >6k Hz: " + string.Join(" / ", Bands.Select(b => $"{100 * b:0.0}%"));
}

/// <summary>The library preview as heard: its loudness, where the drop lands, how it is built.</summary>
internal sealed record PreviewMeasure(double Seconds, double Bars, double Lufs, double TruePeakDb, double RangeLu, double DropSeconds,
    double OpeningLu, int MostAtOnce, double BodyBars)
{
    /// <summary>The drop: the first two seconds within this of the preview's integrated loudness.</summary>
    public const double DropWithinLu = 1.5;

    public static PreviewMeasure Of(Signal preview, PackDef pack, PackForge.Preview.Plan plan)
    {
        double lufs = Loudness.Integrated(preview, loop: false);
        var twoSeconds = Loudness.Series(preview, 2);
        int first = Array.FindIndex(twoSeconds, v => v >= lufs - DropWithinLu);
        double opening = Loudness.Series(preview, 3)[0] - lufs;
        double barSeconds = pack.Frames / (double)pack.Bars / Signal.Rate;
        return new PreviewMeasure(preview.Frames / (double)Signal.Rate, preview.Frames / (double)Signal.Rate / barSeconds, lufs,
            TruePeak.Dbtp(preview, loop: false), Loudness.Range(preview, loop: false), first < 0 ? double.NaN : first * 0.1, opening, plan.MostAtOnce,
            plan.BodyBars);
    }

    public string Line() =>
        $"{Seconds:0.0} s ({Bars:0.00} bars), {Lufs:0.0} LUFS, true peak {TruePeakDb:0.0} dBTP, range {RangeLu:0.0} LU, drop at {DropSeconds:0.0} s, " +
        $"first 3 s {OpeningLu:+0.0;-0.0} LU against the whole, at most {MostAtOnce} loops at once, {BodyBars:0.##} bars from the drop to the end";
}

/// <summary>
/// A pack as a producer would check it: levels, true peaks, bands and width of each loop, the palette mix and a
/// full board, the kick against the bass, pitch, timing, the beats and the preview.
/// </summary>
internal sealed record PackMeasure(PackDef Pack, IReadOnlyList<LoopMeasure> Loops, MixMeasure PaletteMix, double PaletteSideCodingDb,
    int[] BoardLoops, MixMeasure BoardMix, LowEnd.Margin KickBass, LowEnd.Margin BeatBass, IReadOnlyList<string> KickMismatches,
    PreviewMeasure? Preview, float WorstSix)
{
    public const int PaletteSize = Board.Palette;

    /// <summary>The loops the grid is reported for: the drum parts and the bass.</summary>
    static readonly string[] TimedWords = { "kick", "clap", "cymbals", "perc", "beat", "drums" };

    public static bool IsBeat(LoopDef d) => d.Word is "beat" or "drums";

    /// <summary>
    /// A loop's level: gated integrated loudness, or for a moment (fill, riser, crash, scratch, effect) the loudest
    /// three seconds, so that the silence around it does not make it seem quiet.
    /// </summary>
    public static double LevelOf(LoopDef d, Signal s) => d.Moment ? Loudness.MaxShortTerm(s) : Loudness.Integrated(s);

    /// <summary>
    /// Measures the loops as shipped (decoded); with <paramref name="rendered"/>, also what the coding did to their
    /// width; with <paramref name="preview"/>, the preview too.
    /// </summary>
    public static PackMeasure Of(PackDef pack, IReadOnlyList<Signal> loops, IReadOnlyList<Signal>? rendered = null, Signal? preview = null,
        ulong seed = Forge.DefaultSeed)
    {
        int kick = pack.Loops.FindIndex(l => l.Word == "kick");
        int beat = pack.Loops.FindIndex(IsBeat);
        int bass = pack.Loops.FindIndex(l => l.Role == Role.Bass);
        var scale = pack.ScaleClasses;
        double stepFrames = pack.Frames / (pack.Bars * 16.0);
        var measures = new LoopMeasure[loops.Count];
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
            bool timed = TimedWords.Contains(d.Word) || d.Role == Role.Bass;
            var onsets = timed ? Onsets.Find(s) : null;
            var grid = onsets != null ? Onsets.Grid(onsets, stepFrames) : null;
            double hitRange = onsets != null && d.Role == Role.Drums ? Onsets.LevelRangeDb(s, onsets) : double.NaN;
            double corr = IsBeat(d) && kick >= 0 ? Measures.Correlation(s, loops[kick]) : double.NaN;
            var bands = Measures.BandShares(s, new[] { 0.0, 2000, 6000, 24000 });
            double coding = rendered != null && rendered[i].Frames == s.Frames ? Stereo.SideChangeDb(rendered[i], s) : double.NaN;
            measures[i] = new LoopMeasure(d, s.Frames, LevelOf(d, s), TruePeak.Dbtp(s), bands[1], bands[2], Measures.PresencePeakDb(s),
                Stereo.SideOverMidDb(s), coding, inScale, cents, grid, hitRange, corr);
        });
        var palette = loops.Take(PaletteSize).ToList();
        bool whole = palette.All(l => l.Frames == pack.Frames);
        var paletteMix = Signal.Mix(palette, 0.5f);
        double paletteCoding = rendered != null && whole ? Stereo.SideChangeDb(Signal.Mix(rendered.Take(PaletteSize), 0.5f), paletteMix) : double.NaN;
        var board = Board.Six(pack);
        var boardMix = whole ? MixMeasure.Of(Signal.Mix(AsPlayed(pack, loops, board, board, seed), 0.5f)) : MixMeasure.Of(Signal.Mix(board.Select(b => loops[b]), 0.5f));
        // The kick against the bass at the kick loop's hits (as the catalogue gives them, else as heard), and at the beat's.
        var none = new LowEnd.Margin(0, double.NaN, double.NaN, double.NaN);
        IReadOnlyList<double> HitsOf(int i) => pack.Loops[i].Kick != null
            ? pack.Loops[i].KickFrames(pack, seed).Select(f => (double)f).ToList()
            : Onsets.Find(loops[i]);
        Signal Ducked(int key) => AsPlayed(pack, loops, new[] { bass }, new[] { key }, seed)[0];
        var kickBass = kick >= 0 && bass >= 0 && whole ? LowEnd.AtHits(loops[kick], Ducked(kick), HitsOf(kick)) : none;
        var beatBass = beat >= 0 && bass >= 0 && whole && pack.Loops[beat].Kick != null ? LowEnd.AtHits(loops[beat], Ducked(beat), HitsOf(beat)) : none;
        var mismatches = new List<string>();
        for (int i = 0; i < loops.Count; i++)
            if (pack.Loops[i].Kick != null && loops[i].Frames == pack.Frames)
                mismatches.AddRange(KickMismatch(pack.Loops[i], loops[i], pack.Loops[i].KickFrames(pack, seed), exclusive: pack.Loops[i].Word == "kick"));
        float worstSix = whole ? Audio.Levels.WorstPeak(palette.Select(l => (l.L, l.R)).ToList(), 6, 0.5f) : float.NaN;
        var previewMeasure = preview != null ? PreviewMeasure.Of(preview, pack, PackForge.Preview.PlanOf(pack)) : null;
        return new PackMeasure(pack, measures, MixMeasure.Of(paletteMix), paletteCoding, board, boardMix, kickBass, beatBass, mismatches,
            previewMeasure, worstSix);
    }

    /// <summary>
    /// The loops <paramref name="chosen"/> as a board plays them beside <paramref name="playing"/>: each loop the
    /// catalogue ducks dipped under the kicks of the kick-carrying loops among those, the way the mixer dips it.
    /// </summary>
    public static Signal[] AsPlayed(PackDef pack, IReadOnlyList<Signal> loops, int[] chosen, int[] playing, ulong seed)
    {
        var hits = playing.SelectMany(i => pack.Loops[i].KickFrames(pack, seed)).ToList();
        return chosen.Select(i =>
        {
            if (pack.Loops[i].Duck is not { } duck || hits.Count == 0) return loops[i];
            var gains = new Synth.Sidechain(loops[i].Frames, hits, duck.Depth, duck.Release).Gains;
            return new Signal(loops[i].L.Select((v, f) => v * gains[f]).ToArray(), loops[i].R.Select((v, f) => v * gains[f]).ToArray());
        }).ToArray();
    }

    /// <summary>How close a hit of a kick loop must lie to a kick the catalogue names.</summary>
    public const double KickMatchMs = 3;

    /// <summary>A kick the catalogue names must lift the loop's energy at least this much as it hits.</summary>
    public const double KickRiseDb = 2;

    /// <summary>The share of the catalogue's kicks that may be masked by the kick before them.</summary>
    public const double MaxUnheardKicks = 0.1;

    /// <summary>
    /// The catalogue's kicks against the loop: each must lift its energy as it hits, and in a loop of nothing but
    /// kicks every hit heard must be one of them; what does not match, as text naming the loop. A kick that lands on
    /// the ringing body of the one before (two on consecutive sixteenths) may lift it too little to tell, so up to
    /// <see cref="MaxUnheardKicks"/> of them may go unheard; a wrong pattern or feel misses far more.
    /// </summary>
    static IEnumerable<string> KickMismatch(LoopDef def, Signal loop, long[] declared, bool exclusive)
    {
        var mono = loop.Mono().Select(v => (double)v).ToArray();
        var missing = declared.Where(d => LowEnd.RiseDb(mono, d) < KickRiseDb).ToList();
        double tolerance = KickMatchMs * Signal.Rate / 1000;
        double Distance(double a, double b) => Math.Min(Math.Abs(a - b), loop.Frames - Math.Abs(a - b));
        var extra = exclusive ? Onsets.Find(loop).Where(h => !declared.Any(d => Distance(h, d) <= tolerance)).ToList() : new List<double>();
        if (missing.Count > MaxUnheardKicks * declared.Length)
            yield return $"{def.Name}: {missing.Count} of the catalogue's {declared.Length} kicks do not lift it (first at frame {missing[0]}; " +
                         $"at most {MaxUnheardKicks:P0} may be masked)";
        if (extra.Count > 0)
            yield return $"{def.Name}: {extra.Count} of its hits are not among the catalogue's kicks (first at frame {extra[0]:0})";
    }

    public IEnumerable<LoopMeasure> Palette => Loops.Take(PaletteSize);

    public double MedianLevel
    {
        get
        {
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
        string F(double v, string fmt) => double.IsNaN(v) ? "" : v.ToString(fmt);
        w.WriteLine($"### Pack {p.Id} {p.Name} ({p.Genre}, {p.Bpm} bpm, {p.Key.Name}, {p.Bars} bars = {p.Frames / (double)Signal.Rate:0.0} s)");
        var pal = Palette.ToArray();
        w.WriteLine($"Palette levels {pal.Min(l => l.Level):0.0} .. {pal.Max(l => l.Level):0.0} LUFS, median {MedianLevel:0.0}, " +
                    $"spread +-{Spread:0.0} LU (max-min {pal.Max(l => l.Level) - pal.Min(l => l.Level):0.0})");
        w.WriteLine("Twelve-loop palette mix at 0.5: " + PaletteMix.Line() +
                    (double.IsNaN(PaletteSideCodingDb) ? "" : $"; side energy after coding {PaletteSideCodingDb:+0.0;-0.0} dB"));
        w.WriteLine($"Six-loop board ({string.Join(", ", BoardLoops.Select(b => Pack.Loops[b].Word))}) at 0.5, ducked as the board ducks it: " + BoardMix.Line());
        void Margin(string what, LowEnd.Margin m) =>
            w.WriteLine($"{what} over the bass it ducks in {LowEnd.LowHz:0}-{LowEnd.HighHz:0} Hz over {LowEnd.WindowSeconds * 1000:0} ms at its {m.Hits} kicks: " +
                        $"median {F(m.MedianDb, "0.0")} dB, least {F(m.MinDb, "0.0")} dB; the two together swing +-{F(m.SwingDb, "0.0")} dB");
        Margin("Kick loop", KickBass);
        if (BeatBass.Hits > 0) Margin("Beat loop", BeatBass);
        foreach (var m in KickMismatches) w.WriteLine("Kick hits: " + m);
        if (Preview != null) w.WriteLine("Preview: " + Preview.Line());
        w.WriteLine($"Any six palette loops at 0.5 peak at most {WorstSix:0.000}");
        w.WriteLine();
        w.WriteLine("| loop | level LUFS | true peak dBTP | 2-6k | >6k | 2-6k peak dB | side/mid dB | side after coding dB | in scale | tuning c | onsets | even-16th mean ms | spread ms | range ms | hit levels dB | odd-16th late | beat/kick r |");
        w.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var l in Loops)
        {
            var g = l.Grid;
            w.WriteLine($"| {l.Def.Name}{(l.Def.Moment ? " (st)" : "")} | {F(l.Level, "0.0")} | {F(l.TruePeakDb, "0.0")} | {100 * l.Presence:0.0}% | {100 * l.Air:0.0}% | " +
                        $"{F(l.PresencePeakDb, "0.0")} | {(double.IsNegativeInfinity(l.SideOverMidDb) ? "mono" : F(l.SideOverMidDb, "0.0"))} | {F(l.SideCodingDb, "+0.0;-0.0")} | " +
                        $"{F(100 * l.InScale, "0")}{(double.IsNaN(l.InScale) ? "" : "%")} | {F(Math.Round(l.Cents, 1) + 0.0, "+0.0;-0.0;0.0")} | {g?.Count} | " +
                        $"{F(g?.MeanMs ?? double.NaN, "+0.00;-0.00")} | {F(g?.SpreadMs ?? double.NaN, "0.00")} | {F(g?.RangeMs ?? double.NaN, "0.0")} | {F(l.HitRangeDb, "0.0")} | " +
                        $"{F(g?.OffLateSteps ?? double.NaN, "0.00")} | {F(l.KickCorrelation, "0.00")} |");
        }
        return w.ToString();
    }
}
