using Tunelark.Platform.Audio.Decoding;
using Tunelark.Sets;
using Xunit.Abstractions;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// The real binary twice on one data folder: a board of four loops at two levels saved as a set through its dialog,
/// then a relaunch that opens the set from the menu. What the second run plays is what the first played.
/// </summary>
public sealed class SetRunTests(ITestOutputHelper output) : IDisposable
{
    const int Rate = 48000;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-set-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_set_saved_then_opened_after_a_relaunch_plays_the_same_four_loops_at_their_levels_in_phase_from_its_first_bar()
    {
        var data = Path.Combine(_dir, "data");
        await AppRun.Run(_dir, "save-set.txt", "Game Scene", "before.wav", data);
        var saved = SetFile.Read(Path.Combine(data, SetStore.FOLDER_NAME, "Four at two levels.json"));
        Assert.Equal(new[] { ("01_kick", 1f), ("02_clap", 0.5f), ("03_cymbals", 1f), ("04_bass", 0.5f) }, saved.Slots.Select(s => (s.Loop, s.Level)));
        await AppRun.Run(_dir, "open-set.txt", "Game Scene", "after.wav", data);

        var before = Left(Path.Combine(_dir, "before.wav"));
        var after = Left(Path.Combine(_dir, "after.wav"));
        // The first run's kick played alone from its start: where the capture's first sound is its first sound.
        var kick = AudioClipDecoder.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "1", "01_kick.ogg"), Rate).GetData();
        var kickStart = FirstSound(before) - FirstSound(Left(kick));
        // The second run's loops: found where its capture lines up with the first at the same loop positions, over
        // positions both runs played with all four loops at their levels (the first from its fourth second on).
        var from = 6 * Rate;
        var start = Enumerable.Range(FirstSound(after) - 4096, 8192).Where(d => d >= 0)
            .MinBy(d => Error(before, kickStart + from, after, d + from, Rate / 5));
        var error = Error(before, kickStart + from, after, start + from, 3 * Rate);
        output.WriteLine($"the opened set starts at frame {start} of its run; over 3 s it lies {error:0.0} dB from the saved board at the same positions");
        Assert.True(error < -50, $"the opened set is only {error:0.0} dB from the board it was saved from");
        // Nothing sounded before the set came, and its loops started together at their first frame: a bar's start.
        Assert.All(after.Take(start), v => Assert.True(Math.Abs(v) < 1e-3f, "the board sounded before the set was on it"));
        Assert.True(Error(before, kickStart + from, after, start + from + 1, Rate / 5) > error + 10, "the alignment is not sharp to the frame");
    }

    static float[] Left(string wav) => Left(AppRun.Samples16(wav).Select(v => v / 32768f).ToArray());

    static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

    static int FirstSound(float[] mono) => Array.FindIndex(mono, v => Math.Abs(v) > 1e-3f);

    /// <summary>The energy of b − a over <paramref name="frames"/> frames from the two starts, in dB under a's.</summary>
    static double Error(float[] a, int aStart, float[] b, int bStart, int frames)
    {
        double signal = 0, error = 0;
        for (var i = 0; i < frames && aStart + i < a.Length && bStart + i < b.Length; i++)
        {
            var x = a[aStart + i];
            var d = b[bStart + i] - x;
            signal += x * x;
            error += d * d;
        }
        return 10 * Math.Log10((error + 1e-12) / (signal + 1e-12));
    }
}
