/*
 * Builds a test screen from code and makes its parts report what was done to them. Build lays
 * tiles down a fixed 1080-wide column, and each builder fills one tile. GalleryState is created
 * first because the builders hand its methods to buttons and the text field, and store the scroll
 * view and field in it. GallerySlot writes the last drop into the same object. GalleryState.Update
 * then turns those values into the status line at the bottom, while Spinner and the looping clips
 * animate on their own.
 */
using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// "UI Gallery": every element of the toolkit and its states on one phone-sized screen, so one screenshot reviews
/// the look: buttons (normal, disabled), shapes and fills, text sizes and alignments, group alpha, a scrolling
/// palette whose items drop onto a grid of slots, a text field, pictures (and the missing-picture placeholder),
/// animations and an overlay drawn above everything.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "UI Gallery";
    /// <summary>
    /// Used both for the load and in the log line; a file appearing at this path would replace the
    /// placeholder and silence the message.
    /// </summary>
    const string MISSING_PICTURE = "Pictures/gallery-missing";

    /// <summary>
    /// The shapes use fixed indexes up to 5, so at least six entries are needed. The palette wraps
    /// round with a remainder, so item 6 gets the colour of item 0 again.
    /// </summary>
    static readonly Color[] DeviceColours =
    {
        Color.FromBytes(255, 94, 94), Color.FromBytes(255, 170, 64), Color.FromBytes(255, 221, 87),
        Color.FromBytes(94, 214, 140), Color.FromBytes(80, 196, 255), Color.FromBytes(153, 143, 255),
    };

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = scene.Root("Gallery");
        root.Child("Background").Stretch().Image(Background, ImageShape.Rectangle);
        // Must exist before the builders run: they pass its methods as click and submit handlers
        // and fill in its fields.
        var state = root.Add(new GalleryState());

        Text(root.Child("Title").TopLeft(60, 50, 960, 80), "UI Gallery", 64, Color.white, TextAnchor.MiddleLeft, bold: true);
        Text(root.Child("Subtitle").TopLeft(60, 130, 960, 50), "Every element and state of the toolkit", 32, TextDim, TextAnchor.MiddleLeft);

        // The tiles' tops are typed by hand with 20 units between them: buttons end at 200 + 190 =
        // 390 and shapes start at 410. Making one tile taller means moving each one below it, and
        // the status line at 1830.
        BuildButtons(root, state);
        BuildShapes(root);
        BuildText(root);
        BuildPalette(root, state);
        BuildSlots(root, state);
        BuildField(root, state);
        BuildPictures(root);
        BuildOverlay(root);

        // Starts empty; GalleryState.Update writes the text, and does nothing while this field is
        // null.
        state.Status = Text(root.Child("Status").TopLeft(60, 1830, 960, 50), "", 30, TextDim, TextAnchor.MiddleLeft);
    }

    /// <summary>A label on a stretched child "Text" of the box, so the box keeps its own place and elements.</summary>
    static Text Text(Node box, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, string name = "Text") =>
        box.Child(name).Stretch().Label(text, size, color, alignment, bold);

    /// <summary>A rounded button in a colour with a bold centred caption (the caption takes no hits).</summary>
    static Button TextButton(Node node, string caption, Color background, Color textColor, float fontSize, Action onClick)
    {
        node.Image(background);
        var button = node.Button(onClick);
        Text(node, caption, fontSize, textColor, bold: true, name: "Label");
        return button;
    }

    /// <summary>
    /// Adds a titled tile 1000 units wide and returns it, so callers place children from the tile's
    /// own top left corner. The heading takes the strip from 14 to 58, and contents need to start
    /// below it unless they keep to the side.
    /// </summary>
    static Node Section(Node root, string name, string title, float y, float height)
    {
        var tile = root.Child(name).TopLeft(40, y, 1000, height);
        tile.Image(Tile, ImageShape.RoundedRectangle, 32, hits: false);
        Text(tile.Child("Heading").TopLeft(30, 14, 940, 44), title, 30, TextDim, TextAnchor.MiddleLeft, bold: true);
        return tile;
    }

    static void BuildButtons(Node root, GalleryState state)
    {
        var s = Section(root, "Buttons", "BUTTONS", 200, 190);
        TextButton(s.Child("Play Button").TopLeft(30, 70, 300, 96), "Play", Accent, Background, 40, state.OnPlay);
        TextButton(s.Child("Plain Button").TopLeft(350, 70, 300, 96), "Secondary", new Color(1, 1, 1, 0.1f), Color.white, 36, state.OnSecondary);
        // Keeps a working handler although it is disabled, so a click that got through would show
        // up as a DisabledClicks above 0.
        var off = TextButton(s.Child("Disabled Button").TopLeft(670, 70, 300, 96), "Disabled", Accent, Background, 36, state.OnDisabled);
        off.interactable = false;
    }

    static void BuildShapes(Node root)
    {
        var s = Section(root, "Shapes", "SHAPES AND FILLS", 410, 250);
        var x = 30f;
        // Each call takes the next place by moving the shared x on: 30, 190, 350 and so on. The
        // sixth cell ends at 830 + 140 = 970, so a seventh would run past the 1000-unit tile.
        Node Cell(string name)
        {
            var n = s.Child(name).TopLeft(x, 76, 140, 140);
            x += 160;
            return n;
        }
        Cell("Rounded Tile").Image(DeviceColours[4], ImageShape.RoundedRectangle, 28);
        Cell("Circle").Image(DeviceColours[0], ImageShape.Circle);
        Cell("Ring").Add(new Image { color = DeviceColours[3], shape = ImageShape.Circle, ringThickness = 14 });
        Cell("Radial Fill").Add(new Image { color = DeviceColours[2], shape = ImageShape.Circle, fillMethod = FillMethod.Radial360, fillAmount = 0.65f });
        var progressNode = Cell("Progress Ring");
        progressNode.Add(new Image { color = new Color(1, 1, 1, 0.12f), shape = ImageShape.Circle, ringThickness = 12 });
        // The moving part sits on a stretched child with the same thickness of 12, so it lies
        // exactly over the faint full ring behind it.
        var progress = progressNode.Child("Fill").Stretch().Add(new Image
        {
            color = Accent, shape = ImageShape.Circle, ringThickness = 12, fillMethod = FillMethod.Radial360, fillAmount = 0.35f, raycastTarget = false,
        });
        // Takes over fillAmount from the first update on; the 0.35 set above is the middle of its
        // swing.
        progressNode.Add(new Spinner { Target = progress });

        var bars = Cell("Bars");
        var barBack = bars.Child("Bar Track").TopLeft(0, 20, 140, 28);
        barBack.Image(new Color(1, 1, 1, 0.12f), ImageShape.RoundedRectangle, 14);
        barBack.Child("Bar Fill").Stretch().Add(new Image
        {
            color = DeviceColours[1], shape = ImageShape.RoundedRectangle, cornerRadius = 14, fillMethod = FillMethod.Horizontal, fillAmount = 0.6f,
        });
        bars.Child("Square").TopLeft(0, 70, 60, 60).Image(DeviceColours[5], ImageShape.Rectangle);
        var pulse = bars.Child("Pulse").TopLeft(80, 70, 60, 60);
        pulse.Image(Accent, ImageShape.Circle);
        var clip = new AnimationClip("Loop Wait", 1.2f) { loop = true };
        // Shrinks to three quarters over 0.6 s and grows back by 1.2 s. It ends at the scale it
        // began with, so the loop restarts without a jump.
        clip.Scale(0, 0.6f, Vector2.One, new Vector2(0.75f, 0.75f)).Scale(0.6f, 1.2f, new Vector2(0.75f, 0.75f), Vector2.One);
        pulse.Add(new Animation(clip) { playAutomatically = true });
    }

    static void BuildText(Node root)
    {
        var s = Section(root, "Text", "TEXT", 680, 250);
        Text(s.Child("Large").TopLeft(30, 60, 940, 80), "Tunelark 128 BPM", 64, Color.white, TextAnchor.MiddleLeft, bold: true);
        Text(s.Child("Body").TopLeft(30, 140, 600, 44), "Body text at full white", 36, Color.white, TextAnchor.MiddleLeft);
        Text(s.Child("Dim").TopLeft(30, 186, 600, 44), "Secondary text at 0.4 alpha", 36, TextDim, TextAnchor.MiddleLeft);
        var box = s.Child("Aligned").TopLeft(650, 140, 320, 90);
        box.Image(new Color(1, 1, 1, 0.06f), ImageShape.RoundedRectangle, 16);
        // The three labels below share this one inset area, and only their alignment keeps them
        // apart. Each gets its own node name in place of the default "Text".
        var inner = box.Child("Inner").Stretch(14, 6, 14, 6);
        Text(inner, "left", 26, Color.white, TextAnchor.UpperLeft, name: "Left");
        Text(inner, "centre", 26, Accent, TextAnchor.MiddleCenter, bold: true, name: "Centre");
        Text(inner, "right", 26, TextDim, TextAnchor.LowerRight, name: "Right");
    }

    static void BuildPalette(Node root, GalleryState state)
    {
        var s = Section(root, "Palette Section", "SCROLL VIEW (DRAG SIDEWAYS)", 950, 230);
        var view = s.Child("Palette").TopLeft(30, 70, 940, 140);
        view.Image(new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle, 20);
        // Pinned to the view's left edge at full height, and growing to the right from there. The
        // width of 100 is only a start, as the size fitter below sets it from the items.
        var content = view.Child("Content").Anchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 0));
        var scroll = view.ScrollView(content, horizontal: true);
        content.Add(new HorizontalLayoutGroup { spacing = 16, padding = new Padding(14, 14, 14, 14), childAlignment = TextAnchor.MiddleLeft });
        // Twelve items of 150, eleven gaps of 16 and padding of 28 come to 2004 units in a
        // 940-unit view, which is what gives the view something to scroll.
        content.Add(new ContentSizeFitter { horizontalFit = FitMode.PreferredSize });
        for (var i = 0; i < 12; i++)
        {
            // GallerySlot.OnDrop recognises an item by the start of this name and reads its
            // caption from the child "Label", so renaming either here means changing it there.
            // Names count from 0 and captions from 1: "Palette Item 2" reads "Loop 3".
            var item = content.Child($"Palette Item {i}").Size(150, 112);
            item.Image(DeviceColours[i % DeviceColours.Length], ImageShape.RoundedRectangle, 22);
            item.Add(new Selectable());
            Text(item, $"Loop {i + 1}", 28, Background, TextAnchor.MiddleCenter, bold: true, name: "Label");
        }
        state.Scroll = scroll;
    }

    static void BuildSlots(Node root, GalleryState state)
    {
        var s = Section(root, "Slots Section", "GRID (DROP AN ITEM ON A SLOT)", 1200, 250);
        var grid = s.Child("Grid").TopLeft(30, 66, 940, 170);
        // Fills the grid node exactly: three cells of 300 with two gaps of 20 make 940, and two
        // rows of 76 with a gap of 18 make 170.
        grid.Add(new GridLayoutGroup { cellSize = new Vector2(300, 76), spacing = new Vector2(20, 18), constraintCount = 3 });
        for (var i = 0; i < 6; i++)
        {
            var slot = grid.Child($"Slot {i}").Size(300, 76);
            var img = slot.Image(new Color(1, 1, 1, 0.08f), ImageShape.RoundedRectangle, 18);
            slot.Child("Outline").Stretch().Add(new Image
            {
                color = new Color(1, 1, 1, 0.18f), shape = ImageShape.RoundedRectangle, cornerRadius = 18, ringThickness = 3, raycastTarget = false,
            });
            var label = Text(slot, $"Slot {i}", 28, TextDim, TextAnchor.MiddleCenter, name: "Label");
            // The slot gets its own image and label so that a drop can recolour and rename it, and
            // the shared state so that the drop is reported.
            slot.Add(new GallerySlot { State = state, Background = img, Caption = label });
        }
        // A group that takes no hits: presses go through to the slot below it.
        var glass = s.Child("Glass").TopLeft(650, 66, 320, 76);
        // The pane lies over slot 2, which spans 670 to 970 across the tile. Without
        // blocksRaycasts off, it would catch drops meant for that slot.
        glass.Add(new CanvasGroup { blocksRaycasts = false, alpha = 0.5f });
        glass.Image(new Color(1, 1, 1, 0.05f), ImageShape.RoundedRectangle, 18);
    }

    static void BuildField(Node root, GalleryState state)
    {
        var s = Section(root, "Field Section", "TEXT FIELD", 1470, 170);
        var fieldNode = s.Child("Name Field").TopLeft(30, 66, 640, 84);
        fieldNode.Image(new Color(1, 1, 1, 0.08f), ImageShape.RoundedRectangle, 20);
        var area = fieldNode.Child("Text Area").Stretch(24, 0, 24, 0);
        var textComponent = Text(area, "", 36, Color.white, TextAnchor.MiddleLeft);
        var placeholder = Text(area, "Name your mix", 36, TextDim, TextAnchor.MiddleLeft, name: "Placeholder");
        var field = new InputField { textComponent = textComponent, placeholder = placeholder, characterLimit = 24 };
        field.onSubmit.AddListener(state.OnNameSubmitted);
        fieldNode.Add(field);
        // Clips to the field's box, so text too long for it does not spill over the Save button.
        fieldNode.Add(new RectMask2D());
        // Reads the field at the moment of the click, so it saves what is typed then. Submitting
        // from the field itself ends in the same handler.
        TextButton(s.Child("Save Button").TopLeft(690, 66, 280, 84), "Save", Accent, Background, 36, () => state.OnNameSubmitted(field.text));
        state.Field = field;
    }

    static void BuildPictures(Node root)
    {
        var s = Section(root, "Pictures", "PICTURES", 1660, 150);
        Text(s.Child("Caption").TopLeft(30, 56, 250, 80), "Picture, cover, missing,\n0.4 alpha, blink", 24, TextDim, TextAnchor.MiddleLeft);
        var x = 290f;
        // Hides the Style method of the same name inside this builder: this one takes a loaded
        // sprite and places it in the next cell, 125 units further on.
        Node Picture(string name, Sprite sprite)
        {
            var n = s.Child(name).TopLeft(x, 30, 110, 110);
            x += 125;
            n.Add(new Image { sprite = sprite, preserveAspect = true });
            return n;
        }
        Picture("Device Picture", Pictures.Load("Pictures/Devices/drum_violet"));
        Picture("Cover Picture", Pictures.Load("Pictures/Covers/Id/1"));
        // This cell shows the placeholder on purpose: its picture is meant to be missing, which is worth a warning,
        // not an error.
        var missing = Resources.Load<Sprite>(MISSING_PICTURE);
        if (missing == null) Debug.Log($"Warning: UI Gallery: picture '{MISSING_PICTURE}' is missing on purpose; showing the placeholder.");
        Picture("Missing Picture", missing ?? Pictures.Placeholder);
        // The same picture as the first cell, so the group's alpha can be compared with full
        // strength.
        Picture("Faded Picture", Pictures.Load("Pictures/Devices/drum_violet")).Add(new CanvasGroup { alpha = 0.4f });
        // After four pictures x stands at 290 + 4 × 125 = 790, so the blinking label starts at
        // 800.
        var blink = s.Child("Blink").TopLeft(x + 10, 50, 100, 70);
        Text(blink, "REC", 32, DeviceColours[0], TextAnchor.MiddleCenter, bold: true);
        blink.Add(new CanvasGroup());
        var clip = new AnimationClip("Blink", 1f) { loop = true };
        // Falls from 1 to 0.2 in half a second and climbs back in the next, meeting its own start
        // when it loops.
        clip.Fade(0, 0.5f, 1, 0.2f).Fade(0.5f, 1f, 0.2f, 1);
        blink.Add(new Animation(clip) { playAutomatically = true });
    }

    static void BuildOverlay(Node root)
    {
        // A badge on the buttons tile, drawn above everything even though it comes early in the tree.
        var badge = root.Child("Overlay Badge").TopLeft(900, 188, 120, 48);
        badge.Add(new Canvas { overrideSorting = true, sortingOrder = 10 });
        badge.Image(DeviceColours[0], ImageShape.RoundedRectangle, 24, hits: false);
        Text(badge, "TOP", 26, Style.OnColour, TextAnchor.MiddleCenter, bold: true);
        // Moves the badge to just after the background, before the tiles. Tree order alone would
        // now let the buttons tile cover it, so its place on top rests on the canvas's sorting
        // order.
        badge.SetSiblingIndex(1);
    }
}

/// <summary>Keeps the gallery's status line and counters.</summary>
public sealed class GalleryState : Component
{
    public Text? Status;
    public ScrollRect? Scroll;
    public InputField? Field;
    public int Plays;
    public int DisabledClicks;
    public string LastDrop = "";
    public string SavedName = "";

    public void OnPlay() => Plays++;

    /// <summary>
    /// Adds ten so that one counter tells the two buttons apart: two presses of Play and one of
    /// this give 12.
    /// </summary>
    public void OnSecondary() => Plays += 10;

    public void OnDisabled() => DisabledClicks++;

    public void OnNameSubmitted(string name) => SavedName = name;

    (int, string, string, int) _shown = (-1, "", "", -1);

    protected override void Update()
    {
        if (Status == null) return;
        // Rounded to whole hundredths, the precision the line shows, so smaller movements do not
        // rebuild the text: 0.4567 becomes 46 and prints as 0.46. Without a scroll view it counts
        // as 0.
        var scroll = (int)MathF.Round((Scroll != null ? Scroll.horizontalNormalizedPosition : 0) * 100);
        // Tuples compare by value, strings by their content. The remembered one begins with -1 for
        // the counter, which starts at 0, so the first update writes the line even before anything
        // has happened.
        var now = (Plays, LastDrop, SavedName, scroll);
        if (now == _shown) return; // the line is rebuilt only when something in it changed
        _shown = now;
        Status.text = $"plays {Plays}   drop {(LastDrop.Length > 0 ? LastDrop : "-")}   name {(SavedName.Length > 0 ? SavedName : "-")}   scroll {scroll / 100f:0.00}";
    }
}

/// <summary>A gallery slot: takes a palette item dragged onto it.</summary>
public sealed class GallerySlot : Component, IDropHandler
{
    public GalleryState? State;
    public Image? Background;
    public Text? Caption;

    public void OnDrop(PointerEventData e)
    {
        // The press may have landed on the item's label, so the search climbs from the pressed
        // node through its parents to the palette item. A drag begun elsewhere climbs past the
        // root to null and is ignored.
        var item = e.pointerPressRaycast;
        while (item != null && !item.Name.StartsWith("Palette Item", StringComparison.Ordinal)) item = item.Parent;
        if (item == null || State == null) return;
        // Dropping the third item on the fifth slot gives "Palette Item 2 on Slot 4". A later drop
        // overwrites it, here and in the slot's look; the palette item itself is left unchanged.
        State.LastDrop = $"{item.Name} on {Node.Name}";
        var colour = item.GetComponent<Image>()?.color ?? Color.white;
        if (Background != null) Background.color = colour.WithAlpha(0.85f);
        if (Caption != null)
        {
            // Falls back to the node's name when the item has no label to read.
            Caption.text = item.Find("Label")?.GetComponent<Text>()?.text ?? item.Name;
            // The class name is needed because Background alone means this slot's image here. The
            // dark colour replaces the dim white one, which suited the empty slot's faint fill.
            Caption.color = Style.Background;
            Caption.bold = true;
        }
    }
}

/// <summary>Turns a progress ring slowly, so a run shows the fill animating.</summary>
public sealed class Spinner : Component
{
    public Image? Target;

    protected override void Update()
    {
        if (Target == null) return;
        // The sine swings the fill by 0.3 × 0.5 = 0.15 either side of 0.35, so it stays between
        // 0.20 and 0.50. One swing there and back takes 2π / 1.5, about 4.2 seconds.
        Target.fillAmount = 0.35f + 0.3f * MathF.Sin((float)Time.time * 1.5f) * 0.5f;
    }
}
