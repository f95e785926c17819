using System.Text.RegularExpressions;

namespace Tunelark.Fuzz;

/// <summary>Outcomes reduced to their kind: numbers and quoted text blanked, so "page 7 fails" and "page 9 fails" count as one.</summary>
static partial class Outcome
{
    [GeneratedRegex(@"'[^']*'")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    public static string Shape(string kind, string message)
    {
        var s = Number().Replace(Quoted().Replace(message, "'…'"), "#");
        if (s.Length > 100) s = s[..100] + "…";
        // Mutated input shows up in messages: control characters and halves of surrogate pairs would break the
        // console and the report file.
        return kind + ": " + string.Create(s.Length, s, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) || char.IsSurrogate(text[i]) ? '?' : text[i];
        });
    }
}
