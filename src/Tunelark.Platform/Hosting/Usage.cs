/*
 * Assembles the help text from a fixed option table, a fixed list of script commands and what the
 * given app defines: its scenes, first scene and keys. Scene names are known only to a runtime, so
 * Text creates one briefly, copies the names out and disposes it before putting the string
 * together. The result is returned, and printing it is left to the caller.
 */
using System.Text;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Hosting;

/// <summary>What --help prints: the options, the scenes --scene accepts, the script commands and the exit codes.</summary>
public static class Usage
{
    /// <summary>
    /// Printed in this order, with the column width taken from the longest entry, so a new row
    /// needs no layout change. The table only describes the options; nothing here parses them.
    /// </summary>
    internal static readonly (string Option, string Meaning)[] Options =
    {
        ("--headless", "no display needed: SDL's offscreen video driver"),
        ("--window WxH", "initial window size in pixels, e.g. --window 540x960"),
        ("--data-dir DIR", "persistent data folder (preferences, recordings, logs)"),
        ("--scene NAME", "start in the named scene (see below)"),
        ("--pref-int KEY=VALUE", "set a whole-number preference before the first scene, e.g. Level=3 (repeatable)"),
        ("--pref-string KEY=VALUE", "set a text preference before the first scene (repeatable)"),
        ("--script FILE", "run the input commands in FILE against the real scenes, then quit"),
        ("--virtual-time", "frames of exactly 1/60 s, audio rendered in lockstep: deterministic"),
        ("--capture-audio FILE.wav", "write what the device plays to a 16-bit stereo WAV file"),
        ("--seed N", "seed the app's random picks, so a run repeats exactly"),
        ("--show-redraws", "tint the regions each frame redraws (F9 switches it in a running app)"),
        ("--verbose", "print every line of the debug log to stderr, not only warnings and errors"),
        ("--version", "print the version and quit"),
        ("--help, -h", "this text"),
    };

    /// <summary>
    /// Text indents the first line itself, so each continuation line carries its own two leading
    /// spaces to stay aligned.
    /// </summary>
    internal const string ScriptCommands =
        "wait S, frames N, down X Y, move X Y, up X Y, tap X Y, hold X Y S, drag X1 Y1 X2 Y2 S, rdrag X1 Y1 X2 Y2 S,\n" +
        "  wheel X Y NOTCHES, tapnode NAME, holdnode NAME S, dragnode FROM TO S, key NAME (e.g. Space or Shift+Tab),\n" +
        "  text STRING, drop PATH ..., shot FILE.png, dump FILE.json, expect-scene NAME, expect-node NAME, log TEXT,\n" +
        "  load NAME, monkey SECONDS SEED (then any scene names to visit), window WIDTH HEIGHT, quit";

    /// <summary>The text, with the scenes <paramref name="app"/> registers.</summary>
    public static string Text(AppDefinition app)
    {
        // Declared outside the using because the names outlive the runtime; ToList reads them
        // while it still exists. Ordinal order does not depend on the machine's culture, and puts
        // capitals before small letters.
        List<string> scenes;
        using (app.CreateRuntime()) scenes = SceneManager.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal).ToList();

        var text = new StringBuilder();
        text.Append("Usage: Tunelark [options]\n\nOptions:\n");
        // The longest option, "--capture-audio FILE.wav", has 24 characters, so meanings start 26
        // characters after the indent.
        var width = Options.Max(o => o.Option.Length) + 2;
        foreach (var (option, meaning) in Options) text.Append("  ").Append(option.PadRight(width)).Append(meaning).Append('\n');
        text.Append("\nScenes for --scene (without it: \"").Append(app.FirstScene).Append("\"):\n  ");
        text.Append(string.Join(", ", scenes.Select(s => "\"" + s + "\""))).Append('\n');
        text.Append("\nScript commands, one a line; # starts a comment; X and Y are in the canvas of the layout shown, origin top-left\n");
        text.Append("(1080 x 1920 in a portrait window; 1920 x 1080, or grown to the window's shape, in a landscape one):\n  ");
        text.Append(ScriptCommands).Append('\n');
        // Besides dropping an empty heading, this check protects Max, which throws on an empty
        // sequence.
        if (app.Keys.Count > 0)
        {
            text.Append("\nKeys:\n");
            var keyWidth = app.Keys.Max(k => k.Keys.Length) + 2;
            foreach (var (keys, does) in app.Keys) text.Append("  ").Append(keys.PadRight(keyWidth)).Append(does).Append('\n');
        }
        // These codes are plain text, not read from the code that exits, so a change there has to
        // be repeated here.
        text.Append("\nExit codes: 0 the run or script ended, 1 a failure, 2 a bad option or script line, 3 an expect-* failed\n")
            .Append("  or another Tunelark is using the data folder (one runs on a folder at a time).\n");
        return text.ToString();
    }
}
