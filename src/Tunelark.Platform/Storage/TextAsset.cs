using System.Text;

namespace Tunelark.Platform.Storage;

/// <summary>A text file from the assets folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
        text = Decode(bytes);
    }

    public string name { get; }

    public string text { get; }

    public byte[] bytes { get; }

    /// <summary>UTF-8 with or without a byte-order mark.</summary>
    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
