using System.Numerics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Ui;

namespace Tunelark.Tests.GameScene;

/// <summary>
/// The loudest things a player can do on a shipped pack, together: six loops, the click on, the distortion held at
/// the pad's right edge. The output never goes past the limiter's ceiling, so a recording never clips; and the
/// distortion, at its hardest, plays the mix at the mix's own level.
/// </summary>
public sealed class LoudPlayTests
{
    [Fact]
    public void Six_loops_with_the_click_and_the_distortion_at_the_pads_right_edge_stay_under_the_ceiling()
    {
        using var game = new GameHarness(level: 4).Load(); // the pack whose distortion clipped hardest
        for (var i = 0; i < 6; i++) game.TapItem(game.Item(i));
        game.Key(KeyCode.M);
        game.StepSeconds(3f); // the queued loops start on the next bar: under 2 s at 128 bpm
        Assert.All(game.Items.Where(i => i.SublingIndex < 6), i => Assert.Equal(LoopController.States.PLAY, i.State));

        game.Output = new List<float>();
        game.Key(KeyCode.D);
        game.StepSeconds(3f);
        var dry = Rms(game.Output);
        game.Output = new List<float>();
        game.PressAt(new Vector2(968, 1920 - 576)); // 2 units inside the right edge, at the pad's height centre
        Assert.True(Tunelark.Platform.Audio.AudioEngine.mixer.GetFloat("distortionLevel", out var drive));
        Assert.Equal(968f / 970 - 0.15f, drive, 4);
        game.StepSeconds(3f);
        var held = Rms(game.Output);
        game.Release();

        var limiter = game.Host.Runtime.Audio.Graph.Limiter;
        var peak = game.Output.Max(MathF.Abs);
        Assert.True(peak <= limiter.Ceiling, $"the output peaked at {20 * Math.Log10(peak):0.00} dBFS");
        // A bar and a half each, so each holds about the same music: +34 dB of drive, and the level stays.
        var db = 20 * Math.Log10(held / dry);
        Assert.True(Math.Abs(db) < 2, $"the distortion moved the level by {db:+0.0;-0.0} dB");
    }

    static double Rms(List<float> samples) => Math.Sqrt(samples.Sum(v => (double)v * v) / samples.Count);
}
