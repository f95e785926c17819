using System.Diagnostics;
using Tunelark.Platform.Audio.Graph;

namespace Tunelark.Platform.Audio.Devices;

/// <summary>
/// No sound card: a background thread renders the mix at real-time pace and discards it, so the beat clock,
/// effects and recording keep working. Frames are counted against a stopwatch, never slept by the buffer.
/// </summary>
internal sealed class NullAudioDevice : IAudioDevice
{
    const int Chunk = 480;
    readonly MixGraph _graph;
    readonly Thread _thread;
    volatile bool _stop;

    public NullAudioDevice(MixGraph graph)
    {
        _graph = graph;
        _thread = new Thread(Run) { IsBackground = true, Name = "Tunelark null audio", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public string Name => "null";

    void Run()
    {
        var buffer = new float[Chunk * 2];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!_stop)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * _graph.SampleRate) + Chunk;
            // A stalled process (debugger, suspend) does not make us race to catch up for minutes.
            if (due - rendered > _graph.SampleRate) rendered = due - Chunk;
            while (rendered < due && !_stop)
            {
                _graph.Render(buffer, Chunk);
                rendered += Chunk;
            }
            Thread.Sleep(2);
        }
    }

    public void Poll() { }

    public void Dispose()
    {
        _stop = true;
        if (Thread.CurrentThread != _thread) _thread.Join(1000);
    }
}
