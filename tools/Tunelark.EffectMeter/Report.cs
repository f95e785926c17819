using System.Globalization;
using System.Text;
using Tunelark.PackForge.Analysis;

namespace Tunelark.EffectMeter;

/// <summary>
/// What a capture of a scripted run shows against its own dry stretch: loudness of each still hold against dry at
/// the same phases of the loop, the steps in momentary loudness at each press and release, the drift of short-term
/// loudness over a still hold (pumping), the sharpest sample steps next to each press and release, and clipping.
/// The loops play round and round in step, so dry at any moment is the dry stretch at that phase of the loop.
/// </summary>
internal sealed class Report
{
    const int Rate = Timeline.Rate;
    const int Momentary = Rate * 4 / 10, ShortTerm = Rate * 3, Block = Rate * 4 / 10, Hop = Rate / 10;

    readonly Capture _c;
    readonly Timeline _t;
    readonly long _anchor;
    readonly long _dry;

    public Report(Capture capture, Timeline timeline)
    {
        _c = capture;
        _t = timeline;
        _anchor = capture.Silenced() - (long)timeline.Stop * Timeline.SamplesPerFrame;
        _dry = At(timeline.DryStart);
    }

    long At(int frame) => Timeline.Sample(_anchor, frame);

    int LoopFrames => _t.LoopFrames;

    double Dry(long start, long length) => _c.LoopPower(_dry, LoopFrames, start - _dry, length);

    /// <summary>Loudness of the stretch against dry at the same phases, in LU.</summary>
    public double AgainstDry(long from, long to) =>
        Capture.Integrated(from, to, s => _c.Power(s, Block)) - Capture.Integrated(from, to, s => Dry(s, Block));

    /// <summary>Short-term loudness against dry for every 3 s window inside the stretch, on a 100 ms hop.</summary>
    List<double> ShortTermAgainstDry(long from, long to)
    {
        var d = new List<double>();
        for (var s = from; s + ShortTerm <= to; s += Hop) d.Add(Loudness.Lufs(_c.Power(s, ShortTerm)) - Loudness.Lufs(Dry(s, ShortTerm)));
        return d;
    }

    /// <summary>How far short-term loudness against dry strays from its mean over a still stretch, in LU.</summary>
    public double Pumping(long from, long to)
    {
        var d = ShortTermAgainstDry(from, to);
        if (d.Count == 0) return double.NaN;
        var mean = d.Average();
        return d.Max(v => Math.Abs(v - mean));
    }

    double MomentaryAgainstDry(long start) => Loudness.Lufs(_c.Power(start, Momentary)) - Loudness.Lufs(Dry(start, Momentary));

    /// <summary>The change of momentary loudness (against dry) across an event: 400 ms just after less 400 ms just before.</summary>
    public double Step(long at)
    {
        var gap = Rate / 50;
        return MomentaryAgainstDry(at + gap) - MomentaryAgainstDry(at - gap - Momentary);
    }

    /// <summary>
    /// The largest sample-to-sample change from 10 ms before an event to 30 ms after it, over the largest in the same
    /// stretch of the dry loop (and of <paramref name="alsoAt"/>, the same phase a loop away, when given), in dB:
    /// a click stands out above the music's own sharpest edges.
    /// </summary>
    public double Click(long at, long? alsoAt = null)
    {
        long from = at - Rate / 100, length = Rate / 25;
        var edge = Edge(from, length);
        var reference = 0.0;
        for (var i = 0; i < length; i++)
        {
            var p = _dry + ((from - _dry + i) % LoopFrames + LoopFrames) % LoopFrames;
            reference = Math.Max(reference, EdgeAt(p));
        }
        if (alsoAt != null) reference = Math.Max(reference, Edge(alsoAt.Value - Rate / 100, length));
        return 20 * Math.Log10(Math.Max(edge, 1e-9) / Math.Max(reference, 1e-9));
    }

    double Edge(long from, long length)
    {
        var m = 0.0;
        for (var i = from; i < from + length; i++) m = Math.Max(m, EdgeAt(i));
        return m;
    }

    double EdgeAt(long i) => i <= 0 || i >= _c.Frames ? 0 : Math.Max(Math.Abs(_c.L[i] - _c.L[i - 1]), Math.Abs(_c.R[i] - _c.R[i - 1]));

    /// <summary>The tables and figures of a measuring run: each effect's nine points against dry, and the worst of the rest.</summary>
    public string Measuring(string title)
    {
        var sb = Header(title);
        foreach (var (effect, _) in Timeline.Effects)
        {
            var cells = new double[3, 3];
            var pump = new double[3, 3];
            foreach (var s in _t.Stretches.Where(s => s.Effect == effect))
            {
                var (r, c) = Timeline.Cell(s.Place);
                cells[r, c] = AgainstDry(At(s.From), At(s.To));
                pump[r, c] = Pumping(At(s.From), At(s.To));
            }
            var presses = _t.Presses.Where(p => p.Effect == effect).ToList();
            // Right after the press against the same phase a loop later, when the hold has settled.
            var settle = presses.Max(p => Settling(At(p.Down)));
            sb.AppendLine(CultureInfo.InvariantCulture, $"{effect}: loudness against dry (LU), each point held still for a loop after {Timeline.SettleSeconds} s; pumping (short-term against dry, largest swing from its mean over the hold) in brackets");
            sb.AppendLine();
            sb.AppendLine("| | left | centre | right |");
            sb.AppendLine("|---|---|---|---|");
            string[] rows = { "upper", "middle", "lower" };
            for (var r = 0; r < 3; r++)
                sb.AppendLine(CultureInfo.InvariantCulture, $"| {rows[r]} | {cells[r, 0]:+0.0;-0.0;0.0} (±{pump[r, 0]:0.0}) | {cells[r, 1]:+0.0;-0.0;0.0} (±{pump[r, 1]:0.0}) | {cells[r, 2]:+0.0;-0.0;0.0} (±{pump[r, 2]:0.0}) |");
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"- steps in momentary loudness: press {Worst(presses.Select(p => Step(At(p.Down)))):+0.0;-0.0} LU, release {Worst(presses.Select(p => Step(At(p.Up)))):+0.0;-0.0} LU (largest of nine); right after a press against the same moment a loop later {settle:0.0} LU");
            sb.AppendLine(CultureInfo.InvariantCulture, $"- sharpest sample step next to a press {presses.Max(p => Click(At(p.Down), At(p.Down) + LoopFrames)):+0.0;-0.0} dB, next to a release {presses.Max(p => Click(At(p.Up), At(p.Up) - LoopFrames)):+0.0;-0.0} dB, against the same moments of the loop");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>The figures of a sweep run: per effect the press and release, each still hold, each move.</summary>
    public string Sweeping(string title)
    {
        var sb = Header(title);
        sb.AppendLine("| effect | press step | release step | sharpest sample step (press, release) | still holds: against dry, pumping | moves: short-term against dry |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var (effect, _) in Timeline.Effects)
        {
            var p = _t.Presses.Single(x => x.Effect == effect);
            var stills = _t.Stretches.Where(s => s.Effect == effect && !s.Moving)
                .Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Place} {AgainstDry(At(s.From), At(s.To)):+0.0;-0.0;0.0} LU ±{Pumping(At(s.From), At(s.To)):0.0}"));
            var moves = _t.Stretches.Where(s => s.Effect == effect && s.Moving).Select(s =>
            {
                var d = ShortTermAgainstDry(At(s.From), At(s.To) + ShortTerm / 2);
                return string.Create(CultureInfo.InvariantCulture, $"{s.Place} {d.Min():+0.0;-0.0;0.0} to {d.Max():+0.0;-0.0;0.0}");
            });
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {effect} | {Step(At(p.Down)):+0.0;-0.0;0.0} LU | {Step(At(p.Up)):+0.0;-0.0;0.0} LU | {Click(At(p.Down)):+0.0;-0.0} dB, {Click(At(p.Up)):+0.0;-0.0} dB | {string.Join("; ", stills)} | {string.Join("; ", moves)} |");
        }
        return sb.ToString();
    }

    StringBuilder Header(string title)
    {
        var sb = new StringBuilder();
        var dry = Capture.Integrated(_dry, _dry + LoopFrames, s => _c.Power(s, Block));
        var again = At(_t.DryAgain);
        sb.AppendLine(CultureInfo.InvariantCulture, $"## {title}");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Dry: {dry:0.0} LUFS over one loop ({LoopFrames / (double)Rate:0.00} s); dry again at the end {AgainstDry(again, again + LoopFrames):+0.00;-0.00;0.00} LU from it. Peak {_c.PeakDbfs:0.0} dBFS, clipped samples {_c.Clipped}.");
        sb.AppendLine();
        return sb;
    }

    /// <summary>Momentary loudness right after each press against a loop later, every 50 ms (for looking into a press).</summary>
    public string Trace(string effect)
    {
        var sb = new StringBuilder();
        foreach (var p in _t.Presses.Where(p => p.Effect == effect))
        {
            var down = At(p.Down);
            sb.Append(CultureInfo.InvariantCulture, $"{effect} press at {down / (double)Rate:0.00} s:");
            for (var s = down + Rate / 50; s <= down + 2 * Rate; s += Rate / 20)
                sb.Append(CultureInfo.InvariantCulture, $" {Loudness.Lufs(_c.Power(s, Momentary)) - Loudness.Lufs(_c.Power(s + LoopFrames, Momentary)):+0.0;-0.0}");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>For each release of an effect: the click figure and where in the 40 ms the sharpest step lies.</summary>
    public string Releases(string effect)
    {
        var sb = new StringBuilder();
        foreach (var p in _t.Presses.Where(p => p.Effect == effect))
        {
            var up = At(p.Up);
            long at = up - Rate / 100, worst = at;
            for (var i = at; i < at + Rate / 25; i++) if (EdgeAt(i) > EdgeAt(worst)) worst = i;
            sb.AppendLine(CultureInfo.InvariantCulture, $"{effect} release at {up / (double)Rate:0.000} s: {Click(up, up - LoopFrames):+0.0;-0.0} dB, sharpest {EdgeAt(worst):0.0000} at {(worst - up) * 1000.0 / Rate:+0.0;-0.0} ms");
        }
        return sb.ToString();
    }

    double Settling(long down)
    {
        var worst = 0.0;
        for (var s = down + Rate / 50; s <= down + Rate / 2; s += Rate / 100)
        {
            var now = Loudness.Lufs(_c.Power(s, Momentary));
            var later = Loudness.Lufs(_c.Power(s + LoopFrames, Momentary));
            worst = Math.Max(worst, Math.Abs(now - later));
        }
        return worst;
    }

    static double Worst(IEnumerable<double> v) => v.MaxBy(Math.Abs);
}
