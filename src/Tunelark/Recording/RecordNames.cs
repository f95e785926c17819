using System.Globalization;
using System.Text;

namespace Tunelark.Recording;

/// <summary>Record names and the file names made of them: one rule for the generated name, the recorder and the save dialog.</summary>
public static class RecordNames
{
    /// <summary>Longest name kept, in characters.</summary>
    public const int MAX_LENGTH = 100;

    // File systems take 255 bytes a name; ".wav" and a margin stay free.
    const int MaxUtf8Bytes = 240;

    // Separators of every system and what the common file systems refuse; control characters are refused too.
    const string Refused = "/\\:*?\"<>|";

    const string StampFormat = "yyyy-MM-dd HH-mm-ss";

    /// <summary>
    /// The pack's name and the time: the stamp reads the same whatever the machine's culture, and has no ":" so
    /// the name is a file name on every system.
    /// </summary>
    public static string Generate(string? packName, DateTime localTime)
    {
        var stamp = localTime.ToString(StampFormat, CultureInfo.InvariantCulture);
        return SafeStem(string.IsNullOrWhiteSpace(packName) ? stamp : packName + " " + stamp);
    }

    /// <summary>
    /// A typed name made safe as one file name without its extension: refused characters become "-", runs of dots
    /// become one, blanks and dots are trimmed from both ends, and the length is bounded. Empty when nothing is left.
    /// </summary>
    public static string SafeStem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsControl(c) || Refused.Contains(c) ? '-' : c);
        var s = sb.ToString();
        while (s.Contains("..", StringComparison.Ordinal)) s = s.Replace("..", ".", StringComparison.Ordinal);
        s = TrimEnds(s);
        if (s.Length > MAX_LENGTH) s = Cut(s, MAX_LENGTH);
        while (s.Length > 0 && Encoding.UTF8.GetByteCount(s) > MaxUtf8Bytes) s = Cut(s, s.Length - 1);
        return TrimEnds(s);
    }

    /// <summary>
    /// The recorder's file name for a requested name: "record.wav" when it is empty; otherwise its last path part
    /// without a trailing extension, made safe, followed by ".wav".
    /// </summary>
    public static string FileNameFor(string? requested)
    {
        if (string.IsNullOrEmpty(requested)) return OutputAudioRecorder.DEFAULT_FILENAME + OutputAudioRecorder.FILE_EXTENSION;
        var name = requested;
        var slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        // Only a real extension goes: in "Vol. 2 2026-03-05 14-07-09" the dot belongs to the name.
        if (dot >= 0 && IsExtension(name.AsSpan(dot + 1))) name = name[..dot];
        name = SafeStem(name);
        // A name that is nothing but an extension would give a hidden ".wav".
        if (name.Length == 0) name = OutputAudioRecorder.DEFAULT_FILENAME;
        return name + OutputAudioRecorder.FILE_EXTENSION;
    }

    static bool IsExtension(ReadOnlySpan<char> tail)
    {
        if (tail.Length is < 1 or > 5) return false;
        foreach (var c in tail)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    static string TrimEnds(string s)
    {
        int a = 0, b = s.Length;
        while (a < b && (char.IsWhiteSpace(s[a]) || s[a] == '.')) a++;
        while (b > a && (char.IsWhiteSpace(s[b - 1]) || s[b - 1] == '.')) b--;
        return s[a..b];
    }

    // Never leaves half of a surrogate pair at the end.
    static string Cut(string s, int length)
    {
        if (length > 0 && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }
}
