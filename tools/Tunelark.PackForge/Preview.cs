using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge;

/// <summary>
/// A short arrangement of a pack's loops for the library, in bars: an intro of harmony and light percussion behind
/// a closed filter, a build that opens it and brings in the hats, clap, bass and riser with the fill at its end, and
/// the drop with everything from the top of a loop cycle. Every loop keeps the common timeline (each plays the
/// part of itself that falls on that bar), so all of them stay in phase and the preview is a true mix of the loops.
/// </summary>
internal static class Preview
{
    const double TargetSeconds = 23.5;

    static bool Named(LoopDef l, params string[] words) => words.Contains(l.Word);

    /// <summary>What plays in each bar of the preview, and where its drop starts.</summary>
    internal sealed record Plan(int Frames, double BarFrames, int DropFrame, int[][] Bars)
    {
        /// <summary>The most loops that sound together in any bar.</summary>
        public int MostAtOnce => Bars.Max(b => b.Length);
    }

    public static Plan PlanOf(PackDef pack)
    {
        int n = pack.Frames;
        double barFrames = n / (double)pack.Bars;
        double barSeconds = barFrames / StereoBuffer.Rate;
        // The drop starts on a loop's first bar, after one cycle (two when a cycle is short).
        int preBars = pack.Bars * (pack.Bars * barSeconds >= 7 ? 1 : 2);
        int totalBars = Math.Max(preBars + 2, (int)Math.Round(TargetSeconds / barSeconds));
        int introBars = preBars / 2;
        int frames = (int)Math.Round(totalBars * barFrames);

        var defs = pack.Loops;
        int[] Pick(Func<LoopDef, bool> f) => Enumerable.Range(0, defs.Count).Where(i => f(defs[i])).ToArray();
        var light = Pick(l => Named(l, "perc", "cymbals")).Take(1).ToArray();
        var hats = Pick(l => Named(l, "cymbals", "perc"));
        var kick = Pick(l => Named(l, "kick"));
        var clap = Pick(l => Named(l, "clap"));
        var bass = Pick(l => l.Role == Role.Bass).Take(1).ToArray();
        var harmony = Pick(l => l.Role == Role.Harmony).Take(2).ToArray();
        var lead = Pick(l => l.Role == Role.Lead).Take(1).ToArray();
        var vocal = Pick(l => l.Role == Role.Vocal).Take(1).ToArray();
        var chops = Pick(l => l.Role == Role.Vocal).Skip(1).Take(1).ToArray();
        var rise = Pick(l => Named(l, "riser", "fill")).ToArray();
        var hit = Pick(l => Named(l, "crash", "fx")).Take(1).ToArray();

        var intro = harmony.Concat(light).ToArray();
        var build = intro.Concat(hats).Concat(clap).Concat(vocal).Concat(rise).Distinct().ToArray();
        var drop = kick.Concat(clap).Concat(hats).Concat(bass).Concat(harmony).Concat(lead).Concat(vocal).Concat(chops).Concat(hit)
            .Distinct().ToArray();
        var bars = Enumerable.Range(0, totalBars).Select(bar => bar < introBars ? intro : bar < preBars ? build : drop).ToArray();
        return new Plan(frames, barFrames, (int)Math.Round(preBars * barFrames), bars);
    }

    public static StereoBuffer Arrange(PackDef pack, IReadOnlyList<StereoBuffer> loops)
    {
        var plan = PlanOf(pack);
        int n = pack.Frames;
        int frames = plan.Frames, totalBars = plan.Bars.Length, dropFrame = plan.DropFrame;
        double barFrames = plan.BarFrames;
        var outBuf = new StereoBuffer(frames);

        // Intro and build run through a low-pass that opens from 500 Hz to fully open at the drop.
        var pre = new StereoBuffer(frames);
        for (int bar = 0; bar < totalBars; bar++)
        {
            var section = plan.Bars[bar];
            int from0 = (int)Math.Round(bar * barFrames);
            var target = from0 < dropFrame ? pre : outBuf;
            int from = (int)Math.Round(bar * barFrames), to = (int)Math.Round((bar + 1) * barFrames);
            foreach (var i in section)
            {
                var src = loops[i];
                for (int f = from; f < to && f < frames; f++)
                {
                    target.L[f] += src.L[f % n] * 0.5f;
                    target.R[f] += src.R[f % n] * 0.5f;
                }
            }
        }
        var lp = new Svf[2];
        for (int f = 0; f < dropFrame; f++)
        {
            if ((f & 31) == 0)
            {
                double k = f / (double)dropFrame;
                double hz = 500 * Math.Pow(18000 / 500.0, k * k);
                lp[0].Set(hz, 0.8);
                lp[1].Set(hz, 0.8);
            }
            outBuf.L[f] += (float)lp[0].Lp(pre.L[f]);
            outBuf.R[f] += (float)lp[1].Lp(pre.R[f]);
        }

        // Fade in briefly, fade out over the last second and a half.
        int fadeIn = 480, fadeOut = (int)(1.5 * StereoBuffer.Rate);
        for (int f = 0; f < outBuf.Frames; f++)
        {
            double g = Math.Min(1.0, f / (double)fadeIn);
            int toEnd = outBuf.Frames - 1 - f;
            if (toEnd < fadeOut) g *= toEnd / (double)fadeOut;
            outBuf.L[f] *= (float)g;
            outBuf.R[f] *= (float)g;
        }
        float peak = outBuf.Peak();
        if (peak > 0.89f) outBuf.Scale(0.89f / peak);
        return outBuf;
    }
}
