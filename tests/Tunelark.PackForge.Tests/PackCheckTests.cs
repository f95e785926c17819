/*
 * Measures a pack of four synthetic loops with PackMeasure.Of and checks what PackCheck reports.
 * Good builds the signals in the order of Pack's loops, and each entry in Faults replaces one of
 * them by index. A fault must yield exactly one problem, so every replacement keeps the other
 * measures in order. Problems lists the findings, while Verify throws when there are any.
 */
using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Music;
using static Tunelark.PackForge.Tests.Analysis.Synthetic;

namespace Tunelark.PackForge.Tests;

/// <summary>A small pack of synthetic loops that passes every check, and one fault at a time that must be named.</summary>
public class PackCheckTests
{
    static PackDef Pack() => new()
    {
        Id = 77,
        Name = "Check",
        Genre = "Test",
        Bpm = 120,
        Bars = 2,
        Key = new Key(0, minor: false),
        Progression = new[] { 0 },
        Loops = new()
        {
            new("01_kick", Role.Drums, _ => { }),
            new("02_beat", Role.Drums, _ => { }),
            new("03_keys", Role.Harmony, _ => { }),
            new("04_lead", Role.Lead, _ => { }),
        },
    };

    /// <summary>
    /// Two bars at 120 bpm: 2 * 4 * 60 * 48000 / 120 frames, the four seconds that the Sines calls
    /// also use.
    /// </summary>
    const int Frames = 192000;

    /// <summary>
    /// A gain in dB moves integrated loudness by the same number of LU, so one measurement is
    /// enough: from -14 to -20 the factor is about 0.5.
    /// </summary>
    static Signal At(Signal s, double lufs)
    {
        float g = (float)Math.Pow(10, (lufs - Loudness.Integrated(s)) / 20);
        return new Signal(s.L.Select(v => v * g).ToArray(), s.R.Select(v => v * g).ToArray());
    }

    /// <summary>
    /// Different seeds give unrelated noise, which keeps the kick and the hats from correlating;
    /// the same seed repeats exactly.
    /// </summary>
    static Signal Noise(int seed, Func<int, float> envelope)
    {
        var rng = new Rng((ulong)seed);
        var l = new float[Frames];
        for (int i = 0; i < Frames; i++) l[i] = rng.Noise() * envelope(i);
        return new Signal(l, (float[])l.Clone());
    }

    /// <summary>
    /// One hit every 24000 frames, a beat at 120 bpm, falling by a factor e every 50 ms.
    /// </summary>
    static Signal Kick() => Noise(1, i => MathF.Exp(-(i % 24000) / 2400f));

    /// <summary>
    /// The beat adds equally loud hats to the kick, so it resembles the kick loop without copying
    /// it. The keys play C, E and G, all inside the pack's key.
    /// </summary>
    static Signal[] Good()
    {
        var kick = Kick();
        var hats = Noise(2, i => MathF.Exp(-(i % 6000) / 600f));
        return new[]
        {
            At(kick, -20),
            At(Signal.Mix(new[] { At(kick, -20), At(hats, -20) }, 1f), -20),
            At(Sines(4, new[] { (Hz(60), 0.1), (Hz(64), 0.1), (Hz(67), 0.1) }), -21),
            At(Sines(4, new[] { (Hz(67), 0.1) }), -20),
        };
    }

    /// <summary>
    /// Levels are set again after a change of notes, or the loudness check would add a second
    /// problem. The cluster is C, C sharp and D, of which C sharp is outside the key; 67.2 is 20
    /// cents above note 67.
    /// </summary>
    static readonly Dictionary<string, (Func<Signal[], Signal[]> Break, string Loop, string Says)> Faults = new()
    {
        ["a palette loop 6 LU under the others"] = (l => l.Select((s, i) => i == 2 ? At(s, -27) : s).ToArray(), "03_keys", "LU from the palette's median"),
        ["a tonal loop playing a chromatic cluster"] =
            (l => l.Select((s, i) => i == 2 ? At(Sines(4, new[] { (Hz(84), 0.1), (Hz(85), 0.1), (Hz(86), 0.1) }), -21) : s).ToArray(), "03_keys", "of its notes' power"),
        ["a lead 20 cents sharp"] = (l => l.Select((s, i) => i == 3 ? At(Sines(4, new[] { (Hz(67.2), 0.1) }), -20) : s).ToArray(), "04_lead", "tuning"),
        ["a beat that is the kick loop"] = (l => l.Select((s, i) => i == 1 ? l[0] : s).ToArray(), "02_beat", "correlates"),
        ["a loop 1024 frames short"] =
            (l => l.Select((s, i) => i == 3 ? new Signal(s.L[..^1024], s.R[..^1024]) : s).ToArray(), "04_lead", "frames, not the pack's"),
    };

    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Fact]
    public void A_sound_pack_passes()
    {
        var m = PackMeasure.Of(Pack(), Good());
        Assert.Empty(PackCheck.Problems(m));
        PackCheck.Verify(m);
    }

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void Each_fault_fails_the_pack_naming_its_loop(string fault)
    {
        var (breakIt, loop, says) = Faults[fault];
        var m = PackMeasure.Of(Pack(), breakIt(Good()));

        var problems = PackCheck.Problems(m);
        // Exactly one finding also shows that the fault does not set off unrelated checks.
        Assert.Single(problems);
        Assert.Contains("pack 77 " + loop, problems[0]);
        Assert.Contains(says, problems[0]);
        var thrown = Assert.Throws<PackCheckException>(() => PackCheck.Verify(m));
        Assert.Contains(loop, thrown.Message);
    }
}
