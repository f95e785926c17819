/*
 * Checks the stages that shape a loop's level and stereo image, and the comparison that judges a
 * coded copy. The tests feed in plain tones and measure the result, often against a clone taken
 * first because Limit, Normalise and LoopFx.Apply change the buffer in place. Buffers are treated
 * as loops, so several checks look at what happens across the join from the last frame to the
 * first.
 */
using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Tests;

public class LevelsTests
{
    /// <summary>
    /// Both channels get the same samples. At 1000 Hz, 48000 frames hold whole cycles, so that tone
    /// joins its own start without a step.
    /// </summary>
    static StereoBuffer Tone(int frames, double hz, float amp)
    {
        var b = new StereoBuffer(frames);
        for (int i = 0; i < frames; i++) b.L[i] = b.R[i] = amp * MathF.Sin((float)(2 * Math.PI * hz * i / 48000));
        return b;
    }

    [Fact]
    public void A_limited_peak_meets_the_ceiling_the_rest_is_untouched_and_the_fall_before_a_peak_at_the_start_wraps_round()
    {
        var b = Tone(48000, 1000, 0.1f);
        b.L[5] = b.R[5] = 0.9f; // a click right after the loop starts
        var before = b.Clone();

        Levels.Limit(b, 0.3f);

        // The lower bound matters too: the click at 0.9 has to come down to the ceiling of 0.3,
        // not far below it.
        Assert.InRange(b.Peak(), 0.29f, 0.3001f);
        Assert.Equal(before.L[24000], b.L[24000]); // half a second from the click
        // The tenth frame from the end is 15 frames ahead of the click once the loop comes round,
        // so the gain must already be falling there.
        Assert.True(Math.Abs(b.L[^10]) < Math.Abs(before.L[^10]) || before.L[^10] == 0, "the gain does not fall before the wrap");
        // The step from the last sample to the first may not be larger than the largest step
        // inside, or the loop would click at its join.
        float wrap = Math.Abs(b.L[0] - b.L[^1]), inside = 0;
        for (int i = 1; i < b.Frames; i++) inside = Math.Max(inside, Math.Abs(b.L[i] - b.L[i - 1]));
        Assert.True(wrap <= inside);
    }

    static readonly Dictionary<string, (Role Role, bool Moment, double Lufs)> Targets = new()
    {
        ["01_kick"] = (Role.Drums, false, -18),
        ["05_pad"] = (Role.Harmony, false, -21),
        ["07_lead"] = (Role.Lead, false, -20),
        ["15_fill"] = (Role.Drums, true, -20),
        ["16_riser"] = (Role.Fx, false, -20),
    };

    public static TheoryData<string> TargetNames => new(Targets.Keys);

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void Normalising_brings_a_loop_to_its_roles_loudness_sparse_ones_by_their_loudest_three_seconds(string name)
    {
        var (role, moment, lufs) = Targets[name];
        // Half a second of tone in eight: gated loudness and the loudest three seconds read it differently.
        var b = Tone(8 * 48000, 440, 0.5f);
        // The loudest three seconds hold the half second whole and so read about 10 * log10(0.5 /
        // 3), or 7.8 dB, under the tone itself.
        for (int i = 24000; i < b.Frames; i++) b.L[i] = b.R[i] = 0;
        var def = new LoopDef(name, role, _ => { }) { Moment = moment };

        Levels.Normalise(b, def);

        var s = new Signal(b.L, b.R);
        Assert.InRange(def.Moment ? Loudness.MaxShortTerm(s) : Loudness.Integrated(s), lufs - 0.2, lufs + 0.2);
        // A loop with the Fx role counts as a moment even when the flag is set to false, as the
        // riser's is.
        Assert.Equal(moment || role == Role.Fx, def.Moment);
    }

    [Fact]
    public void Ducking_dips_under_each_kick_and_recovers_round_the_wrap()
    {
        int frames = 48000;
        var duck = new Sidechain(frames, new long[] { 100, frames - 30 }, depth: 0.6, releaseSeconds: 0.05);
        // Feeds in ones, so what comes out is the gain itself. Frames are asked for out of order
        // below, which needs a gain that depends on the frame alone.
        float Gain(int frame)
        {
            float l = 1, r = 1;
            duck.Process(frame, ref l, ref r);
            return l;
        }
        // Frame 160 is 60 frames, or 1.25 ms, after the hit at 100: the gain is still near the
        // floor of 1 - 0.6 = 0.4.
        Assert.InRange(Gain(160), 0.39f, 0.45f);
        Assert.InRange(Gain(20000), 0.999f, 1f);
        Assert.InRange(Gain(40), 0.39f, 0.5f); // the hit 30 frames before the end ducks the loop's start
    }

    [Fact]
    public void The_role_chain_keeps_the_lows_mono_and_clears_harmony_from_under_170_Hz()
    {
        // A 60 Hz tone hard left: after the chain its low end sits in the middle.
        var chain = RoleChain.For(Role.Drums);
        double side = 0, mid = 0;
        for (int n = 0; n < 96000; n++)
        {
            float l = MathF.Sin((float)(2 * Math.PI * 60 * n / 48000)), r = 0;
            chain.Process(n, ref l, ref r);
            // The first second is left out so that the filters have settled before the energies
            // are summed.
            if (n < 48000) continue;
            side += (l - r) * (l - r);
            mid += (l + r) * (l + r);
        }
        // A tone in the left channel alone has as much side as mid, a ratio of 1, going in.
        Assert.True(side < 0.02 * mid, $"side {side} against mid {mid}");

        var harmony = RoleChain.For(Role.Harmony);
        double low = 0;
        for (int n = 0; n < 96000; n++)
        {
            float l = MathF.Sin((float)(2 * Math.PI * 60 * n / 48000)), r = l;
            harmony.Process(n, ref l, ref r);
            if (n >= 48000) low += l * l;
        }
        // A full-scale sine sums to 24000 over 48000 frames, so 1 would mean untouched; under 0.01
        // is at least 20 dB down.
        Assert.True(low / 24000 < 0.01, $"60 Hz passes a harmony chain at {Math.Sqrt(low / 24000):0.000}");
    }

    [Fact]
    public void Widening_adds_side_above_300_Hz_and_leaves_the_mono_sum_and_the_lows_as_they_were()
    {
        var b = new StereoBuffer(48000);
        for (int i = 0; i < b.Frames; i++) b.L[i] = b.R[i] = 0.3f * MathF.Sin((float)(2 * Math.PI * 1000 * i / 48000)) + 0.3f * MathF.Sin((float)(2 * Math.PI * 60 * i / 48000));
        var before = b.Clone();

        LoopFx.Apply(b, new Widen(0.7, 11));

        var s = new Signal(b.L, b.R);
        // What is added to one channel must be taken from the other, so the sum stays the same but
        // for float rounding.
        Assert.All(Enumerable.Range(0, b.Frames), i => Assert.InRange(b.L[i] + b.R[i] - (before.L[i] + before.R[i]), -1e-6f, 1e-6f));
        Assert.InRange(Stereo.SideOverMidDb(s), -10, -2);
        // The side holds the 1 kHz tone, not the 60 Hz one.
        var side = s.L.Zip(s.R, (l, r) => 0.5f * (l - r)).ToArray();
        // Three edges make two bands, 0 to 300 Hz and 300 Hz up to half the sample rate. Side
        // taken evenly from both tones would put about half its energy in the first.
        var shares = Measures.BandShares(new Signal(side, side), new[] { 0.0, 300, 24000 });
        Assert.True(shares[0] < 0.01, $"{100 * shares[0]:0.0}% of the side is under 300 Hz");
    }

    [Fact]
    public void A_coding_that_garbles_one_stretch_is_less_faithful_than_one_that_is_noisy_throughout()
    {
        var rng = new Rng(4);
        var original = new Signal(new float[48000], new float[48000]);
        for (int i = 0; i < 48000; i++) original.L[i] = original.R[i] = 0.3f * MathF.Sin(i * 0.05f);
        // Calls the error function separately for left and right, so the noise differs between the
        // channels.
        Signal Coded(Func<int, float> error) => new(original.L.Select((v, i) => v + error(i)).ToArray(), original.R.Select((v, i) => v + error(i)).ToArray());
        var noisy = Coded(_ => 0.003f * rng.Noise());
        // Garbled for 4800 frames, a tenth of a second, and otherwise at a third of the
        // reference's noise.
        var garbled = Coded(i => i is >= 20000 and < 24800 ? 0.2f * rng.Noise() : 0.001f * rng.Noise());

        var reference = Fidelity.Blocks(original, noisy);
        // A copy with less noise throughout must pass, which shows that the garbled one fails for
        // its bad stretch.
        Assert.True(Fidelity.AtLeast(Fidelity.Blocks(original, Coded(_ => 0.001f * rng.Noise())), reference));
        Assert.False(Fidelity.AtLeast(Fidelity.Blocks(original, garbled), reference));
    }
}
