namespace Utils;

/// <summary>Device words; device pictures are named by the word, "_" and the colour name.</summary>
public static class DeviceNames
{
    public const string DJ = "dj";
    public const string DRUM = "drum";
    public const string LOOP = "loop";
    public const string PAD = "pad";
    public const string SAMPLER = "sampler";
    public const string SYNTH = "synth";
}
