using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Analysis;

/// <summary>A pack that does not hold up: every loop that failed, and why.</summary>
internal sealed class PackCheckException(string message) : Exception(message);

/// <summary>What a pack must measure before it ships; each failure names its loop (or the mix, or the preview).</summary>
internal static class PackCheck
{
    public const double MaxSpreadLu = 3;
    public const double MinInScale = 0.85;
    public const double MaxCents = 5;
    public const double MaxBeatKickCorrelation = 0.9;

    /// <summary>No loop, no board and no preview may peak above this, between the samples too.</summary>
    public const double MaxTruePeakDb = -1;

    /// <summary>How far the coding may move a loop's side energy.</summary>
    public const double MaxSideCodingDb = 1;

    /// <summary>
    /// Below this side over mid a loop is as good as mono (a kick with its room): the little noise its coding leaves in
    /// the side is not width, and is not judged as such.
    /// </summary>
    public const double WidthMattersDb = -20;

    /// <summary>The twelve-loop mix's share of 2-6 kHz, at least; its air above 6 kHz is no more than that.</summary>
    public const double MinPresence = 0.06;

    /// <summary>No sixth of an octave of a loop between 2 and 6 kHz may stand further over its surroundings.</summary>
    public const double MaxPresencePeakDb = 10;

    /// <summary>The twelve-loop mix's width: its side over mid at least this, and a mono speaker losing less than that.</summary>
    public const double MinSideOverMidDb = -10;
    public const double MaxMonoCostLu = 1.5;

    /// <summary>A full board lies this close to the board's loudness; every preview half as close, so all six lie within 1 LU.</summary>
    public const double BoardWithinLu = 1;

    /// <summary>
    /// How far a full board's loops, summed as the board plays them, may peak over the -1 dBTP line: the mixer's
    /// safety limiter takes that off the few frames where six loops' waveforms meet, and no more.
    /// </summary>
    public const double MaxBoardOverDb = 1.5;
    public const double PreviewWithinLu = 0.5;

    /// <summary>
    /// The kick over the bass in the low band at every one of its hits, as the board plays them (the bass ducked), in
    /// a pack whose bass fills the kick's band (an 808, a reese).
    /// </summary>
    public const double MinKickMarginDb = 8;

    /// <summary>A hand-played pack's kick and snare: how far they push and pull, and how much their strength varies.</summary>
    public const double MinHandMs = 3, MaxHandMs = 8, MinHandDb = 2, MaxHandDb = 4;

    /// <summary>A tight pack's kick strays no further than this.</summary>
    public const double MaxTightMs = 3;

    /// <summary>True when coding can audibly change this loop's width.</summary>
    public static bool CodingMatters(Signal render) => Stereo.SideOverMidDb(render) >= WidthMattersDb;

    public static IReadOnlyList<string> Problems(PackMeasure m)
    {
        var problems = new List<string>();
        string Where(LoopMeasure l) => $"pack {m.Pack.Id} {l.Def.Name}";
        string Pack = $"pack {m.Pack.Id}";
        double median = m.MedianLevel;
        foreach (var l in m.Palette)
            if (!(Math.Abs(l.Level - median) <= MaxSpreadLu))
                problems.Add($"{Where(l)}: {l.Level:0.0} LUFS is {l.Level - median:+0.0;-0.0} LU from the palette's median {median:0.0} (at most {MaxSpreadLu} allowed)");
        foreach (var l in m.Loops)
        {
            if (l.Frames != m.Pack.Frames)
                problems.Add($"{Where(l)}: {l.Frames} frames, not the pack's {m.Pack.Frames}");
            if (l.Def.Tonal && !(l.InScale >= MinInScale))
                problems.Add($"{Where(l)}: {100 * l.InScale:0}% of its notes' power is in {m.Pack.Key.Name} (at least {100 * MinInScale:0}%)");
            if (l.Def.Tonal && !(Math.Abs(l.Cents) <= MaxCents))
                problems.Add($"{Where(l)}: median tuning {l.Cents:+0.0;-0.0} cents (within {MaxCents} allowed)");
            if (PackMeasure.IsBeat(l.Def) && !(l.KickCorrelation <= MaxBeatKickCorrelation))
                problems.Add($"{Where(l)}: correlates {l.KickCorrelation:0.00} with the kick loop (at most {MaxBeatKickCorrelation})");
            if (l.TruePeakDb > MaxTruePeakDb)
                problems.Add($"{Where(l)}: true peak {l.TruePeakDb:0.0} dBTP (at most {MaxTruePeakDb})");
            if (Math.Abs(l.SideCodingDb) > MaxSideCodingDb)
                problems.Add($"{Where(l)}: its coding moves its side energy {l.SideCodingDb:+0.0;-0.0} dB (within {MaxSideCodingDb} allowed)");
            if (l.PresencePeakDb > MaxPresencePeakDb)
                problems.Add($"{Where(l)}: a peak between 2 and 6 kHz stands {l.PresencePeakDb:0.0} dB over its spectrum around it (at most {MaxPresencePeakDb}): harsh");
            Groove(m, l, problems);
        }

        var palette = m.PaletteMix;
        if (!(palette.Bands[3] >= MinPresence))
            problems.Add($"{Pack} twelve-loop mix: {100 * palette.Bands[3]:0.0}% of its energy in 2-6 kHz (at least {100 * MinPresence:0})");
        if (!(palette.Bands[4] <= palette.Bands[3]))
            problems.Add($"{Pack} twelve-loop mix: {100 * palette.Bands[4]:0.0}% of its energy above 6 kHz, more than its {100 * palette.Bands[3]:0.0}% presence");
        if (!(palette.SideOverMidDb >= MinSideOverMidDb))
            problems.Add($"{Pack} twelve-loop mix: side over mid {palette.SideOverMidDb:0.0} dB (at least {MinSideOverMidDb})");
        if (!(palette.MonoCostLu < MaxMonoCostLu))
            problems.Add($"{Pack} twelve-loop mix: folded to mono it loses {palette.MonoCostLu:0.00} LU (under {MaxMonoCostLu} allowed)");

        var board = m.BoardMix;
        string boardName = $"{Pack} board ({string.Join(", ", m.BoardLoops.Select(b => m.Pack.Loops[b].Name))})";
        if (!(Math.Abs(board.Lufs - Audio.Levels.BoardLufs) <= BoardWithinLu))
            problems.Add($"{boardName}: {board.Lufs:0.0} LUFS (within {BoardWithinLu} LU of {Audio.Levels.BoardLufs})");
        if (board.TruePeakDb > MaxTruePeakDb + MaxBoardOverDb)
            problems.Add($"{boardName}: true peak {board.TruePeakDb:0.0} dBTP (at most {MaxTruePeakDb + MaxBoardOverDb}, for the limiter to take)");

        if (m.Pack.SubBass && m.KickBass.Hits > 0 && !(m.KickBass.MinDb >= MinKickMarginDb))
            problems.Add($"{Pack} {m.Pack.Loops.First(l => l.Word == "kick").Name} against the bass: {m.KickBass.MinDb:0.0} dB over it in the low band " +
                         $"at its weakest hit (at least {MinKickMarginDb})");
        foreach (var k in m.KickMismatches) problems.Add($"{Pack} {k}");

        if (m.Preview is { } p)
        {
            string preview = $"{Pack} preview";
            if (!(p.DropSeconds <= Preview.MaxPickupSeconds))
                problems.Add($"{preview}: the drop comes at {p.DropSeconds:0.0} s (within {Preview.MaxPickupSeconds} s)");
            if (p.MostAtOnce > Board.Slots)
                problems.Add($"{preview}: {p.MostAtOnce} loops sound at once (a board plays {Board.Slots})");
            if (!(Math.Abs(p.Lufs - PackForge.Preview.Lufs) <= PreviewWithinLu))
                problems.Add($"{preview}: {p.Lufs:0.0} LUFS (within {PreviewWithinLu} LU of {PackForge.Preview.Lufs})");
            if (p.TruePeakDb > MaxTruePeakDb)
                problems.Add($"{preview}: true peak {p.TruePeakDb:0.0} dBTP (at most {MaxTruePeakDb})");
            if (Math.Abs(p.BodyBars - 4 * Math.Round(p.BodyBars / 4)) > 1e-6)
                problems.Add($"{preview}: ends {p.BodyBars:0.##} bars after the drop, off a four-bar phrase");
        }
        return problems;
    }

    /// <summary>A hand-played pack's kick and snare breathe; a tight pack's kick does not stray.</summary>
    static void Groove(PackMeasure m, LoopMeasure l, List<string> problems)
    {
        if (l.Grid == null || l.Def.Word is not ("kick" or "clap")) return;
        string where = $"pack {m.Pack.Id} {l.Def.Name}";
        if (m.Pack.HandPlayed)
        {
            if (!(l.Grid.RangeMs is >= MinHandMs and <= MaxHandMs))
                problems.Add($"{where}: its hits stray {l.Grid.RangeMs:0.0} ms from first to last against the grid ({MinHandMs} to {MaxHandMs} for a hand)");
            if (!(l.HitRangeDb is >= MinHandDb and <= MaxHandDb))
                problems.Add($"{where}: its hits vary {l.HitRangeDb:0.0} dB in strength ({MinHandDb} to {MaxHandDb} for a hand)");
        }
        else if (l.Def.Word == "kick" && !(l.Grid.RangeMs <= MaxTightMs))
            problems.Add($"{where}: its hits stray {l.Grid.RangeMs:0.0} ms against the grid (at most {MaxTightMs} in a tight pack)");
    }

    /// <summary>Throws with every problem, then <paramref name="detail"/> (the pack's table) to judge them by.</summary>
    public static void Verify(PackMeasure m, string detail = "")
    {
        var problems = Problems(m);
        if (problems.Count > 0)
            throw new PackCheckException(string.Join(Environment.NewLine, problems) + Environment.NewLine + detail);
    }
}
