using System.Diagnostics;
using System.Runtime;
using Tunelark.Platform.Audio;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// Once, a few seconds into a run: a full, compacting collection that hands the memory of the launch's leftovers
/// (decoders' buffers, pictures' working copies) back to the system, some thirty megabytes that would otherwise
/// stay with the process while it sits idle. The collection stops every thread for some milliseconds, the audio
/// thread too, so it waits until the output has been silent for a while: a gap in silence is not heard.
/// </summary>
internal sealed class HeapSettle
{
    /// <summary>Frames after the first one before the launch counts as over.</summary>
    const long AfterFrames = 180;

    /// <summary>How long the output has to have been silent, in seconds.</summary>
    const double SilentSeconds = 0.5;

    bool _done;

    public void AfterFrame(long frame)
    {
        if (_done || frame < AfterFrames) return;
        var rate = AudioSettings.outputSampleRate;
        if (rate <= 0 || AudioEngine.silentFrames < SilentSeconds * rate) return;
        _done = true;
        var before = Environment.WorkingSet;
        var clock = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Diagnostics.Debug.Log($"Settled the memory after the launch in {clock.Elapsed.TotalMilliseconds:0} ms: {(before - Environment.WorkingSet) / 1048576.0:0.#} MiB handed back.");
    }
}
