namespace Tunelark.Platform.Audio;

/// <summary>The audio engine's clock and rate as the logic sees them.</summary>
public static class AudioSettings
{
    /// <summary>
    /// Seconds of audio rendered since the engine started (the DSP clock). During a buffer, on the audio thread,
    /// the time of that buffer's first frame, read from the graph being rendered.
    /// </summary>
    public static double dspTime
    {
        get
        {
            if (Graph.MixGraph.RenderingClock is { } clock) return (double)clock / Graph.MixGraph.RenderingRate;
            return AudioEngine.dspTime;
        }
    }

    /// <summary>Output sample rate in Hz.</summary>
    public static int outputSampleRate => Graph.MixGraph.RenderingClock != null ? Graph.MixGraph.RenderingRate : AudioEngine.outputSampleRate;
}
