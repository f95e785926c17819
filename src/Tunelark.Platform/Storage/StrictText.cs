using System.Text;

namespace Tunelark.Platform.Storage;

/// <summary>
/// Text files (JSON above all) decoded without guessing: UTF-8, with or without a byte-order mark, or UTF-16 where
/// a byte-order mark (or the zero bytes of its first character) says so. A byte sequence that is not valid in its
/// encoding is the file's error with where it is, never replacement characters that would be written back over the
/// user's text.
/// </summary>
public static class StrictText
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly UnicodeEncoding Utf16Le = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);
    static readonly UnicodeEncoding Utf16Be = new(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true);

    /// <summary>The text of <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> saying what is wrong and where.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Run(Utf8, "UTF-8", bytes[3..], 3);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Run(Utf16Le, "UTF-16", bytes[2..], 2);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Run(Utf16Be, "UTF-16", bytes[2..], 2);
        // JSON starts with a character below 128: in UTF-16 without a mark, one of its two bytes is zero.
        if (bytes.Length >= 2 && bytes[0] != 0 && bytes[1] == 0) return Run(Utf16Le, "UTF-16", bytes, 0);
        if (bytes.Length >= 2 && bytes[0] == 0 && bytes[1] != 0) return Run(Utf16Be, "UTF-16", bytes, 0);
        return Run(Utf8, "UTF-8", bytes, 0);
    }

    static string Run(Encoding encoding, string name, ReadOnlySpan<byte> bytes, int skipped)
    {
        if (name == "UTF-16" && bytes.Length % 2 != 0)
            throw new InvalidDataException($"it is not valid {name}: it ends in half a character (an odd number of bytes)");
        try
        {
            return encoding.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            var at = e.Index >= 0 ? $" at byte {e.Index + skipped + 1}" : "";
            throw new InvalidDataException($"it is not valid {name} text: an invalid byte sequence{at}", e);
        }
    }
}
