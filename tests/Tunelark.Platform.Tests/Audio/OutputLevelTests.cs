using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>
/// The output level: a gain after the final-mix callbacks, so the device and the capture follow it and a recording
/// does not; a change ramps linearly over 10 ms and lands exactly on its target.
/// </summary>
public sealed class OutputLevelTests : IDisposable
{
    const int Rate = 48000;
    const int Ramp = Rate / 100;
    HeadlessHost _host = new();

    public OutputLevelTests()
    {
        Debug.EchoToConsole = false;
        Debug.Capture = true;
    }

    public void Dispose()
    {
        AudioEngine.Shutdown();
        _host.Dispose();
        Debug.Capture = false;
    }

    /// <summary>A looping source of constant 0.5, already past its start fade.</summary>
    static void PlayDc()
    {
        var s = new Node("dc").AddComponent<AudioSource>();
        s.clip = new AudioClip("dc", Enumerable.Repeat(0.5f, Rate * 2).ToArray(), 2, Rate);
        s.loop = true;
        s.Play();
    }

    sealed class FinalMixTap : IAudioFilter
    {
        public readonly List<float> Left = new();

        public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
        {
            for (var i = offset; i < offset + count; i += channels) Left.Add(data[i]);
        }
    }

    [Fact]
    public void The_capture_follows_the_level_and_the_final_mix_callbacks_do_not()
    {
        var wav = Path.Combine(Path.GetTempPath(), "tunelark-level-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            AudioEngine.StartDevice(lockstep: true, capturePath: wav);
            var tap = new FinalMixTap();
            AudioEngine.AddFinalMixCallback(tap);
            PlayDc();
            for (var f = 0; f < 30; f++)
            {
                // Half a second at full level, then a quarter.
                if (f == 15) AudioEngine.outputLevel = 0.25f;
                Engine.Frame(1f / 60f);
                AudioEngine.RenderLockstep(800);
            }
            AudioEngine.Shutdown();

            var captured = ReadLeft16(wav);
            Assert.Equal(30 * 800, captured.Length);
            Assert.Equal(30 * 800, tap.Left.Count);
            const int change = 15 * 800;
            // The recording side keeps the full mix all the way through.
            Assert.All(tap.Left.Skip(Rate / 100), v => Assert.Equal(0.5f, v));
            Assert.Equal(16383, captured[change - 1]);
            // Linear over the ramp, within 16-bit rounding of the straight line, then exactly on the target.
            for (var i = 0; i < Ramp; i++)
            {
                var expected = 0.5 * (1 - 0.75 * i / Ramp) * 32767;
                Assert.InRange(captured[change + i], expected - 1.01, expected + 1.01);
            }
            Assert.All(captured[(change + Ramp)..], v => Assert.Equal(4095, v));
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Fact]
    public void The_ramp_is_the_same_whatever_the_buffer_size_and_silence_is_exact()
    {
        float[] RenderWith(int block)
        {
            _host.Dispose();
            _host = new HeadlessHost();
            AudioEngine.InitializeOffline(Rate);
            PlayDc();
            var output = new float[Rate * 2];
            var buffer = new float[block * 2];
            var done = 0;
            while (done < Rate)
            {
                // The level goes down and then to silence, each change arriving at a buffer edge.
                if (done >= 1000 && AudioEngine.outputLevel == 1f) AudioEngine.outputLevel = 0.6f;
                if (done >= 3000 && AudioEngine.outputLevel == 0.6f) AudioEngine.outputLevel = 0f;
                var n = Math.Min(block, Rate - done);
                AudioEngine.Render(buffer, n);
                Array.Copy(buffer, 0, output, done * 2, n * 2);
                done += n;
            }
            return output;
        }

        var reference = RenderWith(1000);
        Assert.All(reference[(2 * (3000 + Ramp))..], v => Assert.Equal(0f, v));
        // Every size divides 1000 and 3000, so each change arrives at the same frame in every run.
        foreach (var block in new[] { 1, 8, 40, 200, 500 })
            Assert.Equal(reference, RenderWith(block));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_level_outside_zero_to_one_is_brought_into_it(float asked, float kept)
    {
        AudioEngine.InitializeOffline(Rate);
        AudioEngine.outputLevel = asked;
        Assert.Equal(kept, AudioEngine.outputLevel);
    }

    static short[] ReadLeft16(string path)
    {
        var b = File.ReadAllBytes(path);
        var frames = (b.Length - 44) / 4;
        var left = new short[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(b, 44 + i * 4);
        return left;
    }
}
