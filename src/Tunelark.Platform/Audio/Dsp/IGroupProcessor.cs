namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// The effect of one mixer group, run in place on the group's stereo bus on the audio thread. Each processor
/// numbers its own controls; the app's parameter definitions say which control a named parameter drives.
/// </summary>
public interface IGroupProcessor
{
    /// <summary>Frames of output that can follow the last non-silent input (echo tails).</summary>
    int TailFrames { get; }

    /// <summary>Processes <paramref name="frames"/> interleaved stereo frames in place. Audio thread.</summary>
    void Process(float[] stereo, int frames);

    /// <summary>Applies a control change (already clamped to the parameter's range). Audio thread.</summary>
    void SetParameter(int control, float value);

    /// <summary>Clears delay lines and filter state (after the tail has rung out). Audio thread.</summary>
    void Reset();
}
