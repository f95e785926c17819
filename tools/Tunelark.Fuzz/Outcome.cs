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
        return kind + ": " + (s.Length > 100 ? s[..100] + "…" : s);
    }
}
