/*
 * Rewrites JSON as text rather than as a parsed tree, so it also works on input that earlier
 * mutations have already broken. Aim takes the kind above Mutator.Blind as the case; the regexes
 * find candidate tokens, and ReplaceOne or InsertKey changes one place. Choices come from the
 * mutation's numbers, so the same plan gives the same bytes.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Tunelark.Fuzz;

/// <summary>Aimed mutations of JSON text: hostile values, types swapped, keys doubled, deep nesting.</summary>
static partial class JsonMutations
{
    static readonly string[] Values =
    {
        "null", "true", "\"\"", "0", "-1", "19", "20", "400", "401", "2147483647", "2147483648", "-2147483649", "1e309",
        "1.5", "-0", "{}", "[]", "[null]", "\"x\"", "999999", "1000000",
    };

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex NumberToken();

    /// <summary>
    /// Property names match as well as string values, so a key can be replaced too.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex StringToken();

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\"|-?[\\d.eE+-]+|true|false|null)")]
    private static partial Regex Pair();

    public static byte[] Aim(byte[] d, Mutation m)
    {
        var text = Encoding.UTF8.GetString(d);
        var r = new Random((int)m.C);
        // B picks both the value here and the key in the last case; 21 values and 8 keys share no
        // factor, so every pairing can occur.
        string Value() => Values[m.B % (uint)Values.Length];
        // The lone surrogate is written as a JSON escape, not as a character, so it survives the
        // UTF-8 encoding below.
        string result = (m.Kind - Mutator.Blind) switch
        {
            0 => ReplaceOne(text, NumberToken(), m.A, _ => Value()),
            1 => ReplaceOne(text, StringToken(), m.A, _ => (m.B % 4) switch
            {
                0 => "null",
                1 => "\"" + new string('n', new[] { 200, 201, 5000, 2 << 20 }[m.C % 4]) + "\"",
                2 => "\"\\u0000\\ud800" + "\"",
                _ => Value(),
            }),
            2 => ReplaceOne(text, Pair(), m.A, p => p.Value + "," + p.Value),
            3 => ReplaceOne(text, NumberToken(), m.A, p => new string('[', (int)(m.B % 3000) + 1) + p.Value + new string(']', (int)(m.B % 3000) + 1)),
            4 => ReplaceOne(text, Pair(), m.A, p => p.Value[..(p.Value.IndexOf(':') + 1)] + Value()),
            _ => InsertKey(text, m.A, "\"" + new[] { "Level", "name", "bpm", "id", "notes", "levels", "ints", "strings" }[m.B % 8] + "\":" + Value() + ",", r),
        };
        return Encoding.UTF8.GetBytes(result);
    }

    static string ReplaceOne(string text, Regex token, uint choice, Func<Match, string> with)
    {
        var matches = token.Matches(text);
        if (matches.Count == 0) return text;
        // The modulo keeps any choice in range: with 3 matches, choice 7 takes index 1.
        var m = matches[(int)(choice % (uint)matches.Count)];
        return string.Concat(text.AsSpan(0, m.Index), with(m), text.AsSpan(m.Index + m.Length));
    }

    static string InsertKey(string text, uint choice, string pair, Random r)
    {
        // Braces inside strings count too, so the pair may land in the middle of a string.
        var opens = new List<int>();
        for (var i = 0; i < text.Length; i++)
            if (text[i] == '{') opens.Add(i);
        if (opens.Count == 0) return text;
        var at = opens[(int)(choice % (uint)opens.Count)] + 1;
        // Before an empty object's closing brace the trailing comma makes it invalid, which is a case of its own.
        return r.Next(2) == 0 ? text.Insert(at, pair) : text.Insert(at, pair.TrimEnd(',') + (text[at..].TrimStart().StartsWith('}') ? "" : ","));
    }
}
