using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Tests.LoopEngine;

namespace Tunelark.Tests.GameScene;

/// <summary>
/// The shipped loops through the real mixer at the board's volume 0.5, ducked as the catalogue says: any two of a
/// pack pass the master untouched (the safety limiter keeps a gain of exactly 1); a full board of six, at the
/// board's loudness, needs only a light touch of it.
/// </summary>
public sealed class DryMixTests : IClassFixture<ShippedAssets>
{
    const int Rate = 48000;
    const int PaletteSize = 12;
    readonly ShippedAssets _assets;

    public DryMixTests(ShippedAssets assets) => _assets = assets;

    /// <summary>Plays the loops for a cycle and a half and gives the limiter's lowest gain and the output's largest sample.</summary>
    (float LowestGain, float Peak) Play(int pack, IReadOnlyList<AudioClip> clips)
    {
        using var host = new HeadlessHost(app: TunelarkApp.Definition, options: new RuntimeOptions { SampleRate = Rate });
        var level = _assets.Catalogue.levels!.Single(l => l.id == pack);
        foreach (var clip in clips)
        {
            var source = new Node(clip.name).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.volume = 0.5f;
            KickDuck.Assign(source, level.notes.Single(n => n.loop == clip.name).sidechain);
            source.Play();
        }
        host.Step();
        var block = new float[512 * 2];
        float peak = 0;
        for (var at = 0; at < clips[0].samples * 3 / 2; at += 512)
        {
            AudioEngine.Render(block, 512);
            foreach (var v in block) peak = Math.Max(peak, Math.Abs(v));
        }
        return (host.Runtime.Audio.Graph.Limiter.LowestGain, peak);
    }

    AudioClip Load(int pack, string loop) => AudioClipDecoder.Load(_assets.LoopFiles(pack, loop).Single(), Rate);

    public static TheoryData<int> Packs => new() { 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Packs))]
    public void The_two_palette_loops_that_peak_highest_together_pass_the_master_untouched(int pack)
    {
        var notes = _assets.Catalogue.levels!.Single(l => l.id == pack).notes.Take(PaletteSize).ToList();
        var clips = notes.Select(n => Load(pack, n.loop)).ToList();
        // The loudest pair summed plainly, frame by frame (the duck only lowers a pair that holds a kick and a bass).
        (int A, int B, float Peak) loudest = (0, 1, 0f);
        for (var a = 0; a < clips.Count; a++)
            for (var b = a + 1; b < clips.Count; b++)
            {
                float peak = 0;
                var x = clips[a].GetData();
                var y = clips[b].GetData();
                for (var i = 0; i < x.Length; i++) peak = Math.Max(peak, Math.Abs(x[i] + y[i]));
                if (peak > loudest.Peak) loudest = (a, b, peak);
            }

        var (lowest, outPeak) = Play(pack, new[] { clips[loudest.A], clips[loudest.B] });

        Assert.True(lowest == 1f, $"pack {pack}: {notes[loudest.A].loop} and {notes[loudest.B].loop} made the limiter act ({lowest})");
        Assert.True(outPeak > 0.2f, $"pack {pack}: the pair plays at {outPeak}");
    }

    /// <summary>Per pack, the six loops the forge levels a full board by: kick, clap (or beat), hats, bass, a harmony, a voice.</summary>
    public static TheoryData<int, string[]> Boards => new()
    {
        { 1, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_keys", "08_vox" } },
        { 2, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_keys", "08_vox" } },
        { 3, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_chords", "08_vox" } },
        { 4, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_chords", "08_vox" } },
        { 5, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_bells", "08_vox" } },
        { 6, new[] { "02_kick", "01_beat", "03_cymbals", "04_bass", "05_pad", "08_vox" } },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_full_board_needs_no_more_than_a_light_touch_of_the_limiter(int pack, string[] loops)
    {
        var (lowest, peak) = Play(pack, loops.Select(l => Load(pack, l)).ToList());

        // At most 2 dB, on the few frames where six waveforms meet; the output stays under the -1 dBTP line.
        Assert.InRange(20 * Math.Log10(lowest), -2.0, 0);
        Assert.True(peak <= 0.892f, $"pack {pack}: the board reached {peak}");
        Assert.True(peak > 0.5f, $"pack {pack}: the board plays at only {peak}");
    }
}
