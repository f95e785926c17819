using Tunelark.LoopEngine;
using Tunelark.Packs;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Storage;
using Tunelark.Tests.GameScene;
using Tunelark.Tests.Packs;
using Tunelark.Tests.Shared;
using Utils;

namespace Tunelark.Tests.LoopEngine;

/// <summary>The beat clock against the loops over ten minutes, with tempos a folder pack's "pack.json" gives.</summary>
public sealed class BeatClockDriftTests : IDisposable
{
    readonly TestPack _shipped = new();
    readonly PackFolder _folder = new();

    public void Dispose()
    {
        _shipped.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(122.5, 8)]
    [InlineData(40.3, 4)]
    [InlineData(299.9, 32)]
    public void Ten_minutes_on_the_click_falls_within_a_millisecond_of_a_beat_of_the_loops(double bpm, int beats)
    {
        var dir = _folder.Pack("Drift");
        File.WriteAllText(Path.Combine(dir, PackManifest.FILE_NAME), $"{{ \"name\": \"Drift\", \"bpm\": {bpm.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}");
        // A loop of whole frames, as any file is: its beats are a fraction of a frame off the tempo's.
        PackFolder.Loop(dir, "kick.wav", beats * 60.0 / bpm);
        using var game = new GameHarness(_shipped);
        FolderPacks.Current.Root = _folder.Root;
        FolderPacks.Current.Refresh();
        Waits.Until(() => !FolderPacks.Current.IsReading, "the folder reads did not end");
        Prefs.SetInt(PrefsUtils.LEVEL, 2);
        Prefs.SetInt(PrefsUtils.LEVEL_ID, FolderPacks.IdOf("Drift"));
        game.Load();
        game.TapItem(game.Items[0]);
        for (var i = 0; i < 60 && game.Audio.MainSource is not { isPlaying: true }; i++) game.Step();
        Assert.True(game.Clock.Running, "the beat clock runs with the loop");

        // Every half minute for ten minutes: how far the clock's next beat lies from a beat of the loop, whose
        // beats are its length shared evenly from its start.
        const int Rate = TestPack.Rate;
        var main = game.Audio.MainSource!;
        var beat = main.clip!.samples / (double)beats;
        var offsets = new List<double>();
        for (var check = 0; check < 20; check++)
        {
            for (var s = 0; s < 30; s++) AudioEngine.Render(Rate);
            game.Step();
            var origin = AudioEngine.dspSampleClock - main.timeSamples;
            var off = (game.Clock.NextTick - origin) % beat;
            offsets.Add(off > beat / 2 ? off - beat : off);
        }
        Assert.All(offsets, off => Assert.InRange(off, -0.001 * Rate, 0.001 * Rate));
    }
}
