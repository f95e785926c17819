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

/// <summary>
/// A source's filter that only adds a sound of its own to it and keeps a state beside (a clock's click). While the
/// source is silent (its gain exactly 0, not moving) and plays nothing else, the mix calls <see cref="Skip"/>
/// instead of <see cref="IAudioFilter.OnAudioFilterRead"/>: the state moves on exactly as it would, and the sound
/// nobody would hear is not worked out.
/// </summary>
public interface IUnheardAudioFilter : IAudioFilter
{
    /// <summary>Advances the state over <paramref name="count"/> interleaved samples without making them.</summary>
    void Skip(int count, int channels);
}
