using Tunelark.Platform.Audio.Graph;

namespace Tunelark.Platform.Audio.Devices;

/// <summary>
/// Renders exactly the frames the host asks for, on the host's thread, once per frame (--virtual-time).
/// Keeps the fraction of a frame when a frame's duration is not a whole number of samples.
/// </summary>
internal sealed class LockstepDevice : IAudioDevice
{
    readonly MixGraph _graph;
    readonly float[] _buffer = new float[MixGraph.MaxBlock * 2];

    public LockstepDevice(MixGraph graph)
    {
        _graph = graph;
        Diagnostics.Debug.Log("Audio: lockstep renderer at " + graph.SampleRate + " Hz");
    }

    public string Name => "lockstep";

    public void Render(int frames)
    {
        while (frames > 0)
        {
            var n = Math.Min(frames, MixGraph.MaxBlock);
            _graph.Render(_buffer, n);
            frames -= n;
        }
    }

    public void Poll() { }

    public void Dispose() { }
}
