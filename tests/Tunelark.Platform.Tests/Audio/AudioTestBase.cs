using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Tests.Scenes;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>An empty engine and a fresh offline audio engine for every case.</summary>
public abstract class AudioTestBase : EngineTest
{
    protected const int Rate = 48000;

    protected AudioTestBase() : base(new RuntimeOptions { SampleRate = Rate, Mixer = TestMixer.Definition })
    {
    }

    /// <summary>A stereo clip whose every sample is its own frame index (a position probe).</summary>
    protected static AudioClip ProbeClip(int frames, string name = "probe")
    {
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++) data[i * 2] = data[i * 2 + 1] = i;
        return new AudioClip(name, data, 2, Rate);
    }

    protected static AudioClip Sine(double hz, double seconds, float amplitude = 0.5f, int channels = 2)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) data[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return new AudioClip("sine", data, channels, Rate);
    }

    protected static AudioSource NewSource(AudioClip? clip = null, bool loop = true, float volume = 1f, string name = "src")
    {
        var s = new Node(name).AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        return s;
    }

    /// <summary>Records, per buffer, the samples a source had before its volume (a filter on its node).</summary>
    public sealed class Probe : Component, IAudioFilter
    {
        public readonly List<float> Left = new();

        public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
        {
            for (var i = offset; i < offset + count; i += channels) Left.Add(data[i]);
        }
    }
}
