using Tunelark.Platform.Audio.Decoding;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// The real binary by keys alone; and its capture: the loops put back by the undo of ↻ start together, and a double
/// click on a device leaves it sounding.
/// </summary>
public sealed class DesktopRunTests : IDisposable
{
    const int Rate = 48000;
    const int Frame = Rate / 60;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-desktop-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_undone_board_plays_in_step_and_a_double_click_never_silences_the_device()
    {
        await AppRun.Run(_dir, "undo-and-double-click.txt", "Game Scene", "out.wav", Path.Combine(_dir, "data"));
        var raw = AppRun.Samples16(Path.Combine(_dir, "out.wav"));
        var mix = raw.Select(v => v / 32768f).ToArray();
        var frames = mix.Length / 2;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "1");
        var clips = new[] { "01_kick", "02_clap", "03_cymbals" }
            .Select(l => AudioClipDecoder.Load(Path.Combine(assets, l + ".ogg"), Rate).GetData()).ToArray();

        // From the end of the script backwards: 3 s after the second click, the clicks (2 + 6 + 2 frames), 2 s
        // after the wheel (1 frame), and 4 s between the undo and the wheel.
        var secondClick = frames - 3 * Rate - 2 * Frame;
        var firstClick = secondClick - 8 * Frame;
        var wheel = firstClick - 2 * Rate - Frame;
        var undo = wheel - 4 * Rate - 2 * Frame;

        // The loops put back start together: all three at one position, as before the clear.
        Assert.True(MixCheck.CommonPosition(Window(mix, undo + Rate / 2, wheel - Rate / 10), clips, 2e-4f) >= 0,
            "after the undo the capture is not the three loops at one position");
        // From just after the double click to the end the kick plays at full level with the others, so it never
        // stopped: a first click taken as a tap would have stopped it 0.3 s after the click.
        var after = Window(mix, secondClick + Rate / 10, frames);
        Assert.True(MixCheck.CommonPosition(after, clips, 2e-4f) >= 0, "after the double click the kick is not back at full level, in step");
        // Before it, the lowered kick is not the full mix (so the check above sees the level come back).
        Assert.Equal(-1, MixCheck.CommonPosition(Window(mix, wheel + Rate / 2, firstClick - Frame), clips, 2e-4f));
    }

    // The same keys in either window shape: a portrait phone-sized window and a landscape desktop one.
    [Theory]
    [InlineData("270x480")]
    [InlineData("1920x1080")]
    public async Task A_first_launch_goes_from_consent_to_a_saved_take_by_keys_alone(string window)
    {
        var data = Path.Combine(_dir, "data");
        // The script expects every screen on the way (a scene or a node missing fails the run).
        await AppRun.Run(_dir, "first-launch-keys.txt", "Splash Scene", "keys.wav", data, "--window", window);
        var take = Assert.Single(Directory.GetFiles(Path.Combine(data, "Tunelark Recordings"), "*.wav"));
        var samples = AppRun.Samples16(take);
        Assert.True(samples.Length > 3 * Rate * 2, "the take is shorter than the three seconds recorded");
        Assert.Contains(samples, v => Math.Abs((int)v) > 1000);
    }

    static float[] Window(float[] mix, int fromFrame, int toFrame) => mix.AsSpan(2 * fromFrame, 2 * (toFrame - fromFrame)).ToArray();
}
