using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;

namespace Tunelark.Tests.GameScene;

/// <summary>
/// Six shipped loops at the board's volume 0.5, without effects, reach the output untouched: the safety limiter
/// keeps a gain of exactly 1 and the mix comes out bit for bit, only its latency late.
/// </summary>
public sealed class DryMixTests
{
    const int Rate = 48000;

    /// <summary>Per pack, the six palette loops whose sum peaks highest (found by a search over every frame).</summary>
    public static TheoryData<int, string[]> LoudestSix => new()
    {
        { 1, new[] { "01_kick", "02_clap", "03_cymbals", "05_keys", "10_perc", "11_vinyl" } },
        { 2, new[] { "01_kick", "03_cymbals", "06_pad", "07_lead", "08_vox", "10_perc" } },
        { 3, new[] { "01_kick", "02_clap", "03_cymbals", "08_vox", "09_arp", "10_perc" } },
        { 4, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "10_perc", "12_voc" } },
        { 5, new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "10_perc", "11_fx" } },
        { 6, new[] { "01_beat", "02_kick", "03_cymbals", "07_lead", "10_perc", "12_voc" } },
    };

    [Theory]
    [MemberData(nameof(LoudestSix))]
    public void The_loudest_six_loops_of_a_pack_pass_the_limiter_bit_for_bit(int pack, string[] loops)
    {
        using var host = new HeadlessHost(app: TunelarkApp.Definition, options: new RuntimeOptions { SampleRate = Rate });
        var folder = Path.Combine(GameHarness.ShippedAssets, "Sound", pack.ToString());
        var clips = loops.Select(l => AudioClipDecoder.Load(Path.Combine(folder, l + ".ogg"), Rate)).ToArray();
        foreach (var clip in clips)
        {
            var source = new Node(clip.name).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.volume = 0.5f;
            source.Play();
        }
        host.Step();

        var limiter = host.Runtime.Audio.Graph.Limiter;
        var latency = limiter.LatencyFrames;
        var frames = clips[0].samples + latency;
        var output = new float[frames * 2];
        var block = new float[512 * 2];
        for (var at = 0; at < frames; at += 512)
        {
            var n = Math.Min(512, frames - at);
            AudioEngine.Render(block, n);
            Array.Copy(block, 0, output, at * 2, n * 2);
        }

        Assert.Equal(1f, limiter.LowestGain);
        // The sum as the mixer forms it, voice after voice; past the starts' 5 ms fade-in.
        for (var f = Rate / 100; f < clips[0].samples; f++)
        {
            for (var c = 0; c < 2; c++)
            {
                var sum = 0f;
                foreach (var clip in clips) sum += clip.Data[f * 2 + c] * 0.5f;
                if (sum != output[(f + latency) * 2 + c])
                    Assert.Fail($"pack {pack}, frame {f}, channel {c}: the mix is {sum}, the output {output[(f + latency) * 2 + c]}");
            }
        }
    }
}
