namespace Tunelark.Platform.Audio.Graph;

internal enum CommandKind : byte
{
    AcquireVoice,
    ReleaseVoice,
    SetClip,
    Play,
    Stop,
    SetVolume,
    SetLoop,
    SetPosition,
    SetGroup,
    SetFilters,
    SetActive,
    SetParameter,
    AddFinalMix,
    RemoveFinalMix,
    SetOutputGain,
    SetOutputTap,
    SetLevel,
    SetSidechainKey,
    SetDuck,
}

/// <summary>One change sent from the main thread to the audio thread. A value type so the ring never allocates.</summary>
internal struct AudioCommand
{
    public CommandKind Kind;
    public int Voice;
    public int Int;
    public long Long;
    public long Stamp;
    public double Value;
    public object? Ref;
}
