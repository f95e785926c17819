namespace Tunelark.Platform.Audio;

/// <summary>
/// A per-buffer callback on the audio thread. On a node with an <see cref="AudioSource"/> it filters that
/// source's signal; registered with the engine's final-mix callbacks it sees the mix after master.
/// It must not allocate, log, block or wait for the main thread.
/// </summary>
public interface IAudioFilter
{
    /// <summary>Processes interleaved samples in place: <paramref name="data"/>[offset .. offset + count).</summary>
    void OnAudioFilterRead(float[] data, int offset, int count, int channels);
}
