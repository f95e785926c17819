using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;

namespace Tunelark.Tests.LoopEngine;

/// <summary>The beat clock with its click off: the mix skips the sine, and the clock runs on as though it had clicked.</summary>
public class SilentClickTests : AppTest
{
    const int Rate = 44100;
    readonly Metronome _m;
    readonly AudioSource _host;

    public SilentClickTests() : base(new Tunelark.Platform.RuntimeOptions { SampleRate = Rate })
    {
        _m = new Node("audio manager").AddComponent<Metronome>();
        _host = _m.GetComponent<AudioSource>()!;
        _m.bpm = 97.3;
        Engine.Frame(1f / 60);
    }

    /// <summary>
    /// The clock started at a fresh sample, silent for <paramref name="silentFrames"/> (or heard throughout), then
    /// heard: the output from then on, the clock's state at the switch.
    /// </summary>
    (float[] Heard, (double, int, float, float) State) Run(int silentFrames, bool silentFirst)
    {
        _m.enabled = false;
        _host.volume = silentFirst ? 0f : 0.2f;
        Engine.Frame(1f / 60);
        // A second of nothing between runs, and a start on a whole second of the clock.
        AudioEngine.Render(Rate + Rate - (int)(AudioEngine.dspSampleClock % Rate));
        _m.enabled = true;
        var buffer = new float[2 * 300];
        for (var done = 0; done < silentFrames; done += 300) AudioEngine.Render(buffer, Math.Min(300, silentFrames - done));
        var state = (_m.NextTick - AudioEngine.dspSampleClock, _m.Accent, _m.Amp, _m.Phase);
        _host.volume = 0.2f;
        Engine.Frame(1f / 60);
        var heard = new float[2 * 3 * Rate];
        AudioEngine.Render(heard, 3 * Rate);
        return (heard, state);
    }

    [Fact]
    public void A_click_turned_on_after_a_silent_stretch_sounds_as_though_it_had_clicked_all_along()
    {
        // Mid-click and between clicks, a few beats in.
        foreach (var silent in new[] { 3 * Rate + 1234, 2 * Rate + 17_000 })
        {
            var along = Run(silent, silentFirst: false);
            var skipped = Run(silent, silentFirst: true);
            Assert.Equal(along.State, skipped.State);
            Assert.Contains(along.Heard, v => v != 0f);
            // Past the 5 ms the volume takes to come up from silence, the same samples.
            var settled = 2 * (Rate / 100);
            Assert.Equal(along.Heard.AsSpan(settled).ToArray(), skipped.Heard.AsSpan(settled).ToArray());
        }
    }
}
