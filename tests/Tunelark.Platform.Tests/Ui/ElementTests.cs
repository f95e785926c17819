/*
 * Exercises UI elements and the services near them: animation clips, the text field, the script
 * parser and runner, the font lookup and picture loading. The UI tests build a small node tree
 * with the fixture's `Root` and `Box`, attach components, and drive everything through `Host`.
 * Input and time take effect as the host steps, so each scene is stepped once before it is used.
 * The parser and font tests need no tree and look only at the exception thrown. The picture test
 * works in its own temporary folder and reads the captured log.
 */
using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Hosting.Scripting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Tests.Ui;

public sealed class ElementTests : UiFixture
{
    /// <summary>
    /// Target of the clip's end event. The clip holds the method's name as a string, so renaming
    /// `OnOpened` without changing `endEvent` breaks the link with no compile error.
    /// </summary>
    public sealed class EndListener : Component
    {
        public int Ended;
        public void OnOpened() => Ended++;
    }

    [Fact]
    public void Clips_ease_their_tracks_and_call_the_end_event_by_name()
    {
        var root = Root();
        var panel = Box(root, "Panel", 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>();
        var listener = panel.AddComponent<EndListener>();
        var anim = panel.AddComponent<Animation>();
        var open = new AnimationClip("Open", 0.5f) { endEvent = "OnOpened" };
        // The two tracks end at different times: the scale is done at 0.25 s while the fade runs
        // to 0.5 s, so one check at 0.25 s sees a finished track and a running one.
        open.Fade(0, 0.5f, 0, 1).Scale(0, 0.25f, new Vector2(0.5f, 0.5f), Vector2.One, Ease.Linear);
        anim.AddClip(open);
        var wait = new AnimationClip("Loop Wait", 0.2f) { loop = true };
        wait.Scale(0, 0.2f, Vector2.One, new Vector2(2, 2), Ease.Linear);
        anim.AddClip(wait);
        Host.Step();

        // Two clips were added, and the first is the default that `Play()` without a name starts.
        Assert.Equal("Open", anim.clip);
        Assert.True(anim.Play());
        Assert.Equal(0, group.alpha);
        Host.StepSeconds(0.25f);
        Assert.Equal(0.5f, group.alpha, 2);
        Assert.Equal(1f, panel.Rect.localScale.X, 3);
        Assert.True(anim.IsPlaying("Open"));
        // 0.25 + 0.3 = 0.55 s passes the clip's 0.5 s, so it stops by itself, leaves the alpha at
        // its end value and raises the end event once.
        Host.StepSeconds(0.3f);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(1, listener.Ended);

        anim.Play("Loop Wait");
        // One second is five rounds of the 0.2 s clip; only `loop` keeps it playing, and `Stop`
        // has to end it.
        Host.StepSeconds(1f);
        Assert.True(anim.IsPlaying("Loop Wait"));
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.False(anim.Play("No Such Clip"));
    }

    [Fact]
    public void Text_field_selects_all_on_focus_and_handles_enter_and_escape()
    {
        var root = Root();
        var node = Box(root, "Field", 100, 100, 600, 100);
        var field = node.AddComponent<InputField>();
        field.textComponent = new Node("Text", node).AddComponent<Text>();
        field.placeholder = new Node("Placeholder", node).AddComponent<Text>();
        field.text = "Old name";
        string? submitted = null;
        field.onSubmit.AddListener(s => submitted = s);
        Host.Step();
        // The field already holds text, so the placeholder is hidden after the first step.
        Assert.False(field.placeholder.enabled);

        Host.Tap(200, 150);
        Assert.True(field.isFocused);
        Assert.True(field.AllSelected);
        Assert.True(EventSystem.current.IsTextInputFocused);
        // The focus selected "Old name", so the first piece typed replaces it and the second is
        // appended.
        Host.Type("Night");
        Host.Type(" Drive");
        Assert.Equal("Night Drive", field.text);
        Host.Key("Backspace");
        Host.Key("Return");
        Assert.Equal("Night Driv", submitted);
        Assert.False(field.isFocused);

        Host.Tap(200, 150);
        Host.Type("Scrap");
        // Escape drops "Scrap" and brings back the text the field had when this focus began.
        Host.Key("Escape");
        Assert.Equal("Night Driv", field.text);
        // Focusing selects everything again, which is why a single Delete empties the field.
        Host.Tap(200, 150);
        Host.Key("Delete");
        Assert.Equal("", field.text);
        Host.Step();
        Assert.True(field.placeholder.enabled);
    }

    [Theory]
    [InlineData("wait\n", 1)]
    [InlineData("# fine\ntap 10 20\nfly 1 2\n", 3)]
    [InlineData("tap 10\n", 1)]
    [InlineData("frames 2.5\n", 1)]
    [InlineData("key NoSuchKey\n", 1)]
    [InlineData("drag 1 2 3 4 -1\n", 1)]
    [InlineData("shot out.jpg\n", 1)]
    [InlineData("\n\ndragnode A B\n", 3)]
    [InlineData("monkey 10\n", 1)]
    [InlineData("tap 1 1\nmonkey -1 3\n", 2)]
    [InlineData("monkey 10 1.5\n", 1)]
    [InlineData("load\n", 1)]
    public void Malformed_scripts_fail_with_exit_2_and_the_line(string script, int line)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script.Split('\n')));
        Assert.Equal(2, e.ExitCode);
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void Failed_expectations_and_missing_nodes_fail_with_exit_3_and_the_line()
    {
        var root = Root();
        Box(root, "Here", 0, 0, 10, 10);
        Host.Step();
        Host.RunScript(new[] { "expect-node Here", "tap 5 5", "expect-scene Empty" }, Path.GetTempPath());
        var e = Assert.Throws<ScriptException>(() => Host.RunScript(new[] { "log fine", "tapnode Not There" }, Path.GetTempPath()));
        Assert.Equal((3, 2), (e.ExitCode, e.Line));
        e = Assert.Throws<ScriptException>(() => Host.RunScript(new[] { "expect-scene Game Scene" }, Path.GetTempPath()));
        Assert.Equal((3, 1), (e.ExitCode, e.Line));
    }

    [Fact]
    public void A_missing_font_names_every_place_it_looked()
    {
        // Fontconfig is off so that fonts installed on the machine cannot satisfy the lookup.
        var e = Assert.Throws<FontNotFoundException>(() =>
            FontLocator.Locate(new[] { "/nowhere/a.ttf", "/nowhere/b.ttf" }, new[] { "/nowhere/bold.ttf" }, useFontconfig: false));
        Assert.Contains("/nowhere/a.ttf", e.Message);
        Assert.Contains("/nowhere/b.ttf", e.Message);
    }

    [Fact]
    public void Missing_or_corrupt_pictures_give_the_placeholder_and_one_log_line()
    {
        Debug.Capture = true;
        var dir = Directory.CreateTempSubdirectory("tunelark-pictures").FullName;
        try
        {
            var corrupt = Path.Combine(dir, "corrupt.png");
            File.WriteAllBytes(corrupt, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
            var missing = Pictures.LoadFile(Path.Combine(dir, "missing.png"));
            var broken = Pictures.LoadFile(corrupt);
            Assert.True(missing.IsPlaceholder);
            Assert.True(broken.IsPlaceholder);
            // One line for each of the two files. The count is taken before the atlas is made from
            // the same folder.
            Assert.Equal(2, Debug.Lines.Count(l => l.StartsWith("ERROR: Picture")));

            var atlas = SpriteAtlas.FromFolder(dir);
            Assert.True(atlas.GetSprite("no such picture").IsPlaceholder);
            // Asking for the same name again must not add a second log line.
            atlas.GetSprite("no such picture");
            Assert.Single(Debug.Lines, l => l.Contains("'no such picture'"));
        }
        finally
        {
            // The capture switch is static, so it is turned off even when an assertion fails, or
            // it would stay on for later tests.
            Debug.Capture = false;
            Directory.Delete(dir, true);
        }
    }
}
