using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Scenes;

namespace Tunelark.Tests.Hostile;

/// <summary>
/// A loop of damaged float samples (1e30, -3e38) beside a good one, through the whole path: decode, the mixer, the
/// limiter on the final mix. The good loop keeps sounding; before, the damaged one silenced everything.
/// </summary>
public sealed class AbsurdSamplesTests : AppTest
{
    public AbsurdSamplesTests() : base(new Platform.RuntimeOptions { SampleRate = 48000 })
    {
    }

    [Fact]
    public void A_good_loop_keeps_sounding_beside_one_of_absurd_samples()
    {
        var bad = AudioClipDecoder.Decode(Corpus.Read("wav", "28-07-float-samples-1e30.wav"), "bad", 48000);
        Assert.All(bad.GetData(), v => Assert.InRange(v, -WavDecoder.MaxMagnitude, WavDecoder.MaxMagnitude));
        var tone = new float[48000 * 2];
        for (var i = 0; i < 48000; i++) tone[2 * i] = tone[2 * i + 1] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * i / 48000);
        var good = new AudioClip("good", tone, 2, 48000);

        double Energy(bool withBad)
        {
            var sources = new List<AudioSource>();
            foreach (var clip in withBad ? new[] { good, bad } : new[] { good })
            {
                var s = new Node(clip.name).AddComponent<AudioSource>();
                s.clip = clip;
                s.loop = true;
                s.Play();
                sources.Add(s);
            }
            Host.Step(1f / 60);
            var out1 = AudioEngine.Render(48000);
            foreach (var s in sources) Component.Destroy(s.Node);
            Host.Step(1f / 60);
            Assert.All(out1, v => Assert.True(float.IsFinite(v)));
            // The tone's own share of the output: its 440 Hz component over the last half second, whatever its phase.
            double re = 0, im = 0;
            for (var i = 24000; i < 48000; i++)
            {
                re += out1[2 * i] * Math.Cos(2 * Math.PI * 440 * i / 48000);
                im += out1[2 * i] * Math.Sin(2 * Math.PI * 440 * i / 48000);
            }
            return 2 * Math.Sqrt(re * re + im * im) / 24000;
        }

        var alone = Energy(false);
        var beside = Energy(true);
        Assert.InRange(alone, 0.24, 0.26);
        // The limiter holds the mix under its ceiling beside spikes at the most a sample may be, by a few decibels:
        // the tone is quieter, never silenced (it fell to nothing).
        Assert.True(beside > alone * 0.35, $"the tone fell to {beside / alone:P0} of its level beside the damaged loop");
    }
}
