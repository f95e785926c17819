/*
 * Checks the tremolo pad, where the quarter under the finger sets how fast the master volume
 * sweeps from 0 dB down to -15 dB and back. The sweep tests build the pad, select the tremolo,
 * usually over a playing main loop, then press, drag or lift and compare the volume frame by
 * frame. A press alone applies the first step, and each later frame adds one until the sequence
 * wraps round to that same first value.
 */
using Tunelark.Effects;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Tests.Effects;

public sealed class TremoloTests : EffectsTest
{
    /// <summary>
    /// The centre lines are x = 540 and y = 576, and a point on either of them counts as quarter 4.
    /// So (540, 700) gives 4, although its neighbours (500, 600) and (600, 600) give 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(600, 600, 1)]
    [InlineData(500, 600, 2)]
    [InlineData(500, 500, 3)]
    [InlineData(600, 500, 4)]
    [InlineData(540, 700, 4)]
    [InlineData(500, 576, 4)]
    [InlineData(540, 576, 4)]
    public void Quarters_split_on_the_centre_lines(float x, float y, int quarter)
    {
        BuildPad();

        Assert.Equal(quarter, Effects.GetCurrentQuater(x, y));
        Assert.Equal(quarter, Effects._quater);
        Assert.Equal($"SoundEffect MANAGER:  Current quater = {quarter}, pos: {x}, {y}", Tunelark.Platform.Diagnostics.Debug.Lines[^1]);
    }

    /// <summary>Holds the tremolo in one spot and returns the master volume at the end of each frame.</summary>
    List<float> Sweep(float x, float y, int frames)
    {
        var applied = new List<float>();
        Down(x, y);
        // The press has already applied one step, so it counts as the first frame and the loop
        // below runs only frames - 1 more.
        applied.Add(MasterVolume);
        for (var i = 1; i < frames; i++)
        {
            Frame();
            applied.Add(MasterVolume);
        }
        return applied;
    }

    void StartTremolo(float loopSeconds = 8f)
    {
        BuildPad();
        PlayMainLoop(loopSeconds);
        Effects.SwitchEffect("tremolo");
    }

    [Fact]
    public void Quarter_4_sweeps_in_four_frames_at_60_fps()
    {
        StartTremolo();

        var v = Sweep(600, 500, 8);

        // Eight values cover two cycles of four, so the fifth must equal the first.
        Assert.Equal(new[] { -2f, -10.67f, -15f, -6.07f, -2f, -10.67f, -15f, -6.07f }, v.Select(x => MathF.Round(x, 2)));
        Assert.Equal(0.5f, Effects._maxMuteDuration, 6);
        Assert.Equal(0.0625f, Effects._muteDuration, 6);
    }

    [Fact]
    public void Quarter_3_sweeps_in_eight_frames_at_60_fps()
    {
        StartTremolo();

        var v = Sweep(500, 500, 9);

        Assert.Equal(new[] { -1f, -5.67f, -10.02f, -14.09f, -15f, -10.27f, -5.85f, -1.73f, -1f }, v.Select(x => MathF.Round(x, 2)));
    }

    [Theory]
    [InlineData(500, 600, 14, -0.5f)]
    [InlineData(600, 600, 28, -0.25f)]
    public void Quarters_2_and_1_take_14_and_28_frames_per_cycle(float x, float y, int cycle, float first)
    {
        StartTremolo();

        // One value beyond two cycles keeps index 2 * cycle in range: a cycle of 14 needs 29
        // values, the last at index 28.
        var v = Sweep(x, y, 2 * cycle + 1);

        Assert.Equal(first, v[0], 4);
        Assert.Equal(-15f, v.Min());
        // Every cycle starts over from 0 dB with the same first step, and no earlier frame repeats it.
        Assert.Equal(v[0], v[cycle], 4);
        Assert.Equal(v[0], v[2 * cycle], 4);
        // Indexes 1 to cycle - 1 must differ from the first value, which rules out a shorter cycle
        // that also fits, such as 7 within 14.
        Assert.DoesNotContain(v.Skip(1).Take(cycle - 1), u => MathF.Abs(u - v[0]) < 1e-4f);
        if (cycle == 28) Assert.Equal(new[] { -0.25f, -1.48f, -2.69f }, v.Take(3).Select(u => MathF.Round(u, 2)));
    }

    [Fact]
    public void A_drag_within_a_quarter_never_restarts_and_a_drag_across_a_line_restarts_from_0_dB()
    {
        StartTremolo();
        Down(600, 500);           // quarter 4: -2
        Frame();                  // -10.67
        Drag(700, 300);           // same quarter: only the quarter is evaluated
        Assert.Equal(-10.67f, MasterVolume, 2);
        Frame();
        Assert.Equal(-15f, MasterVolume, 2);

        Drag(500, 300);           // into quarter 3: reset to 0 dB, then the first quarter-3 step
        // A fresh press in quarter 3 also gives -1, so nothing of the -15 reached in quarter 4
        // carries over.
        Assert.Equal(-1f, MasterVolume, 2);
        Assert.Equal(3, Effects._quater);
        Frame();
        Assert.Equal(-5.67f, MasterVolume, 2);
    }

    [Fact]
    public void Lifting_mid_fade_restores_0_dB_and_the_rest_values_in_the_same_event_and_the_sweep_stays_stopped()
    {
        StartTremolo();
        Down(500, 500);
        Frame(2);
        // After the press and two frames quarter 3 stands near -10.02, so the return to 0 dB
        // checked below is a real change.
        Assert.True(MasterVolume < -5f);

        Up(500, 500);

        AssertAtRest();
        Assert.False(Effects.isAudioFading);
        // Quarters under a finger are numbered 1 to 4, which leaves 0 for no touch.
        Assert.Equal(0, Effects._quater);
        Frame(5);
        Assert.Equal(0f, MasterVolume);
    }

    [Fact]
    public void Without_a_loop_the_sweep_runs_on_a_zero_duration_one_step_per_frame()
    {
        BuildPad();
        Effects.SwitchEffect("tremolo");

        var v = Sweep(600, 500, 4);

        // No main loop was started, so the duration is zero, yet the four values below match those
        // of quarter 4 over an 8-second loop.
        Assert.Equal(0f, Effects._maxMuteDuration);
        Assert.Equal(new[] { -2f, -10.67f, -15f, -6.07f }, v.Select(x => MathF.Round(x, 2)));
        Assert.DoesNotContain(Tunelark.Platform.Diagnostics.Debug.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Only_the_quarter_under_the_finger_is_lit_and_release_clears_all()
    {
        StartTremolo();
        Frame(); // the buttons gather their icon rectangles when they start
        Down(500, 600); // quarter 2
        // The array is ordered by quarter, so index 1 holds the button of quarter 2.
        var lit = Effects._tremoloButtons.Select(b => b.GetComponent<Image>()!.enabled).ToArray();
        Assert.Equal(new[] { false, true, false, false }, lit);
        var bars = Effects._tremoloButtons[1].GetComponentInChildren<TremoloButton>()!._iconRects;
        // Assert.All passes on an empty collection, so the count has to be checked before the
        // colours.
        Assert.Equal(2, bars.Length);
        // The lit button's bars turn near black (16, 15 and 17 out of 255), while those of an
        // unlit button stay white.
        Assert.All(bars, b => Assert.Equal(new Color(0.0627451f, 0.05882353f, 0.06666667f, 1f), b!.color));
        Assert.All(Effects._tremoloButtons[0].GetComponent<TremoloButton>()!._iconRects, b => Assert.Equal(Color.white, b!.color));

        Drag(600, 600); // quarter 1
        Assert.Equal(new[] { true, false, false, false }, Effects._tremoloButtons.Select(b => b.GetComponent<Image>()!.enabled));

        Up(600, 600);
        Assert.All(Effects._tremoloButtons, b => Assert.False(b.GetComponent<Image>()!.enabled));
    }
}
