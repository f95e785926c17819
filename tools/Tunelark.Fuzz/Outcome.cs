using System.Text.RegularExpressions;

namespace Tunelark.Fuzz;

/// <summary>Outcomes reduced to their kind: numbers, quoted text and the offending character blanked, so "page 7 fails" and "page 9 fails" count as one.</summary>
static partial class Outcome
{
    [GeneratedRegex(@"'[^']*'")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    // The reader quotes the offending character or type name unquoted after these words.
    [GeneratedRegex(@"((?:value|got|character|encountered|collection): )(?:.*?(?=\. Path )|.*$)")]
    private static partial Regex Offending();

    public static string Shape(string kind, string message)
    {
        var s = Number().Replace(Offending().Replace(Quoted().Replace(message, "'…'"), "$1…"), "#");
        if (s.Length > 100) s = s[..100] + "…";
        // Mutated input shows up in messages: control characters and halves of surrogate pairs would break the
        // console and the report file.
        return kind + ": " + string.Create(s.Length, s, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) || char.IsSurrogate(text[i]) ? '?' : text[i];
        });
    }
}
