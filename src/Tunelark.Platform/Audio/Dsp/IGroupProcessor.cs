namespace Tunelark.Platform.Audio.Dsp;

/// <summary>The effect of one mixer group, run in place on the group's stereo bus on the audio thread.</summary>
internal interface IGroupProcessor
{
    /// <summary>Frames of output that can follow the last non-silent input (echo tails).</summary>
    int TailFrames { get; }

    /// <summary>Processes <paramref name="frames"/> interleaved stereo frames in place.</summary>
    void Process(float[] stereo, int frames);

    /// <summary>Applies a parameter change (already clamped by the mixer).</summary>
    void SetParameter(MixerParameter parameter, float value);

    /// <summary>Clears delay lines and filter state (after the tail has rung out).</summary>
    void Reset();
}
