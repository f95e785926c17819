namespace Tunelark.Platform;

/// <summary>Choices made before a runtime starts: by the host from its command line, or by a test.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Output sample rate of the audio engine in Hz.</summary>
    public int SampleRate { get; set; } = 48000;

    /// <summary>
    /// Seed for the app's random picks (device colours, ...), so a run can be repeated exactly; null picks a
    /// fresh seed each run.
    /// </summary>
    public int? RandomSeed { get; set; }

    /// <summary>What the app's mixer is made of: its groups, their processors and the exposed parameters.</summary>
    public Audio.MixerDefinition Mixer { get; set; } = Audio.MixerDefinition.MasterOnly;

    /// <summary>Opens the microphone at a rate (null result: no microphone); null for SDL's recording device.</summary>
    public Func<int, Audio.IRecordingSource?>? MicrophoneSource { get; set; }

    /// <summary>
    /// The safety limiter on the final mix; on in the app. A bench that times one effect against another program's
    /// turns it off, so both sides do the same work.
    /// </summary>
    public bool OutputLimiter { get; set; } = true;

    /// <summary>An SDL audio driver to open instead of the system's choice (tests use a driver that fails).</summary>
    public string? AudioDriver { get; set; }
}
