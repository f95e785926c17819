namespace Tunelark.Platform.Audio.Decoding;

/// <summary>A file that is not audio we can play: the message says what is wrong with it.</summary>
public sealed class AudioDecodeException : IOException
{
    public AudioDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Decoded samples at their own rate, before resampling.</summary>
public readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);
