/*
 * Turns a script's text into a list of commands, each tied to its line number, and can test
 * beforehand whether the files they write are writable. ParseFile reads the lines and hands them
 * to Parse, which passes them one by one to ParseLine; that splits off the command word, strips a
 * trailing comment, tokenizes the rest and checks the arguments. Failures raised here are
 * ScriptExceptions with exit code 2, and the first one ends the work, so no partial list is
 * returned. CheckOutputs works on the finished list, so it belongs after parsing and before the
 * first command is played. The parser keeps no state between lines.
 */
using System.Globalization;
using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Hosting.Scripting;

/// <summary>A script failure: exit code 2 (unreadable or malformed) or 3 (an expectation failed, a node is missing), with its line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int exitCode, int line, string message) : base(message)
    {
        ExitCode = exitCode;
        Line = line;
    }

    public int ExitCode { get; }

    /// <summary>1-based line of the script; 0 when the file itself could not be read.</summary>
    public int Line { get; }
}

/// <summary>
/// The op decides how a command's Numbers and Names are laid out, so whoever plays a command must
/// agree with ParseLine. Hold has its seconds in Numbers[2], Drag and RightDrag in Numbers[4],
/// while HoldNode and DragNode have only seconds, in Numbers[0]; DragNode's Names are source, then
/// target.
/// </summary>
public enum Op { Wait, Frames, Down, Move, Up, Tap, Hold, Drag, TapNode, HoldNode, DragNode, Key, Text, Shot, Dump, ExpectScene, ExpectNode, Log, Quit, Monkey, Load, Wheel, RightDrag, Drop, Window }

/// <summary>One parsed command with its line number; a key's modifiers are held around it.</summary>
public sealed record Command(int Line, Op Op, float[] Numbers, string[] Names, KeyCode Key = KeyCode.None, KeyCode[]? Modifiers = null);

/// <summary>Parses the whole script before anything runs, so a malformed line fails fast with its number.</summary>
public static class ScriptParser
{
    public static List<Command> ParseFile(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException(2, 0, $"cannot read script '{path}': {e.Message}");
        }
        return Parse(lines);
    }

    /// <summary>
    /// Fails with exit code 2, naming the file and the line, when a <c>shot</c> or <c>dump</c> could not write its
    /// file, so a run does not play for minutes and then die at its first screenshot. Creates the folders, as the
    /// commands would; leaves no file behind.
    /// </summary>
    public static void CheckOutputs(IReadOnlyList<Command> commands, string baseDir)
    {
        foreach (var c in commands)
            if (c.Op is Op.Shot or Op.Dump)
            {
                // Names[0] is present for both ops because ParseLine demands exactly one file name
                // for them.
                var path = ResolvePath(baseDir, c.Names[0]);
                var problem = WritableFile.Problem(path);
                if (problem != null) throw new ScriptException(2, c.Line, $"cannot write '{path}': {problem}");
            }
    }

    /// <summary>A script's file name: relative names resolve against the script's folder.</summary>
    public static string ResolvePath(string baseDir, string file) => Path.IsPathRooted(file) ? file : Path.Combine(baseDir, file);

    public static List<Command> Parse(IReadOnlyList<string> lines)
    {
        var list = new List<Command>();
        for (var i = 0; i < lines.Count; i++)
        {
            var c = ParseLine(lines[i], i + 1);
            if (c != null) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Returns null for a blank line or a comment line, and throws on anything malformed.
    /// </summary>
    static Command? ParseLine(string raw, int line)
    {
        var text = raw.Trim();
        if (text.Length == 0 || text[0] == '#') return null;
        var sp = text.IndexOfAny(new[] { ' ', '\t' });
        // Command words match in any letter case; the arguments keep theirs.
        var word = (sp < 0 ? text : text[..sp]).ToLowerInvariant();
        var rest = sp < 0 ? "" : text[(sp + 1)..].Trim();
        // A comment may follow a command, except inside the free text of text and log.
        if (word != "text" && word != "log")
        {
            // "tap 10 20 # start" leaves "10 20". A '#' without a space before it stays, so a name
            // such as Slot#2 survives.
            var hash = rest.IndexOf(" #", StringComparison.Ordinal);
            if (hash >= 0) rest = rest[..hash].Trim();
            // In "quit # done" the rest is already trimmed to "# done", which has no space before
            // the '#', so the search above misses it.
            if (rest.StartsWith('#')) rest = "";
        }
        var tokens = Tokenize(rest, line);

        // Demands exactly the given count of numbers, but not their range: signs are left to the
        // caller, so coordinates and wheel amounts may be negative.
        Command Nums(Op op, int count)
        {
            if (tokens.Count != count) throw Bad(line, $"'{word}' takes {count} number{(count == 1 ? "" : "s")}, got {tokens.Count}");
            var nums = new float[count];
            for (var k = 0; k < count; k++) nums[k] = Number(tokens[k], line, word);
            return new Command(line, op, nums, Array.Empty<string>());
        }

        switch (word)
        {
            case "wait": return NonNegative(Nums(Op.Wait, 1), line);
            case "frames":
            {
                var c = Nums(Op.Frames, 1);
                // Zero frames is accepted; 2.5 or -1 is not.
                if (c.Numbers[0] < 0 || c.Numbers[0] != MathF.Floor(c.Numbers[0])) throw Bad(line, "'frames' takes a whole number of frames");
                return c;
            }
            case "down": return Nums(Op.Down, 2);
            case "move": return Nums(Op.Move, 2);
            case "up": return Nums(Op.Up, 2);
            case "tap": return Nums(Op.Tap, 2);
            // The index points at the seconds, the last of the three numbers.
            case "hold": return NonNegative(Nums(Op.Hold, 3), line, 2);
            case "drag": return NonNegative(Nums(Op.Drag, 5), line, 4);
            case "wheel": return Nums(Op.Wheel, 3);
            case "rdrag": return NonNegative(Nums(Op.RightDrag, 5), line, 4);
            case "window":
            {
                var c = Nums(Op.Window, 2);
                foreach (var side in c.Numbers)
                    if (side < 1 || side > AppOptions.MaxWindowSide || side != MathF.Floor(side))
                        throw Bad(line, $"'window' takes a width and a height in whole pixels, 1 to {AppOptions.MaxWindowSide}");
                return c;
            }
            // Name takes the whole rest of the line, so a name with blanks needs no quotes here:
            // "tapnode Play Button" gives "Play Button".
            case "tapnode": return new Command(line, Op.TapNode, Array.Empty<float>(), new[] { Name(rest, tokens, line, word) });
            case "expect-node": return new Command(line, Op.ExpectNode, Array.Empty<float>(), new[] { Name(rest, tokens, line, word) });
            case "load": return new Command(line, Op.Load, Array.Empty<float>(), new[] { Name(rest, tokens, line, word) });
            case "expect-scene": return new Command(line, Op.ExpectScene, Array.Empty<float>(), new[] { Name(rest, tokens, line, word) });
            case "holdnode":
            {
                if (tokens.Count < 2) throw Bad(line, "'holdnode' takes a node name and seconds");
                // The last token is the seconds and those before it form the name: "holdnode Play
                // Button 1.5" gives "Play Button" and 1.5. Runs of blanks in an unquoted name
                // shrink to one, as the tokens are joined again.
                var s = Number(tokens[^1], line, word);
                if (s < 0) throw Bad(line, "seconds cannot be negative");
                return new Command(line, Op.HoldNode, new[] { s }, new[] { string.Join(' ', tokens.Take(tokens.Count - 1)) });
            }
            case "dragnode":
            {
                // Two names stand side by side, so blanks can't be attributed to either without
                // quotes; hence the exact count of three.
                if (tokens.Count != 3) throw Bad(line, "'dragnode' takes FROM TO SECONDS (quote names that contain blanks)");
                var s = Number(tokens[2], line, word);
                if (s < 0) throw Bad(line, "seconds cannot be negative");
                return new Command(line, Op.DragNode, new[] { s }, new[] { tokens[0], tokens[1] });
            }
            case "key":
            {
                if (tokens.Count != 1) throw Bad(line, "'key' takes one key name");
                if (!KeyNames.TryParseChord(tokens[0], out var key, out var modifiers)) throw Bad(line, $"unknown key name '{tokens[0]}'");
                return new Command(line, Op.Key, Array.Empty<float>(), new[] { tokens[0] }, key, modifiers);
            }
            case "drop":
                if (tokens.Count == 0) throw Bad(line, "'drop' takes one or more file or folder names");
                return new Command(line, Op.Drop, Array.Empty<float>(), tokens.ToArray());
            case "text":
                if (rest.Length == 0) throw Bad(line, "'text' needs the text to type");
                // The rest was trimmed, so quotes are the way to type leading or trailing blanks:
                // "text " followed by a quoted " hi " keeps both.
                return new Command(line, Op.Text, Array.Empty<float>(), new[] { Unquote(rest) });
            case "shot":
            case "dump":
            {
                if (tokens.Count != 1) throw Bad(line, $"'{word}' takes one file name");
                var ext = word == "shot" ? ".png" : ".json";
                if (!tokens[0].EndsWith(ext, StringComparison.OrdinalIgnoreCase)) throw Bad(line, $"'{word}' writes a {ext} file");
                return new Command(line, word == "shot" ? Op.Shot : Op.Dump, Array.Empty<float>(), new[] { tokens[0] });
            }
            // The message is kept as written, quotes included, and may be empty.
            case "log": return new Command(line, Op.Log, Array.Empty<float>(), new[] { rest });
            case "monkey":
            {
                if (tokens.Count < 2) throw Bad(line, "'monkey' takes SECONDS, a whole-number SEED and, if it may visit them, scene names");
                var seconds = Number(tokens[0], line, word);
                var seed = Number(tokens[1], line, word);
                if (seconds < 0) throw Bad(line, "seconds cannot be negative");
                if (seed < 0 || seed != MathF.Floor(seed) || seed > int.MaxValue) throw Bad(line, "'monkey' takes a whole-number SEED");
                // Numbers holds seconds, then seed; Names holds the scenes to visit and is empty
                // when none are given.
                return new Command(line, Op.Monkey, new[] { seconds, seed }, tokens.Skip(2).ToArray());
            }
            case "quit":
                if (tokens.Count != 0) throw Bad(line, "'quit' takes nothing");
                return new Command(line, Op.Quit, Array.Empty<float>(), Array.Empty<string>());
            default:
                throw Bad(line, $"unknown command '{word}'");
        }
    }

    /// <summary>
    /// The index picks which number is the seconds; zero is allowed.
    /// </summary>
    static Command NonNegative(Command c, int line, int index = 0)
    {
        if (c.Numbers[index] < 0) throw Bad(line, "seconds cannot be negative");
        return c;
    }

    static string Name(string rest, List<string> tokens, int line, string word)
    {
        if (tokens.Count == 0) throw Bad(line, $"'{word}' needs a name");
        return Unquote(rest);
    }

    /// <summary>
    /// Strips one pair of enclosing quotes. The length check keeps a lone quote character from
    /// counting as both the opening and the closing one.
    /// </summary>
    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    /// <summary>
    /// The invariant culture makes "1.5" read the same under any system locale. NaN must be refused
    /// here because it would slip through later range checks, as every "less than" test on it is
    /// false; infinity equals its own floor and would pass as a whole number.
    /// </summary>
    static float Number(string s, int line, string word)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v) || float.IsInfinity(v))
            throw Bad(line, $"'{word}': '{s}' is not a number");
        return v;
    }

    /// <summary>
    /// Splits at whitespace; a quote at the start of a token runs to the next quote, blanks
    /// included, with no escape for a quote inside. A pair of quotes with nothing between gives an
    /// empty token, which counts as an argument. A quote in the middle of a token is an ordinary
    /// character.
    /// </summary>
    static List<string> Tokenize(string s, int line)
    {
        var list = new List<string>();
        var i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (s[i] == '"')
            {
                var end = s.IndexOf('"', i + 1);
                if (end < 0) throw Bad(line, "a quoted name is not closed");
                list.Add(s[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            var start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
            list.Add(s[start..i]);
        }
        return list;
    }

    static ScriptException Bad(int line, string message) => new(2, line, message);
}
