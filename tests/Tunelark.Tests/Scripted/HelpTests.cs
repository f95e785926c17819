using Tunelark.Platform.Hosting;
using Tunelark.Platform.Hosting.Scripting;

namespace Tunelark.Tests.Scripted;

/// <summary>--help and the README's sample: what they list is what the command line and scripts accept.</summary>
public sealed class HelpTests
{
    // A sample for each placeholder the help text uses.
    static readonly Dictionary<string, string> Samples = new()
    {
        ["WxH"] = "540x960", ["DIR"] = "/tmp", ["NAME"] = "Game Scene", ["KEY=VALUE"] = "Level=3", ["FILE"] = "x.txt",
        ["FILE.wav"] = "x.wav", ["N"] = "2", ["S"] = "0.5", ["X"] = "10", ["Y"] = "20", ["X1"] = "1", ["Y1"] = "2",
        ["X2"] = "3", ["Y2"] = "4", ["FROM"] = "A", ["TO"] = "B", ["STRING"] = "hello", ["FILE.png"] = "x.png",
        ["FILE.json"] = "x.json", ["TEXT"] = "a note", ["NOTCHES"] = "-3", ["SECONDS"] = "1", ["SEED"] = "2", ["PATH"] = "a.wav", ["..."] = "b.wav",
        ["WIDTH"] = "1280", ["HEIGHT"] = "720",
    };

    static string Fill(string word) => Samples.TryGetValue(word, out var s) ? s : word;

    [Fact]
    public void Help_exits_0_and_names_every_scene_that_scene_accepts()
    {
        Assert.Equal(0, Program.Main(new[] { "--help" }));
        var text = Usage.Text(TunelarkApp.Definition);
        foreach (var scene in new[] { "Splash Scene", "GDPR Scene", "Onboarding Scene", "Game Scene", "Menu Scene", "My Records", "UI Gallery", "Voice Scene" })
            Assert.Contains("\"" + scene + "\"", text);
    }

    [Fact]
    public void Every_option_and_script_command_it_lists_is_accepted()
    {
        foreach (var (option, _) in Usage.Options)
        {
            foreach (var form in option.Split(", "))
            {
                var words = form.Split(' ');
                AppOptions.Parse(words.Select(Fill).ToArray()); // throws on an option the parser does not know
            }
        }
        var commands = Usage.ScriptCommands.Replace("\n", " ").Split(',', StringSplitOptions.TrimEntries);
        foreach (var command in commands)
        {
            var words = command.Split(' ');
            // A node name may hold blanks (the parser takes the rest of the line); a key is one SDL key name.
            var arguments = words[0] == "key" ? new[] { "Space" } : words.Skip(1).Select(Fill);
            var line = string.Join(" ", arguments.Prepend(words[0]));
            Assert.Single(ScriptParser.Parse(new[] { line }));
        }
    }

    [Fact]
    public void Every_key_is_listed_by_help_and_in_the_readme()
    {
        var help = Usage.Text(TunelarkApp.Definition);
        var readme = File.ReadAllText(AppRun.RepoFile("README.md"));
        foreach (var (keys, does) in Tunelark.Screens.Shortcuts.All)
        {
            Assert.Contains(keys, help);
            Assert.Contains(does, help);
            Assert.Contains("| " + keys + " | " + does, readme);
        }
    }

    [Fact]
    public void The_readmes_sample_script_parses() =>
        Assert.NotEmpty(ScriptParser.ParseFile(AppRun.RepoFile("examples/first-mix.txt")));
}
