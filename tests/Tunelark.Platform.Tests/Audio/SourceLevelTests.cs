using Tunelark.Platform.Audio;

namespace Tunelark.Platform.Tests.Audio;

public class SourceLevelTests : AudioTestBase
{
    static AudioClip Dc(int frames, float value = 0.8f) => new("dc", Enumerable.Repeat(value, frames * 2).ToArray(), 2, Rate);

    [Fact]
    public void A_level_change_ramps_to_exactly_its_target_and_multiplies_the_volume()
    {
        var s = NewSource(Dc(48000), volume: 0.5f);
        s.Play();
        AudioEngine.Render(2048);
        s.level = 0.25f;
        var outp = AudioEngine.Render(4800);
        var left = Enumerable.Range(0, 4800).Select(i => outp[i * 2]).ToArray();
        Assert.Equal(0.8f * 0.5f, left[0], 6);
        Assert.Equal(0.8f * 0.5f * 0.25f, left[^1], 6);
        // A 5-ms ramp: no step is more than its share of the change, and it never overshoots.
        var maxStep = left.Zip(left.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(maxStep <= 0.3f / 240 * 1.01f, $"step {maxStep}");
        Assert.All(left, v => Assert.InRange(v, 0.1f - 1e-6f, 0.4f + 1e-6f));
        Assert.Equal(0.5f, s.volume);
    }

    [Fact]
    public void The_level_holds_across_clips_and_volume_changes()
    {
        var s = NewSource(Dc(4800), volume: 0.5f);
        s.level = 0.5f;
        AudioEngine.Render(256); // idle: the level is there before the loop starts
        s.Play();
        var first = AudioEngine.Render(2048);
        // The start's own fade-in rises to the level, never above it.
        Assert.All(first, v => Assert.True(v <= 0.2f + 1e-6f));
        Assert.Equal(0.2f, first[^1], 6);
        s.clip = Dc(4800, 0.4f);
        s.volume = 1f;
        s.Play();
        var outp = AudioEngine.Render(4800);
        Assert.Equal(0.2f, outp[^1], 6);
        Assert.Equal(0.5f, s.level);
    }
}
