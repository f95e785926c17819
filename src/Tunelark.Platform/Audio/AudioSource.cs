using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Plays a clip into an output group. Every property is main-thread state; changes reach the audio thread
/// through the engine's command queue, and reads of <see cref="time"/> and <see cref="isPlaying"/> come from the
/// snapshot the audio thread published at the start of the frame.
/// CONTRACT (the audio engine fills the behaviour in; the names stay).
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }

    /// <summary>0 to 1; ramped over a few milliseconds on the audio thread.</summary>
    public float volume { get; set; } = 1f;

    public bool loop { get; set; }

    public bool playOnAwake { get; set; }

    /// <summary>Playback position in seconds (read: frame-start snapshot; write: phase-exact, stamped).</summary>
    public float time { get; set; }

    public bool isPlaying { get; private set; }

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play() => isPlaying = clip != null || true;

    public void Stop() => isPlaying = false;
}
