using Tunelark.Packs;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Tests.Audio;
using Tunelark.Tests.GameScene;
using Utils;
using Xunit;

namespace Tunelark.Tests.Packs;

/// <summary>
/// An own pack of an MP3 loop and a WAV loop of the same bar: the WAV holds the MP3's music upside down, so the
/// two cancel in the mix to what the encoder lost, and only while they stay in phase to the sample. The MP3 carries
/// gapless information, or not: without it the decode runs 815 frames of padding past the bar, which the pack cuts.
/// </summary>
public sealed class Mp3PackTests : IDisposable
{
    const int Rate = TestPack.Rate;
    const int Bar = 2 * Rate; // 120 BPM, the probe's two seconds
    const string Folder = "Mp3 Pack";

    readonly TestPack _shipped = new();
    readonly string _root = Directory.CreateTempSubdirectory("tunelark-mp3-pack-").FullName;
    GameHarness _game = null!;

    void Load(string mp3)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, Folder)).FullName;
        File.Copy(Mp3Probe.Fixture(mp3), Path.Combine(dir, "01_synth.mp3"));
        var inverted = new float[Bar * 2];
        for (var n = 0; n < Bar; n++)
        {
            inverted[2 * n] = -Mp3Probe.At(n, Rate);
            inverted[2 * n + 1] = -0.7f * Mp3Probe.At(n, Rate);
        }
        File.WriteAllBytes(Path.Combine(dir, "02_synth_under.wav"), TestPack.FloatWav(inverted, 2, Rate));
        _game = new GameHarness(_shipped, level: 2);
        FolderPacks.Current.Root = _root;
        Prefs.SetInt(PrefsUtils.LEVEL_ID, FolderPacks.IdOf(Folder));
        _game.Load();
    }

    public void Dispose()
    {
        _game?.Dispose();
        _shipped.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("probe-48k-gapless.mp3")]
    [InlineData("probe-48k-no-gapless-info.mp3")]
    public void An_mp3_loop_and_a_wav_loop_of_one_bar_play_in_phase_with_no_drift_over_ten_repeats(string mp3)
    {
        Load(mp3);
        Assert.Equal(new[] { "01_synth", "02_synth_under" }, _game.Items.Select(i => i.Node.Name));
        Assert.Equal(120, _game.Audio.Bpm);
        _game.Clock.canPlay = false;
        foreach (var item in _game.Items) _game.TapItem(item);
        _game.Clock.canPlay = true;
        _game.Step(3);
        var sources = _game.Items.Select(i => _game.SlotOf(i).AudioSource).ToArray();
        Assert.All(sources, s => Assert.Equal(Bar, s.clip!.samples));
        Assert.All(sources, s => Assert.True(s.isPlaying));

        // Both wrap on the same sample: one position, whatever the frame, for ten bars.
        _game.Output = new List<float>();
        for (var frame = 0; frame < 10 * Bar / GameHarness.FramesPerStep; frame++)
        {
            _game.Step();
            Assert.Equal(sources[0].timeSamples, sources[1].timeSamples);
        }

        // And they cancel bar after bar: a frame of phase error between them leaves the 3.1 kHz partial standing.
        var mix = _game.Output;
        var start = Bar - sources[0].timeSamples % Bar; // the first wrap in the output
        for (var bar = 0; bar < 9; bar++)
        {
            double music = 0, left = 0;
            for (var n = 0; n < Bar; n++)
            {
                var x = 0.5 * Mp3Probe.At(n, Rate);
                var y = mix[2 * (start + bar * Bar + n)];
                music += x * x;
                left += y * y;
            }
            var db = 10 * Math.Log10(left / music);
            Assert.True(db < -20, $"bar {bar + 1}: the two loops cancel only to {db:0.0} dB");
        }
    }
}
