namespace Tunelark.Platform.Audio;

/// <summary>The audio engine's clock and rate as the logic sees them.</summary>
public static class AudioSettings
{
    /// <summary>Seconds of audio rendered since the engine started (the DSP clock).</summary>
    public static double dspTime => AudioEngine.dspTime;

    /// <summary>Output sample rate in Hz.</summary>
    public static int outputSampleRate => AudioEngine.outputSampleRate;
}
