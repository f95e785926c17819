using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Audio.Graph;

/// <summary>Audio-thread state of one source. Only the audio thread reads or writes it.</summary>
internal sealed class Voice
{
    public static readonly IAudioFilter[] NoFilters = Array.Empty<IAudioFilter>();

    public bool InUse;
    public bool Active;
    public ClipSamples Samples;
    /// <summary>The clip read from disk as it plays, instead of <see cref="Samples"/> (stereo frames).</summary>
    public ClipStream? Stream;
    public int Channels;
    public long Frames;
    public int ClipGeneration;
    public long Position;
    public bool Playing;
    public bool Loop;
    public int PlayGeneration;
    /// <summary>Fade of the playhead: 0 to 1 after a start or a jump, so neither clicks.</summary>
    public LinearRamp Head;
    public LinearRamp Volume;
    /// <summary>A second gain after <see cref="Volume"/>, set apart from it (a mixer-style level of the source).</summary>
    public LinearRamp Level = new(1);
    public int Group;
    public int PreviousGroup;
    public int CrossfadeLeft;
    public IAudioFilter[] Filters = NoFilters;

    /// <summary>Frames of the clip (at the output rate, sorted) where this voice hits the sidechain key; null: no key.</summary>
    public long[]? KeyHits;
    /// <summary>The position the key scan expects at the next buffer; anything else is a start or a jump.</summary>
    public long KeyNext = -1;
    /// <summary>How this voice ducks under a key hit (0: not at all) and its state.</summary>
    public Duck Duck;

    public void Clear()
    {
        InUse = false;
        Active = false;
        Samples = default;
        Stream = null;
        Channels = 0;
        Frames = 0;
        ClipGeneration = 0;
        Position = 0;
        Playing = false;
        Loop = false;
        PlayGeneration = 0;
        Head = new LinearRamp(0);
        Volume = new LinearRamp(1);
        Level = new LinearRamp(1);
        Group = PreviousGroup = 0;
        CrossfadeLeft = 0;
        Filters = NoFilters;
        KeyHits = null;
        KeyNext = -1;
        Duck = default;
    }

    public bool Sounding => Playing && (!Samples.IsEmpty || Stream != null) && Active;
}

/// <summary>A fading copy of a playhead that was stopped or moved, so the cut never clicks.</summary>
internal struct Tail
{
    public int Voice;
    /// <summary>What the tail plays; empty once it has faded.</summary>
    public ClipSamples Samples;
    /// <summary>The clip read from disk as it plays, instead of <see cref="Samples"/> (stereo frames).</summary>
    public ClipStream? Stream;
    public int Channels;
    public long Frames;
    public long Position;
    public bool Loop;
    public LinearRamp Gain;
}
