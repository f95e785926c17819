namespace Tunelark.PackForge.Music;

/// <summary>
/// How one part sits against the grid: a constant lean (a snare laid back), a slow random walk around it (a hand
/// that drifts and comes back), a hit-to-hit push and pull of up to <paramref name="JitterMs"/> either way, its own
/// swing, how strongly it leans on the beat and the bar, and how much a hand varies its strength
/// (<paramref name="VelocityDb"/> from the softest to the hardest hit).
/// Parts with the same name share their timing and strength, so a kick in the beat loop lands with the kick loop's
/// kick, and the forge can tell the mixer where those kicks are.
/// </summary>
internal sealed record Feel(string Name, double LateMs = 0, double WalkMs = 0, double? Swing = null, double AccentDepth = 0.2,
    double JitterMs = 0, double VelocityDb = 0)
{
    /// <summary>Kicks and other anchors: a millisecond of drift at most.</summary>
    public static readonly Feel Kick = new("kick", WalkMs: 1, AccentDepth: 0.08);
    public static readonly Feel Snare = new("snare", LateMs: 1, WalkMs: 2, AccentDepth: 0.12);
    public static readonly Feel Hat = new("hat", WalkMs: 6, AccentDepth: 0.45);
    public static readonly Feel Perc = new("perc", WalkMs: 3, AccentDepth: 0.3);
    public static readonly Feel Bass = new("bass", LateMs: 1, WalkMs: 2, AccentDepth: 0.1);
    public static readonly Feel Keys = new("keys", LateMs: 2, WalkMs: 4, AccentDepth: 0.12);
    public static readonly Feel Lead = new("lead", LateMs: 2, WalkMs: 5, AccentDepth: 0.15);
    public static readonly Feel Fx = new("fx");

    public Feel Named(string name) => this with { Name = name };
}

/// <summary>The timing and accents of every part of one pack, the same for every loop of it.</summary>
internal sealed class Groove
{
    readonly ulong _seed;
    readonly PackDef _pack;
    readonly Dictionary<string, double[]> _walks = new();
    readonly Dictionary<string, double[]> _barLift = new();
    readonly Dictionary<string, double[]> _jitter = new();
    readonly Dictionary<string, double[]> _velocity = new();

    public Groove(ulong seed, PackDef pack)
    {
        _seed = seed;
        _pack = pack;
    }

    int Steps => _pack.Bars * 16;

    /// <summary>A stable number for a part's name (string hashes change between runs).</summary>
    static int Stream(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>One seeded value in [-1, 1) per sixteenth of the loop for a part, kept by name.</summary>
    double[] PerStep(Dictionary<string, double[]> cache, string name, int stream)
    {
        if (cache.TryGetValue(name, out var values)) return values;
        var rng = Rng.For(_seed, _pack.Id, stream, Stream(name));
        values = Enumerable.Range(0, Steps).Select(_ => (double)rng.Noise()).ToArray();
        cache[name] = values;
        return values;
    }

    /// <summary>
    /// Milliseconds this part is late at a sixteenth: its lean plus a random walk over the loop, pinned back to
    /// where it started at the loop's end (a bridge), so the second time round continues the first, plus the hand's
    /// push and pull on this one hit.
    /// </summary>
    public double LateMs(Feel feel, int step)
    {
        double jitter = feel.JitterMs > 0 ? feel.JitterMs * PerStep(_jitter, feel.Name, 7300)[Key.Mod(step, Steps)] : 0;
        return Walk(feel, step) + jitter;
    }

    double Walk(Feel feel, int step)
    {
        if (feel.WalkMs <= 0) return feel.LateMs;
        if (!_walks.TryGetValue(feel.Name, out var walk))
        {
            var rng = Rng.For(_seed, _pack.Id, 7100, Stream(feel.Name));
            walk = new double[Steps + 1];
            for (int s = 1; s <= Steps; s++) walk[s] = walk[s - 1] + rng.Noise();
            double end = walk[Steps], peak = 0;
            for (int s = 0; s <= Steps; s++)
            {
                walk[s] -= end * s / Steps;
                peak = Math.Max(peak, Math.Abs(walk[s]));
            }
            // Scaled so the walk's widest swing is the part's; a little of the hand's jitter on top.
            for (int s = 0; s <= Steps; s++) walk[s] = walk[s] / Math.Max(peak, 1e-9) * 0.8 + 0.2 * rng.Noise();
            _walks[feel.Name] = walk;
        }
        return feel.LateMs + feel.WalkMs * walk[Key.Mod(step, Steps)];
    }

    /// <summary>
    /// The velocity of a hit: the beat leans hardest, the off-beat eighth next, sixteenths least, by the part's
    /// accent depth; each bar gets a lift of its own, and the last bar of the loop pushes on towards the wrap.
    /// </summary>
    public float Accent(Feel feel, double step)
    {
        int whole = (int)Math.Floor(step);
        int inBeat = Key.Mod(whole, 4);
        double metric = inBeat == 0 ? 1.0 : inBeat == 2 ? 0.78 : 0.6;
        if (Key.Mod(whole, 16) == 0) metric = 1.08;
        double v = 1 - feel.AccentDepth * (1 - metric);
        if (!_barLift.TryGetValue(feel.Name, out var lift))
        {
            var rng = Rng.For(_seed, _pack.Id, 7200, Stream(feel.Name));
            lift = Enumerable.Range(0, _pack.Bars).Select(_ => 1 + 0.5 * feel.AccentDepth * rng.Noise() * 0.3).ToArray();
            _barLift[feel.Name] = lift;
        }
        int bar = Key.Mod(whole / 16, _pack.Bars);
        v *= lift[bar];
        if (bar == _pack.Bars - 1) v *= 1 + 0.5 * feel.AccentDepth * Key.Mod(whole, 16) / 16.0;
        if (feel.VelocityDb > 0) v *= Math.Pow(10, feel.VelocityDb / 40 * PerStep(_velocity, feel.Name, 7400)[Key.Mod(whole, Steps)]);
        return (float)v;
    }
}
