/*
 * Builds a seven-loop pack and its audio from synthetic tones, then checks that the pack passes
 * whole and fails once one thing is broken. Good() makes one signal for each loop of Pack(), in
 * the same order, and GoodPreview() makes the preview. A Fault swaps a signal, the definition or
 * the preview's opening. PackMeasure.Of turns the result into measurements, which
 * PackCheck.Problems reports as messages and PackCheck.Verify turns into an exception. Each signal
 * is made anew for a test, so a broken one can't leak into the next.
 */
using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Tests.Analysis.Synthetic;

namespace Tunelark.PackForge.Tests;

/// <summary>A small pack of synthetic loops that passes every check, and one fault at a time that must be named.</summary>
public class PackCheckTests
{
    const string Kicks = "x...x...x...x...";

    /// <summary>
    /// The render delegates are empty because the audio comes from Good(), whose array has to keep
    /// the order of these loops. The kicks argument reaches 01_kick alone. 02_beat keeps the right
    /// pattern, so a wrong placement is reported for one loop.
    /// </summary>
    static PackDef Pack(string kicks = Kicks, bool handPlayed = false) => new()
    {
        Id = 77,
        Name = "Check",
        Genre = "Test",
        Bpm = 120,
        Bars = 2,
        HandPlayed = handPlayed,
        Key = new Key(0, minor: false),
        Progression = new[] { 0 },
        Loops = new()
        {
            new("01_kick", Role.Drums, _ => { }) { Kick = new(kicks, new Feel("kick")) },
            new("02_beat", Role.Drums, _ => { }) { Kick = new(Kicks, new Feel("kick")) },
            new("03_keys", Role.Harmony, _ => { }),
            new("04_lead", Role.Lead, _ => { }),
            new("05_strings", Role.Harmony, _ => { }),
            new("06_arp", Role.Lead, _ => { }),
            new("07_bells", Role.Harmony, _ => { }),
        },
    };

    /// <summary>
    /// Two bars of four beats at 120 BPM last 4 s, which is 192000 frames at 48 kHz. A change to
    /// Bpm or Bars in Pack() has to be matched here and in the calls that pass 4 seconds to Sines.
    /// </summary>
    const int Frames = 192000;
    const int Beat = Frames / 8;

    static Signal Scaled(Signal s, double db)
    {
        // Decibels to an amplitude factor: -6 dB gives 10^(-0.3), about 0.5. The result has arrays
        // of its own, so the input stays as it was.
        float g = (float)Math.Pow(10, db / 20);
        return new Signal(s.L.Select(v => v * g).ToArray(), s.R.Select(v => v * g).ToArray());
    }

    /// <summary>
    /// Measures first, then applies the difference as gain: a signal at -23 LUFS asked for -20 is
    /// raised by 3 dB.
    /// </summary>
    static Signal At(Signal s, double lufs) => Scaled(s, lufs - Loudness.Integrated(s));

    /// <summary>A 120 Hz thump on every beat.</summary>
    static Signal Kick() => Tone(t => 0.5 * Math.Sin(2 * Math.PI * 120 * (t % 0.5)) * Math.Exp(-(t % 0.5) / 0.15) * Math.Min(1, (t % 0.5) / 0.001));

    static Signal Tone(Func<double, double> wave)
    {
        var l = new float[Frames];
        for (int i = 0; i < Frames; i++) l[i] = (float)wave(i / (double)Rate);
        // The right channel is a copy, so writing into one side in place leaves the other alone.
        return new Signal(l, (float[])l.Clone());
    }

    /// <summary>Notes whose right channel is a quarter of a cycle behind the left: as wide as a mono speaker allows.</summary>
    static Signal Wide(params double[] midi)
    {
        var s = Silence(Frames / (double)Rate);
        for (int i = 0; i < Frames; i++)
            foreach (var m in midi)
            {
                double w = 2 * Math.PI * Hz(m) * i / Rate;
                s.L[i] += (float)(0.1 * Math.Sin(w));
                // A sine and the same sine a quarter cycle later are uncorrelated over whole
                // cycles, so the sum and the difference of the channels carry about equal power.
                s.R[i] += (float)(0.1 * Math.Sin(w - Math.PI / 2));
            }
        return s;
    }

    /// <summary>Noise between 2 and 6 kHz, different on each side: a shimmer.</summary>
    static Signal Shimmer(int seed)
    {
        var rng = new Rng((ulong)seed);
        var s = Silence(Frames / (double)Rate);
        foreach (var ch in new[] { s.L, s.R })
        {
            // New filters for each channel, so no state crosses over, while the generator runs on
            // and gives the right side different noise. Using each filter twice steepens both
            // edges of the band.
            var stages = new[] { Biquad.HighPass(2200), Biquad.HighPass(2200), Biquad.LowPass(5000), Biquad.LowPass(5000) };
            for (int i = 0; i < Frames; i++)
            {
                double v = rng.Noise();
                for (int k = 0; k < stages.Length; k++) v = stages[k].Run(v);
                ch[i] = (float)v;
            }
        }
        return s;
    }

    static Signal Mono(Signal s)
    {
        // With both sides equal there is no side signal left. The mix-down can change the
        // loudness, so the caller sets it again.
        var m = s.Mono();
        return new Signal(m, (float[])m.Clone());
    }

    /// <summary>
    /// Entry i is the audio of loop i in Pack(). The levels of -15 and -16 matter only relative to
    /// each other, as one common gain is applied at the end.
    /// </summary>
    static Signal[] Good()
    {
        var kick = At(Kick(), -20);
        var chords = At(Wide(55, 59, 62), -20);
        var loops = new[]
        {
            At(kick, -15),
            At(Signal.Mix(new[] { kick, At(Shimmer(2), -17) }, 1f), -15),
            At(Signal.Mix(new[] { At(Wide(60, 64, 67), -20), At(Shimmer(4), -11) }, 1f), -16),
            At(Sines(4, new[] { (Hz(67), 0.1) }), -16),
            At(Signal.Mix(new[] { chords, At(Shimmer(3), -11) }, 1f), -16),
            At(Wide(72, 76), -16),
            At(Wide(79), -16),
        };
        // As the forge does: the whole pack at one gain, the board six at the board's loudness.
        var board = Board.Six(Pack()).Select(b => loops[b]).ToArray();
        // One gain for all seven keeps their balance. It is worked out from the board's loops
        // mixed at half amplitude, so that this mix lands on BoardLufs.
        double gain = Audio.Levels.BoardLufs - Loudness.Integrated(Signal.Mix(board, 0.5f));
        return loops.Select(l => Scaled(l, gain)).ToArray();
    }

    /// <summary>A steady mix at the board's loudness, the preview's length.</summary>
    static Signal GoodPreview(PackDef pack, int quietSeconds = 0)
    {
        var plan = Preview.PlanOf(pack);
        var s = At(Sines(plan.Frames / (double)Rate, new[] { (220.0, 0.2), (330.0, 0.2), (3000.0, 0.05) }), Preview.Lufs);
        // Turns the opening down to a twentieth, about 26 dB, after the loudness was set. Zero
        // seconds leaves the preview steady; the count must not run past the plan's frames.
        for (int i = 0; i < quietSeconds * Rate; i++)
        {
            s.L[i] *= 0.05f;
            s.R[i] *= 0.05f;
        }
        return s;
    }

    /// <summary>
    /// Only the chosen entry is replaced and the others are passed on as the same objects, so a
    /// change has to return a new signal and not edit the one it gets.
    /// </summary>
    static Signal[] With(Signal[] loops, int index, Func<Signal, Signal> change) =>
        loops.Select((s, i) => i == index ? change(s) : s).ToArray();

    /// <summary>
    /// Loop is the subject that each message must name, which can also be the board, the preview or
    /// the twelve-loop mix. Says is a piece of the expected message. Without MakePack the normal
    /// pack is used.
    /// </summary>
    sealed record Fault(Func<Signal[], Signal[]> Break, string Loop, string Says, Func<PackDef>? MakePack = null, int QuietPreview = 0);

    /// <summary>
    /// A fault may raise problems about its own subject only, so most replaced signals are set back
    /// to the loudness of the loop they stand in for; otherwise the board could fail too. In the
    /// true peak case, Scaled by 0 dB serves as a copy to write into, and two neighbouring samples
    /// at 0.97 make the curve between them rise higher than either.
    /// </summary>
    static readonly Dictionary<string, Fault> Faults = new()
    {
        ["a palette loop 6 LU under the others"] = new(l => With(l, 6, s => Scaled(s, -6)), "07_bells", "LU from the palette's median"),
        ["a tonal loop playing a chromatic cluster"] =
            new(l => With(l, 6, s => At(Sines(4, new[] { (Hz(84), 0.1), (Hz(85), 0.1), (Hz(86), 0.1) }), Loudness.Integrated(s))), "07_bells", "of its notes' power"),
        ["a lead 20 cents sharp"] = new(l => With(l, 3, s => At(Sines(4, new[] { (Hz(67.2), 0.1) }), Loudness.Integrated(s))), "04_lead", "tuning"),
        ["a beat that is the kick loop"] = new(l => With(l, 1, _ => l[0]), "02_beat", "correlates"),
        ["a loop 1024 frames short"] = new(l => With(l, 6, s => new Signal(s.L[..^1024], s.R[..^1024])), "07_bells", "frames, not the pack's"),
        ["a loop that peaks over the line between its samples"] =
            new(l => With(l, 6, s => { var c = Scaled(s, 0); c.L[5000] = c.R[5000] = 0.97f; c.L[5001] = c.R[5001] = 0.97f; return c; }), "07_bells", "true peak"),
        ["a ringing resonance"] = new(l => With(l, 1, s => Signal.Mix(new[] { s, At(Sine(4, 3150, -10), Loudness.Integrated(s) - 3) }, 1f)), "02_beat", "harsh"),
        ["a mix with no presence"] = new(l => With(With(l, 2, s => At(Wide(60, 64, 67), Loudness.Integrated(s))), 4, s => At(Wide(55, 59, 62), Loudness.Integrated(s))),
            "twelve-loop mix", "in 2-6 kHz"),
        ["a narrow mix"] =
            new(l => l.Select((s, i) => i is 2 or 4 or 5 or 6 ? At(Mono(s), Loudness.Integrated(s)) : s).ToArray(), "twelve-loop mix", "side over mid"),
        ["a quiet board"] = new(l => l.Select(s => Scaled(s, -3)).ToArray(), "board", "LUFS (within"),
        ["kicks the catalogue places wrong"] = new(l => l, "01_kick", "kicks", () => Pack(kicks: "..x...x...x...x.")),
        ["a machine kick in a pack played by hand"] = new(l => l, "01_kick", "for a hand", () => Pack(handPlayed: true)),
        ["a preview that takes five seconds to drop"] = new(l => l, "preview", "the drop comes at", QuietPreview: 5),
    };

    /// <summary>
    /// The cases travel as names because a Fault holds delegates. The test looks the name up again
    /// in the dictionary.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Fact]
    public void A_sound_pack_passes()
    {
        var pack = Pack();
        var m = PackMeasure.Of(pack, Good(), preview: GoodPreview(pack));
        Assert.Empty(PackCheck.Problems(m));
        PackCheck.Verify(m);
    }

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void Each_fault_fails_the_pack_naming_its_loop(string fault)
    {
        var f = Faults[fault];
        var pack = f.MakePack?.Invoke() ?? Pack();
        // Good() builds its audio from the default pack, so a fault in the definition leaves the
        // sound right and makes only the description disagree with it.
        var m = PackMeasure.Of(pack, f.Break(Good()), preview: GoodPreview(pack, f.QuietPreview));

        var problems = PackCheck.Problems(m);
        Assert.NotEmpty(problems);
        // Stricter than finding the expected message: a fault that spills over to another loop or
        // to the board fails here.
        Assert.All(problems, p => Assert.Contains("pack 77 " + f.Loop, p));
        Assert.Contains(problems, p => p.Contains(f.Says));
        var thrown = Assert.Throws<PackCheckException>(() => PackCheck.Verify(m));
        Assert.Contains(f.Loop, thrown.Message);
    }
}
