namespace Utils;

/// <summary>The six kinds of device a loop turns into on the board.</summary>
public enum DeviceType
{
    DRUM = 0,
    SAMPLER = 1,
    LOOP = 2,
    PAD = 3,
    DJ = 4,
    SYNTH = 5,
}
