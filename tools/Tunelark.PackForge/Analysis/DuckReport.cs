using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Analysis;

/// <summary>A capture of a pack's beat and bass, read for where the bass dips and where it does not.</summary>
internal static class DuckReport
{
    /// <summary>A reading this far under 1 is a dip; one within it is the bass whole.</summary>
    const double DipBelow = 0.97;

    public static string Of(PackDef pack, IReadOnlyList<Signal> loops, Signal capture, ulong seed)
    {
        int beat = pack.Loops.FindIndex(PackMeasure.IsBeat), kick = pack.Loops.FindIndex(l => l.Word == "kick");
        int bass = pack.Loops.FindIndex(l => l.Role == Role.Bass);
        var duck = pack.Loops[bass].Duck!;
        int n = pack.Frames;
        // The last whole cycle of the capture, when both loops have long been playing.
        int from = capture.Frames - n - Signal.Rate / 2;
        var (offset, keyLag, scale, readings) = DuckProbe.Read(capture, loops[beat], loops[bass], from);
        var beatKicks = pack.Loops[beat].KickFrames(pack, seed);
        var kickOnly = pack.Loops[kick].KickFrames(pack, seed).Where(k => !beatKicks.Any(b => Near(b, k, n, 480))).ToArray();
        double ms(long frames) => frames * 1000.0 / Signal.Rate;

        var w = new StringWriter();
        w.WriteLine($"Pack {pack.Id} {pack.Name}: {pack.Loops[beat].Name} and {pack.Loops[bass].Name} (duck {duck.Depth:0.00}, release {duck.Release:0.00} s), " +
                    $"no {pack.Loops[kick].Name}; the capture's last cycle plays loop frame {offset} first, the beat {keyLag} frames from the bass, at {scale:0.000} of the files' level");
        int heardAt = 0, missed = 0;
        var deepest = new List<double>();
        var late = new List<double>();
        foreach (var b in beatKicks)
        {
            var near = readings.Where(r => Near(r.LoopFrame, b, n, 480)).ToList();
            if (near.Count == 0) continue; // the bass rests there: nothing to dip
            heardAt++;
            var low = near.MinBy(r => r.Gain)!;
            if (low.Gain > DipBelow) missed++;
            deepest.Add(low.Gain);
            // When it reaches its depth: the first reading, in time, within a hundredth of the deepest.
            var first = near.OrderBy(r => Signed(r.LoopFrame - b, n)).First(r => r.Gain <= low.Gain + 0.01);
            late.Add(ms(Signed(first.LoopFrame - b, n)));
        }
        w.WriteLine($"  at the beat's {beatKicks.Length} kicks ({heardAt} where the bass sounds): the bass dips at {heardAt - missed}, to " +
                    $"{deepest.DefaultIfEmpty(double.NaN).Min():0.00}..{deepest.DefaultIfEmpty(double.NaN).Max():0.00} of its level " +
                    $"(the catalogue asks {1 - duck.Depth:0.00}), at its depth {late.DefaultIfEmpty(double.NaN).Min():+0.0;-0.0}..{late.DefaultIfEmpty(double.NaN).Max():+0.0;-0.0} ms from the hit " +
                    "(readings of 10 ms windows, centred)");
        // The whole cycle against the duck the beat's kicks call for, in the mixer's shape, read through the same
        // 10 ms windows; and what the kick loop's own kicks would have done had the board keyed them.
        var expected = Windowed(new Synth.Sidechain(n, beatKicks, duck.Depth, duck.Release).Gains);
        var withKickLoop = Windowed(new Synth.Sidechain(n, beatKicks.Concat(kickOnly).ToList(), duck.Depth, duck.Release).Gains);
        // A reading's window that holds the dip's 4 ms edge also holds the bass note that starts on the kick, and reads
        // the two together: those within 6 ms before a kick are left out of the comparison.
        var clear = readings.Where(r => !beatKicks.Any(b => Signed(r.LoopFrame - b, n) is > -288 and < 0)).ToList();
        var diffs = clear.Select(r => r.Gain - expected[r.LoopFrame]).ToArray();
        w.WriteLine($"  every reading ({clear.Count}, 1 ms apart, wherever the bass sounds, but for the 6 ms before each kick) against the duck the beat's " +
                    $"kicks call for: rms difference {Math.Sqrt(diffs.Average(x => x * x)):0.0000}, 99% within {diffs.Select(Math.Abs).Order().ElementAt((int)(0.99 * (diffs.Length - 1))):0.000}, " +
                    $"largest {diffs.Select(Math.Abs).Max():0.000}");
        var atKickOnly = readings.Where(r => kickOnly.Any(k => Near(r.LoopFrame, k, n, 240)) && withKickLoop[r.LoopFrame] < expected[r.LoopFrame] - 0.05).ToList();
        double Mean(Func<DuckProbe.Reading, double> f) => atKickOnly.Count == 0 ? double.NaN : atKickOnly.Average(f);
        w.WriteLine($"  at the kick loop's {kickOnly.Length} kicks the beat does not play ({atKickOnly.Count} readings where keying them would show): the bass reads " +
                    $"{Mean(r => r.Gain):0.00} on average, {Mean(r => Math.Abs(r.Gain - expected[r.LoopFrame])):0.000} from the beat's duck and " +
                    $"{Mean(r => Math.Abs(r.Gain - withKickLoop[r.LoopFrame])):0.000} from what keying the kick loop too would give ({Mean(r => withKickLoop[r.LoopFrame]):0.00})");
        return w.ToString();
    }

    /// <summary>A gain curve averaged over each reading's 10 ms window, centred, round the loop.</summary>
    static double[] Windowed(float[] gains)
    {
        int n = gains.Length, half = 240;
        var prefix = new double[3 * n + 1];
        for (int i = 0; i < 3 * n; i++) prefix[i + 1] = prefix[i] + gains[i % n];
        return Enumerable.Range(0, n).Select(f => (prefix[n + f + half] - prefix[n + f - half]) / (2 * half)).ToArray();
    }

    static bool Near(long a, long b, int n, int within) => Math.Abs(Signed(a - b, n)) <= within;

    /// <summary>The shortest signed distance round a loop of <paramref name="n"/>.</summary>
    static long Signed(long d, int n)
    {
        d %= n;
        if (d > n / 2) d -= n;
        if (d < -n / 2) d += n;
        return d;
    }

}
