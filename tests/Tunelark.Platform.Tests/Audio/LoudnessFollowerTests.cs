using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>The loudness follower against effects that are plain gains, where the right answer is known.</summary>
public unsafe class LoudnessFollowerTests
{
    const int Rate = 48000;

    [Fact]
    public void K_weighting_at_48_kHz_is_the_standards_own()
    {
        var (shelf, high) = LoudnessFollower.KWeighting(Rate);
        double[] wantShelf = { 1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585 };
        for (var i = 0; i < 5; i++) Assert.Equal(wantShelf[i], shelf[i], 9);
        Assert.Equal(-1.99004745483398, high[3], 9);
        Assert.Equal(0.99007225036621, high[4], 9);
    }

    /// <summary>
    /// Noise as the input, the same noise <paramref name="db"/> louder as the effect's output, through a follower in
    /// blocks of <paramref name="block"/> frames for <paramref name="seconds"/>; the gain it ends at, in dB.
    /// </summary>
    static double Follow(LoudnessFollower f, double db, double seconds, int block = 512, float level = 0.1f)
    {
        var rnd = new Random(2);
        var input = new float[2 * block];
        var output = new float[2 * block];
        var gain = (float)Math.Pow(10, db / 20);
        for (var done = 0; done < seconds * Rate; done += block)
        {
            for (var i = 0; i < input.Length; i++) input[i] = level * (float)(rnd.NextDouble() - 0.5);
            for (var i = 0; i < input.Length; i++) output[i] = input[i] * gain;
            fixed (float* x = input, y = output) f.Process(x, y, block);
        }
        return f.GainDb;
    }

    [Theory]
    [InlineData(6, 0, -6)] // held to the input
    [InlineData(-4, 0, 4)]
    [InlineData(6, 2, -4)] // up to the limit left as it is, the rest taken back
    [InlineData(1.5, 2, 0)]
    [InlineData(-8, 2, 6)]
    [InlineData(20, 0, -12)] // no further than its range
    public void Follower_takes_back_what_an_effect_adds_past_its_limit(double effectDb, float limit, double wantDb)
    {
        var f = new LoudnessFollower(Rate, limit);
        Assert.InRange(Follow(f, effectDb, 4), wantDb - 0.1, wantDb + 0.1);
    }

    [Fact]
    public void Follower_waits_before_it_moves_learns_nothing_from_silence_and_starts_again_from_nothing()
    {
        var f = new LoudnessFollower(Rate);
        // Within its first fifth of a second it leaves the effect's own level alone.
        Assert.Equal(0, Follow(f, 6, 0.15, block: 480));
        var learnt = Follow(f, 6, 3);
        Assert.InRange(learnt, -6.1, -5.9);
        // Silent input (an effect's tail after the sound has gone elsewhere) moves nothing.
        Assert.Equal(learnt, Follow(f, 6, 1, level: 0));
        f.Reset();
        Assert.Equal(0, f.GainDb);
    }

    [Fact]
    public void Follower_gain_ramps_without_a_step_between_blocks()
    {
        // A constant input and an output 6 dB up: while the gain moves, each sample's gain follows a line.
        var f = new LoudnessFollower(Rate);
        Follow(f, 6, 0.5);
        var ones = new float[2 * 4800];
        var output = new float[2 * 4800];
        Array.Fill(ones, 0.1f);
        Array.Fill(output, 0.2f);
        fixed (float* x = ones, y = output) f.Process(x, y, 4800);
        var worst = 0.0;
        for (var i = 4; i < output.Length; i += 2) worst = Math.Max(worst, Math.Abs(output[i] - 2 * output[i - 2] + output[i - 4]));
        // A line has no second difference; the gain's corners every 64 frames stay tiny.
        Assert.True(worst < 1e-5, $"second difference {worst}");
        Assert.True(output[^2] < output[0], "the gain moved down");
    }
}
