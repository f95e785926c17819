using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Board;

/// <summary>
/// Shows a device's place in time. Playing, it pulses on every beat in phase with the beat clock: its "Loop Wait"
/// clip lasts one beat and is held at the beat's phase. Waiting for a bar, it stays still and its rings (the
/// device's and the palette placeholder's) count down to the bar it starts on, the device's flashing on each beat,
/// and its countdown names the beats still to go. Stopped, its rings are empty.
/// </summary>
public class DeviceBeatView : Component
{
    public LoopController Loop = null!;
    /// <summary>Plays the "Loop Wait" clip at speed 0; this view sets its time.</summary>
    public Animation Pulse = null!;
    public DeviceTile Tile = null!;
    /// <summary>Shown while the device waits for the bar; its text counts the beats still to go.</summary>
    public Node Countdown = null!;
    public Text CountdownText = null!;

    /// <summary>
    /// The pulse moves in this many steps a beat, the same ones every beat: its sizes come round again exactly, so
    /// each is drawn from a picture made once, and it changes a few times less often than the display refreshes.
    /// A frame shows the step it is in by its end, so the swell starts on the beat's own frame, never a frame late.
    /// </summary>
    public const int PULSE_STEPS = 24;

    /// <summary>The waiting ring's alpha between beats; it is 1 on each beat.</summary>
    public const float WAIT_ALPHA_LOW = 0.35f;

    protected override void Update()
    {
        var slot = GetComponentInParent<Slot>();
        if (slot == null)
        {
            SetCountdown(0);
            return;
        }
        switch (Loop.State)
        {
            case LoopController.States.PLAY:
                if (Pulse.IsPlaying(LoopController.LOOP_WAIT_ANIMATION) && Grid(out var grid, out var now))
                    Pulse.PlayingTime = (float)(Math.Ceiling(grid.BeatPhase(now) * PULSE_STEPS) / PULSE_STEPS) * PulseLength;
                break;
            case LoopController.States.WAIT:
                Pulse.PlayingTime = 0f;
                if (WaitsForBar(slot) && Grid(out var bar, out var at))
                {
                    var left = bar.BarRemaining(at);
                    SetRings((float)left);
                    // And the ring flashes on every beat it waits through.
                    var fade = 1f - (float)bar.BeatPhase(at);
                    SetRingAlpha(WAIT_ALPHA_LOW + (1f - WAIT_ALPHA_LOW) * fade * fade * fade);
                    SetCountdown(Math.Max(1, (int)Math.Ceiling(left * bar.BeatsPerBar - 1e-9)));
                    return;
                }
                SetRings(0f);
                break;
            case LoopController.States.STOP:
                SetRings(0f);
                break;
        }
        SetCountdown(0);
    }

    int _beatsShown;

    /// <summary>Beats to go on the countdown; 0 hides it. Its text changes only when the count does.</summary>
    void SetCountdown(int beats)
    {
        if (beats == _beatsShown) return;
        _beatsShown = beats;
        Countdown.SetActive(beats > 0);
        if (beats > 0) CountdownText.text = "in " + beats.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    float PulseLength => Pulse.GetClip(LoopController.LOOP_WAIT_ANIMATION)?.length ?? 0f;

    // Queued behind a playing loop: it starts on the next bar's first beat. With nothing playing, or in a bar's first
    // beat (the clock's canPlay), it starts at once; without a clip it never does.
    static bool WaitsForBar(Slot slot)
    {
        var audio = AudioManager.Instance;
        if (audio.MainSource == null || audio.GetComponent<Metronome>() is not { canPlay: false }) return false;
        var waiting = audio.WaitingSources;
        for (var i = 0; i < waiting.Count; i++)
            if (waiting[i] == slot.AudioSource) return true;
        return false;
    }

    static bool Grid(out BeatGrid grid, out double now)
    {
        now = AudioEngine.dspSampleClock;
        grid = default;
        var clock = AudioManager.Instance.GetComponent<Metronome>();
        return clock != null && clock.TryReadGrid(out grid);
    }

    void SetRingAlpha(float alpha)
    {
        var ring = Tile._progress;
        if (ring.color.a != alpha) ring.color = ring.color.WithAlpha(alpha);
    }

    void SetRings(float fill)
    {
        if (Tile._progress.fillAmount != fill) Tile.UpdateLoopProgress(fill);
        var placeholder = Loop.ActiveLoopProgress;
        if (placeholder != null && placeholder.fillAmount != fill) placeholder.fillAmount = fill;
    }
}
