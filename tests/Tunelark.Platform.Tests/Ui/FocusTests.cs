/*
 * Builds small scenes of boxes and buttons, sends them keys, taps, pointer moves and file drops
 * through Host, and checks what the current EventSystem and a few probe components report. Buttons
 * made by the helper carry a Recorder that writes into the fixture's Log, while the private
 * components at the end count or list the calls they get. Each scene is stepped once with
 * Host.Step before its first input. Assertions follow Host.Key, Host.Tap and Host.Drop directly,
 * so those calls have to run the frames their events take.
 */
using System.Numerics;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Hosting.Scripting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Tests.Ui;

/// <summary>The keyboard's focus, the pointer's hover, cursor and tooltips, and file drops.</summary>
public sealed class FocusTests : UiFixture
{
    /// <summary>
    /// Looked up again at each use, so no event system from an earlier test is held on to.
    /// </summary>
    static EventSystem Events => EventSystem.current;

    Node Button(Node parent, string name, float x, float y, float w = 200, float h = 100, Action? onClick = null)
    {
        var n = Box(parent, name, x, y, w, h);
        var b = n.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        var r = n.AddComponent<Recorder>();
        r.Log = Log;
        return n;
    }

    string Focused => Events.currentSelected?.Name ?? "none";

    [Fact]
    public void Tab_goes_in_reading_order_skipping_what_a_press_could_not_reach()
    {
        var root = Root();
        // Two rows, the second given out of order, and a lone button under them.
        Button(root, "B2", 600, 400);
        // B1 lies 20 units lower than B2, yet the two must count as one row, in which the smaller
        // x goes first.
        Button(root, "B1", 100, 420);
        Button(root, "A2", 600, 100);
        Button(root, "A1", 100, 100);
        Button(root, "C", 300, 800);
        var off = Button(root, "Off", 300, 1000);
        off.GetComponent<Button>()!.interactable = false;
        var quiet = Box(root, "Plain", 300, 1200, 200, 100); // a picture, not a control
        Assert.NotNull(quiet);
        // A sheet over the lower half takes every hit there: what it covers is out of reach.
        var sheet = Box(root, "Sheet", 0, 1400, 1080, 520);
        // Taking the sheet's own index puts this button before the sheet among the siblings, so
        // the sheet is drawn over it.
        Button(root, "Covered", 100, 1600).SetSiblingIndex(sheet.SiblingIndex);
        // Below the window (a screen slid out of it): a press there still hits it, but nobody can see it to press.
        Button(root, "Below Window", 300, 2000);
        Host.Step();

        var order = new List<string>();
        // Five buttons can be reached, so the sixth Tab shows the wrap back to A1.
        for (var i = 0; i < 6; i++)
        {
            Host.Key(KeyCode.Tab);
            order.Add(Focused);
        }
        Assert.Equal(new[] { "A1", "A2", "B1", "B2", "C", "A1" }, order);
        Assert.True(Events.FocusVisible);

        Host.Key("Shift+Tab");
        Assert.Equal("C", Focused);

        // A scene's own order goes before position.
        Events.currentSelected!.GetComponent<Button>()!.focusOrder = -1;
        // The focus is on C itself here. Clearing it makes the next Tab start from the front of
        // the order, where -1 has put C.
        Events.SetFocus(null);
        Host.Key(KeyCode.Tab);
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_element_as_a_tap_does_and_take_the_key_from_shortcuts()
    {
        var root = Root();
        var clicks = 0;
        var button = Button(root, "Go", 100, 100, onClick: () => clicks++);
        // Polls the same keys as a screen's shortcuts would, to show which presses the focused
        // button used up.
        var shortcuts = root.AddComponent<KeyWatcher>();
        Host.Step();
        Events.SetFocus(button);

        Host.Key(KeyCode.Return);
        // A tap's events: the press in the key's frame, the release and the click in the next.
        var events = Log.Where(l => !l.StartsWith("exit")).Select(l => l.Split(' ')).ToArray();
        Assert.Equal(new[] { "down", "up", "click" }, events.Select(e => e[0]).ToArray());
        // The third word of a log line is the frame number: a press in frame 7 must be released in
        // frame 8.
        Assert.Equal(int.Parse(events[0][2]) + 1, int.Parse(events[1][2]));
        Assert.Equal(1, clicks);
        Assert.Equal(0, shortcuts.Returns);

        // Space presses the focus too, unless a shortcut of the screen keeps it.
        Events.SetFocus(button);
        Host.Key(KeyCode.Space);
        Assert.Equal(2, clicks);
        shortcuts.ClaimSpace = true;
        Host.Key(KeyCode.Space);
        Assert.Equal(2, clicks);
        // Exactly one: the claimed Space got through to Update, and the earlier one, which clicked
        // the button, did not.
        Assert.Equal(1, shortcuts.Spaces);

        // Ctrl+Enter belongs to the app.
        Host.Key("Ctrl+Return");
        Assert.Equal(2, clicks);
        // The plain Return left this count at 0, so the one counted here is Ctrl+Return.
        Assert.Equal(1, shortcuts.Returns);
    }

    [Fact]
    public void Arrows_walk_a_list_into_its_hidden_part_before_leaving_it_and_a_handler_may_use_them_first()
    {
        var root = Root();
        var view = Box(root, "View", 0, 100, 600, 120);
        var content = Box(view, "Content", 0, 0, 1400, 120);
        view.AddComponent<ScrollRect>().content = content;
        // Items are 200 wide and start every 230 units: Item1 ends at 440 and fits the 600 wide
        // view, Item2 ends at 670 and is cut, and Item5 ends at 1360, so reaching it needs a
        // scroll of at least 760.
        for (var i = 0; i < 6; i++) Button(content, "Item" + i, 10 + i * 230, 10);
        var below = Button(root, "Below", 10, 400);
        Host.Step();
        Events.SetFocus(content.GetChild(0));

        for (var i = 0; i < 5; i++) Host.Key(KeyCode.Right);
        Assert.Equal("Item5", Focused);
        // Scrolled so the focused item shows in full.
        var item = content.GetChild(5).Rect.WorldRect;
        var shown = view.Rect.WorldRect;
        Assert.True(item.xMax <= shown.xMax && item.xMin >= shown.xMin, $"item {item} outside {shown}");

        Host.Key(KeyCode.Right); // the end of the row: the focus stays
        Assert.Equal("Item5", Focused);
        Host.Key(KeyCode.Down);
        Assert.Equal("Below", Focused);

        // The handler sits on the root, not on the focused button, so the arrow has to be offered
        // to the ancestors of the focus too.
        var pages = root.AddComponent<PageTurner>();
        Events.SetFocus(below);
        Host.Key(KeyCode.Left);
        Assert.Equal(1, pages.Turns);
        Assert.Equal("Below", Focused);
    }

    [Fact]
    public void Escape_closes_the_topmost_open_thing_first()
    {
        var root = Root();
        var page = Box(root, "Page", 0, 0, 1080, 1920);
        var back = page.AddComponent<Closer>();
        // Added after Page, so it lies on top and is asked first.
        var sheet = Box(root, "Sheet", 0, 1000, 1080, 920);
        var sheetCloser = sheet.AddComponent<Closer>();
        // Managers draw nothing: they come after everything drawn.
        var managers = new Node("Managers");
        var last = managers.AddComponent<Closer>();
        Host.Step();

        var sequence = new List<string>();
        // One list shared by the three closers, so its order is the order in which they were
        // asked.
        back.Log = sheetCloser.Log = last.Log = sequence;
        back.Label = "page";
        sheetCloser.Label = "sheet";
        last.Label = "managers";
        Host.Key(KeyCode.Escape);
        Assert.Equal(new[] { "sheet" }, sequence);

        sheetCloser.Open = false;
        sequence.Clear();
        Host.Key(KeyCode.Escape);
        // The sheet is still asked first, but its false answer passes the key on to the page.
        Assert.Equal(new[] { "sheet", "page" }, sequence);

        back.Open = false;
        sequence.Clear();
        Host.Key(KeyCode.Escape);
        Assert.Equal(new[] { "sheet", "page", "managers" }, sequence);
    }

    [Fact]
    public void A_dialog_takes_the_focus_when_it_shows_and_gives_it_back_when_it_goes()
    {
        var root = Root();
        var opener = Button(root, "Opener", 100, 100);
        var dialog = Box(root, "Dialog", 0, 600, 1080, 800);
        dialog.SetActive(false);
        var ok = Box(dialog, "OK", 100, 100, 300, 100);
        ok.AddComponent(new Button { initialFocus = true });
        Button(dialog, "Cancel", 500, 100);
        Host.Step();
        // Focused without a visible ring, so the later FocusVisible check proves that the dialog's
        // own focus turned it on.
        Events.SetFocus(opener, visible: false);

        dialog.SetActive(true);
        Host.Step();
        Assert.Equal("OK", Focused);
        Assert.True(Events.FocusVisible);
        Host.Key(KeyCode.Tab);
        Assert.Equal("Cancel", Focused);

        dialog.SetActive(false);
        Host.Step();
        // Cancel held the focus when the dialog went, so this is the element remembered from
        // before the dialog, not the last one focused.
        Assert.Equal("Opener", Focused);
    }

    [Fact]
    public void A_press_moves_the_focus_and_hides_the_ring_and_the_ring_follows_the_focus()
    {
        var root = Root();
        var a = Button(root, "A", 100, 100);
        Button(root, "B", 500, 100);
        // A layer sorted above the rest of the screen (a dialog's): the ring still goes over it.
        var sorted = Box(root, "Sorted", 0, 1500, 1080, 400);
        sorted.AddComponent(new Canvas { overrideSorting = true, sortingOrder = 200 });
        Host.Step();
        Events.SetFocus(a);
        Host.Step();
        var ring = ScriptRunner.FindActive("Focus Ring");
        Assert.NotNull(ring);
        Assert.True(ring!.Rect.WorldRect.Contains(a.Rect.WorldRect.center));
        // A higher index in the built tree means drawn later, so the ring has to come after even
        // the canvas sorted at 200.
        var tree = new UiTree();
        tree.Build();
        Assert.True(tree.IndexOf(ring) > tree.IndexOf(sorted), "the ring is drawn under a sorted layer");

        // The centre of B, which spans 500 to 700 across and 100 to 200 down.
        Host.Tap(600, 150);
        Assert.Equal("B", Focused);
        Assert.False(Events.FocusVisible);
        // The press hides only the ring; B keeps the focus, and the arrow below starts from it.
        Assert.Null(ScriptRunner.FindActive("Focus Ring"));

        Host.Key(KeyCode.Left);
        Assert.Equal("A", Focused);
        Assert.NotNull(ScriptRunner.FindActive("Focus Ring"));
    }

    [Fact]
    public void Hover_lightens_sets_the_hand_and_a_rest_shows_the_tooltip_then_a_still_screen_draws_nothing()
    {
        var root = Root();
        var icon = Box(root, "Icon", 100, 100, 100, 100);
        icon.AddComponent(new Button { tooltip = "Clear the board" });
        Box(root, "Plain", 600, 100, 200, 200);
        Host.Step();
        var renderer = new UiRenderer(new CountingBackend(), null);
        renderer.Render();

        Host.PointerMove(150, 150);
        Host.Step();
        Assert.True(icon.GetComponent<Button>()!.IsHovered);
        Assert.Equal(UiCursor.Hand, Events.Cursor);
        Assert.Null(ScriptRunner.FindActive("Tooltip"));

        // The two waits bracket the delay: no tooltip after 0.5 seconds of rest, but one after a
        // further 0.15.
        Host.StepSeconds(0.5f);
        Assert.Null(ScriptRunner.FindActive("Tooltip"));
        Host.StepSeconds(0.15f);
        var tip = ScriptRunner.FindActive("Tooltip");
        Assert.Equal("Clear the board", tip?.GetComponent<Text>()?.text);
        // Under the icon (y up: below its bottom edge) and inside the canvas.
        Assert.True(tip!.Rect.WorldRect.yMax <= icon.Rect.WorldRect.yMin);

        // Draws the tooltip once, so that its appearance is not counted as a change in the loop,
        // which only tracks and never draws.
        renderer.Render();
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            renderer.Track();
            Assert.True(renderer.Dirty.IsEmpty, $"frame {i} of a still pointer drew {string.Join(" ", renderer.Dirty.Rects)}");
        }

        // The middle of Plain, a box without a button, so the hand cursor has nothing to keep it.
        Host.PointerMove(700, 200);
        Host.Step();
        Assert.Null(ScriptRunner.FindActive("Tooltip"));
        Assert.False(icon.GetComponent<Button>()!.IsHovered);
        Assert.Equal(UiCursor.Default, Events.Cursor);
    }

    [Fact]
    public void A_drop_reaches_every_enabled_drop_handler_once_with_all_its_files()
    {
        var root = Root();
        var a = root.AddComponent<DropCatcher>();
        var off = new Node("Off").AddComponent<DropCatcher>();
        off.enabled = false;
        Host.Step();
        Host.Drop("/tmp/one.wav", "/tmp/two.wav");
        // A single entry with both paths joined means one call; a call per file would have left
        // two entries.
        Assert.Equal(new[] { "/tmp/one.wav|/tmp/two.wav" }, a.Drops);
        Assert.Empty(off.Drops);
    }

    sealed class KeyWatcher : Component, IShortcutKeys
    {
        public bool ClaimSpace;
        public int Returns, Spaces;

        /// <summary>
        /// Claiming a key keeps it from the focused element and leaves it for Update to see.
        /// </summary>
        public bool Claims(KeyCode key) => ClaimSpace && key == KeyCode.Space;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Return)) Returns++;
            if (Input.GetKeyDown(KeyCode.Space)) Spaces++;
        }
    }

    sealed class PageTurner : Component, IMoveHandler
    {
        public int Turns;

        public bool OnMove(MoveDirection direction)
        {
            // Declines the other directions; the true below marks Left as used, so the focus does
            // not move.
            if (direction != MoveDirection.Left) return false;
            Turns++;
            return true;
        }
    }

    sealed class Closer : Component, ICancelHandler
    {
        public bool Open = true;
        public string Label = "";
        public List<string> Log = new();

        public bool OnCancel()
        {
            // Logged before answering, so a closer that declines shows up in the sequence too.
            Log.Add(Label);
            return Open;
        }
    }

    sealed class DropCatcher : Component, IFileDropHandler
    {
        public readonly List<string> Drops = new();

        /// <summary>
        /// Joins the paths of one call into one entry, so the number of entries is the number of
        /// calls.
        /// </summary>
        public void OnFilesDropped(IReadOnlyList<string> paths) => Drops.Add(string.Join("|", paths));
    }
}
