using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge;

/// <summary>
/// The library's preview of a pack, as a producer would cut one to sell it: the last beats of the loop's fill
/// behind an opening filter, then the drop on the loop's first bar with the six loops a board plays, phrase after
/// phrase (every other one trades the voice for the lead), ending on a four-bar phrase that fades out. Every loop
/// keeps the common timeline (each plays the part of itself that falls there), the basses duck under the kicks
/// that play as the board's sidechain ducks them, and the whole is brought to the board's loudness.
/// </summary>
internal static class Preview
{
    /// <summary>Where the drop may start at the latest.</summary>
    public const double MaxPickupSeconds = 2;

    /// <summary>About how long a preview runs; it is a whole number of four-bar phrases after the pickup.</summary>
    const double TargetSeconds = 24;

    /// <summary>The loudness every preview is brought to, the board's.</summary>
    public const double Lufs = Levels.BoardLufs;

    /// <summary>One stretch of the preview: its frames, the loop frame it starts at, and what plays.</summary>
    internal sealed record Section(int From, int To, int LoopFrame, int[] Loops, bool Pickup);

    /// <summary>What plays where: the pickup, then the drop's phrases.</summary>
    internal sealed record Plan(int Frames, double BarFrames, int DropFrame, int PhraseBars, IReadOnlyList<Section> Sections)
    {
        /// <summary>The most loops that sound together anywhere.</summary>
        public int MostAtOnce => Sections.Max(s => s.Loops.Length);

        /// <summary>Bars from the drop to the end.</summary>
        public double BodyBars => (Frames - DropFrame) / BarFrames;
    }

    public static Plan PlanOf(PackDef pack)
    {
        double barFrames = pack.Frames / (double)pack.Bars;
        double beatFrames = barFrames / 4;
        double beatSeconds = beatFrames / StereoBuffer.Rate;
        int pickupBeats = Math.Clamp((int)Math.Floor(MaxPickupSeconds / beatSeconds + 1e-9), 1, 4);
        int pickup = (int)Math.Round(pickupBeats * beatFrames);
        double phraseSeconds = 4 * barFrames / StereoBuffer.Rate;
        int phrases = Math.Max(2, (int)Math.Round((TargetSeconds - pickup / (double)StereoBuffer.Rate) / phraseSeconds));
        int frames = pickup + (int)Math.Round(phrases * 4 * barFrames);

        var defs = pack.Loops;
        var board = Board.Six(pack);
        int First(Func<LoopDef, bool> f) => Enumerable.Range(0, defs.Count).FirstOrDefault(i => f(defs[i]), -1);
        // The pickup: the fill (or the riser), the board's harmony and hats, whatever of them the pack has.
        var pickupLoops = new[] { First(l => l.Word == "fill"), First(l => l.Word == "riser") }
            .Concat(board.Where(b => defs[b].Role == Role.Harmony || defs[b].Word == "cymbals"))
            .Where(i => i >= 0).Distinct().Take(Board.Slots).ToArray();
        // Every other phrase trades the board's voice for the pack's lead, so the drop develops.
        int voice = board.FirstOrDefault(b => defs[b].Role is Role.Vocal or Role.Lead, -1);
        int lead = First(l => l.Role == Role.Lead && !board.Contains(defs.IndexOf(l)));
        var answer = voice >= 0 && lead >= 0 ? board.Select(b => b == voice ? lead : b).ToArray() : board;

        var sections = new List<Section> { new(0, pickup, pack.Frames - pickup, pickupLoops, true) };
        for (int p = 0; p < phrases; p++)
        {
            int from = pickup + (int)Math.Round(p * 4 * barFrames), to = pickup + (int)Math.Round((p + 1) * 4 * barFrames);
            sections.Add(new Section(from, to, (int)Math.Round((p * 4 % pack.Bars) * barFrames), p % 2 == 0 ? board : answer, false));
        }
        return new Plan(frames, barFrames, pickup, 4, sections);
    }

    public static StereoBuffer Arrange(PackDef pack, IReadOnlyList<StereoBuffer> loops, ulong seed = Forge.DefaultSeed)
    {
        var plan = PlanOf(pack);
        int n = pack.Frames;
        var outBuf = new StereoBuffer(plan.Frames);
        var pre = new StereoBuffer(plan.Frames);
        var duckGain = DuckGains(pack, plan, seed);
        foreach (var section in plan.Sections)
        {
            var target = section.Pickup ? pre : outBuf;
            foreach (var i in section.Loops)
            {
                var src = loops[i];
                var gain = duckGain[i];
                for (int f = section.From; f < section.To; f++)
                {
                    int at = (section.LoopFrame + f - section.From) % n;
                    float g = 0.5f * (gain?[f] ?? 1f);
                    target.L[f] += src.L[at] * g;
                    target.R[f] += src.R[at] * g;
                }
            }
        }
        // The pickup opens from a dark 700 Hz to fully open on the drop.
        var lp = new Svf[2];
        for (int f = 0; f < plan.DropFrame; f++)
        {
            if ((f & 31) == 0)
            {
                double k = f / (double)plan.DropFrame;
                double hz = 700 * Math.Pow(18000 / 700.0, k * k);
                lp[0].Set(hz, 0.8);
                lp[1].Set(hz, 0.8);
            }
            outBuf.L[f] += (float)lp[0].Lp(pre.L[f]);
            outBuf.R[f] += (float)lp[1].Lp(pre.R[f]);
        }

        // A 10 ms fade in, and the last bar fades out to silence on the phrase's end.
        int fadeIn = 480, fadeOut = (int)Math.Round(plan.BarFrames);
        for (int f = 0; f < outBuf.Frames; f++)
        {
            double g = Math.Min(1.0, f / (double)fadeIn);
            int toEnd = outBuf.Frames - 1 - f;
            if (toEnd < fadeOut) g *= 0.5 - 0.5 * Math.Cos(Math.PI * toEnd / fadeOut);
            outBuf.L[f] *= (float)g;
            outBuf.R[f] *= (float)g;
        }
        Levels.Master(outBuf, Lufs, loop: false);
        return outBuf;
    }

    /// <summary>
    /// Per ducked loop, its gain over the preview: dipped under every hit of the kick-carrying loops of each section,
    /// as the board's sidechain dips it (the mixer's shape: at the deepest on the hit, held, then released).
    /// </summary>
    internal static float[]?[] DuckGains(PackDef pack, Plan plan, ulong seed)
    {
        var hits = new List<long>();
        foreach (var section in plan.Sections)
            foreach (var i in section.Loops)
                foreach (var k in pack.Loops[i].KickFrames(pack, seed))
                    // The kick sounds wherever the section's timeline reaches its frame of the loop, cycle after cycle.
                    for (long at = section.From + Key.Mod((int)(k - section.LoopFrame), pack.Frames); at < section.To; at += pack.Frames)
                        hits.Add(at);
        var gains = new float[]?[pack.Loops.Count];
        for (int i = 0; i < pack.Loops.Count; i++)
            if (pack.Loops[i].Duck is { } duck)
                gains[i] = new Sidechain(plan.Frames, hits, duck.Depth, duck.Release, wrap: false).Gains;
        return gains;
    }
}
