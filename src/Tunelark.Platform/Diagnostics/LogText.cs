using System.Text;

namespace Tunelark.Platform.Diagnostics;

/// <summary>
/// Text made safe for one log line: control characters (a newline in a folder's name, an escape byte that would
/// drive the terminal) are written as escapes, "\n", "\x1B", so every line of the log is one line the app wrote.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}",
            });
        }
        return sb.ToString();
    }

    // C0 and C1 controls and DEL, and the two Unicode line breaks some terminals and editors honour.
    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
