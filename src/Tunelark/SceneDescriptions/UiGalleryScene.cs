using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;
using static Tunelark.Platform.Ui.UiBuilder;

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

    static readonly Color[] DeviceColours =
    {
        Color.FromBytes(255, 94, 94), Color.FromBytes(255, 170, 64), Color.FromBytes(255, 221, 87),
        Color.FromBytes(94, 214, 140), Color.FromBytes(80, 196, 255), Color.FromBytes(153, 143, 255),
    };

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = Root("Gallery");
        Shape(Fill(root, "Background"), Background, ImageShape.Rectangle);
        var state = root.AddComponent<GalleryState>();

        Label(At(root, "Title", 60, 50, 960, 80), "Text", "UI Gallery", 64, Color.white, TextAnchor.MiddleLeft, bold: true).raycastTarget = false;
        Label(At(root, "Subtitle", 60, 130, 960, 50), "Text", "Every element and state of the toolkit", 32, Dim, TextAnchor.MiddleLeft);

        BuildButtons(root, state);
        BuildShapes(root);
        BuildText(root);
        BuildPalette(root, state);
        BuildSlots(root, state);
        BuildField(root, state);
        BuildPictures(root);
        BuildOverlay(root);

        var status = Label(At(root, "Status", 60, 1830, 960, 50), "Text", "", 30, Dim, TextAnchor.MiddleLeft);
        state.Status = status;
    }

    static Node Section(Node root, string name, string title, float y, float height)
    {
        var tile = At(root, name, 40, y, 1000, height);
        Shape(tile, Tile, ImageShape.RoundedRectangle, 32).raycastTarget = false;
        Label(At(tile, "Heading", 30, 14, 940, 44), "Text", title, 30, Dim, TextAnchor.MiddleLeft, bold: true);
        return tile;
    }

    static void BuildButtons(Node root, GalleryState state)
    {
        var s = Section(root, "Buttons", "BUTTONS", 200, 190);
        var play = At(s, "Play Button", 30, 70, 300, 96);
        Button(play, "Play", Accent, Background, 40, state.OnPlay);
        var plain = At(s, "Plain Button", 350, 70, 300, 96);
        Button(plain, "Secondary", new Color(1, 1, 1, 0.1f), Color.white, 36, state.OnSecondary);
        var off = At(s, "Disabled Button", 670, 70, 300, 96);
        var b = Button(off, "Disabled", Accent, Background, 36, state.OnDisabled);
        b.interactable = false;
    }

    static void BuildShapes(Node root)
    {
        var s = Section(root, "Shapes", "SHAPES AND FILLS", 410, 250);
        var x = 30f;
        Node Cell(string name)
        {
            var n = At(s, name, x, 76, 140, 140);
            x += 160;
            return n;
        }
        Shape(Cell("Rounded Tile"), DeviceColours[4], ImageShape.RoundedRectangle, 28);
        Shape(Cell("Circle"), DeviceColours[0], ImageShape.Circle);
        var ring = Shape(Cell("Ring"), DeviceColours[3], ImageShape.Circle);
        ring.ringThickness = 14;
        var pie = Shape(Cell("Radial Fill"), DeviceColours[2], ImageShape.Circle);
        pie.fillMethod = FillMethod.Radial360;
        pie.fillAmount = 0.65f;
        var progressNode = Cell("Progress Ring");
        var track = Shape(progressNode, new Color(1, 1, 1, 0.12f), ImageShape.Circle);
        track.ringThickness = 12;
        var progress = Shape(Fill(progressNode, "Fill"), Accent, ImageShape.Circle);
        progress.ringThickness = 12;
        progress.fillMethod = FillMethod.Radial360;
        progress.fillAmount = 0.35f;
        progress.raycastTarget = false;
        progressNode.AddComponent<Spinner>().Target = progress;

        var bars = Cell("Bars");
        var barBack = At(bars, "Bar Track", 0, 20, 140, 28);
        Shape(barBack, new Color(1, 1, 1, 0.12f), ImageShape.RoundedRectangle, 14);
        var bar = Shape(Fill(barBack, "Bar Fill"), DeviceColours[1], ImageShape.RoundedRectangle, 14);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.6f;
        var square = At(bars, "Square", 0, 70, 60, 60);
        Shape(square, DeviceColours[5], ImageShape.Rectangle);
        var pulse = At(bars, "Pulse", 80, 70, 60, 60);
        Shape(pulse, Accent, ImageShape.Circle);
        var anim = pulse.AddComponent<Animation>();
        var clip = new AnimationClip("Loop Wait", 1.2f) { loop = true };
        clip.Scale(0, 0.6f, Vector2.One, new Vector2(0.75f, 0.75f)).Scale(0.6f, 1.2f, new Vector2(0.75f, 0.75f), Vector2.One);
        anim.AddClip(clip);
        anim.playAutomatically = true;
    }

    static void BuildText(Node root)
    {
        var s = Section(root, "Text", "TEXT", 680, 250);
        Label(At(s, "Large", 30, 60, 940, 80), "Text", "Tunelark 128 BPM", 64, Color.white, TextAnchor.MiddleLeft, bold: true);
        Label(At(s, "Body", 30, 140, 600, 44), "Text", "Body text at full white", 36, Color.white, TextAnchor.MiddleLeft);
        Label(At(s, "Dim", 30, 186, 600, 44), "Text", "Secondary text at 0.4 alpha", 36, Dim, TextAnchor.MiddleLeft);
        var box = At(s, "Aligned", 650, 140, 320, 90);
        Shape(box, new Color(1, 1, 1, 0.06f), ImageShape.RoundedRectangle, 16);
        var inner = Fill(box, "Inner", 14, 6, 14, 6);
        Label(inner, "Left", "left", 26, Color.white, TextAnchor.UpperLeft);
        Label(inner, "Centre", "centre", 26, Accent, TextAnchor.MiddleCenter, bold: true);
        Label(inner, "Right", "right", 26, Dim, TextAnchor.LowerRight);
    }

    static void BuildPalette(Node root, GalleryState state)
    {
        var s = Section(root, "Palette Section", "SCROLL VIEW (DRAG SIDEWAYS)", 950, 230);
        var view = At(s, "Palette", 30, 70, 940, 140);
        Shape(view, new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle, 20);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = new Node("Content", view);
        content.Rect.anchorMin = new Vector2(0, 0);
        content.Rect.anchorMax = new Vector2(0, 1);
        content.Rect.pivot = new Vector2(0, 0.5f);
        content.Rect.sizeDelta = new Vector2(100, 0);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        row.padding = new Padding(14, 14, 14, 14);
        row.childAlignment = TextAnchor.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (var i = 0; i < 12; i++)
        {
            var item = Sized(content, $"Palette Item {i}", 150, 112);
            Shape(item, DeviceColours[i % DeviceColours.Length], ImageShape.RoundedRectangle, 22);
            item.AddComponent<Selectable>();
            Label(item, "Label", $"Loop {i + 1}", 28, Background, TextAnchor.MiddleCenter, bold: true);
        }
        state.Scroll = scroll;
    }

    static void BuildSlots(Node root, GalleryState state)
    {
        var s = Section(root, "Slots Section", "GRID (DROP AN ITEM ON A SLOT)", 1200, 250);
        var grid = At(s, "Grid", 30, 66, 940, 170);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(300, 76);
        layout.spacing = new Vector2(20, 18);
        layout.constraintCount = 3;
        for (var i = 0; i < 6; i++)
        {
            var slot = Sized(grid, $"Slot {i}", 300, 76);
            var img = Shape(slot, new Color(1, 1, 1, 0.08f), ImageShape.RoundedRectangle, 18);
            var ring = Shape(Fill(slot, "Outline"), new Color(1, 1, 1, 0.18f), ImageShape.RoundedRectangle, 18);
            ring.ringThickness = 3;
            ring.raycastTarget = false;
            var label = Label(slot, "Label", $"Slot {i}", 28, Dim, TextAnchor.MiddleCenter);
            var drop = slot.AddComponent<GallerySlot>();
            drop.State = state;
            drop.Background = img;
            drop.Caption = label;
        }
        // A group that takes no hits: presses go through to the slot below it.
        var glass = At(s, "Glass", 650, 66, 320, 76);
        var g = glass.AddComponent<CanvasGroup>();
        g.blocksRaycasts = false;
        g.alpha = 0.5f;
        Shape(glass, new Color(1, 1, 1, 0.05f), ImageShape.RoundedRectangle, 18);
    }

    static void BuildField(Node root, GalleryState state)
    {
        var s = Section(root, "Field Section", "TEXT FIELD", 1470, 170);
        var fieldNode = At(s, "Name Field", 30, 66, 640, 84);
        Shape(fieldNode, new Color(1, 1, 1, 0.08f), ImageShape.RoundedRectangle, 20);
        var field = fieldNode.AddComponent<InputField>();
        fieldNode.AddComponent<RectMask2D>();
        var area = Fill(fieldNode, "Text Area", 24, 0, 24, 0);
        field.textComponent = Label(area, "Text", "", 36, Color.white, TextAnchor.MiddleLeft);
        field.placeholder = Label(area, "Placeholder", "Name your mix", 36, Dim, TextAnchor.MiddleLeft);
        field.characterLimit = 24;
        field.onSubmit.AddListener(state.OnNameSubmitted);
        var save = At(s, "Save Button", 690, 66, 280, 84);
        Button(save, "Save", Accent, Background, 36, () => state.OnNameSubmitted(field.text));
        state.Field = field;
    }

    static void BuildPictures(Node root)
    {
        var s = Section(root, "Pictures", "PICTURES", 1660, 150);
        Label(At(s, "Caption", 30, 56, 250, 80), "Text", "Picture, cover, missing,\n0.4 alpha, blink", 24, Dim, TextAnchor.MiddleLeft);
        var x = 290f;
        Image Picture(string name, Sprite sprite)
        {
            var n = At(s, name, x, 30, 110, 110);
            x += 125;
            var img = n.AddComponent<Image>();
            img.sprite = sprite;
            img.preserveAspect = true;
            return img;
        }
        Picture("Device Picture", Pictures.Load("Pictures/Devices/drum_violet"));
        Picture("Cover Picture", Pictures.Load("Pictures/Covers/Id/1"));
        Picture("Missing Picture", Pictures.Load("Pictures/gallery-missing"));
        Picture("Faded Picture", Pictures.Load("Pictures/Devices/drum_violet")).Node.AddComponent<CanvasGroup>().alpha = 0.4f;
        var blink = At(s, "Blink", x + 10, 50, 100, 70);
        Label(blink, "Text", "REC", 32, DeviceColours[0], TextAnchor.MiddleCenter, bold: true);
        blink.AddComponent<CanvasGroup>();
        var anim = blink.AddComponent<Animation>();
        var clip = new AnimationClip("Blink", 1f) { loop = true };
        clip.Fade(0, 0.5f, 1, 0.2f).Fade(0.5f, 1f, 0.2f, 1);
        anim.AddClip(clip);
        anim.playAutomatically = true;
    }

    static void BuildOverlay(Node root)
    {
        // A badge on the buttons tile, drawn above everything even though it comes early in the tree.
        var badge = At(root, "Overlay Badge", 900, 188, 120, 48);
        var canvas = badge.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 10;
        Shape(badge, DeviceColours[0], ImageShape.RoundedRectangle, 24).raycastTarget = false;
        Label(badge, "Text", "TOP", 26, Color.white, TextAnchor.MiddleCenter, bold: true);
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

    public void OnSecondary() => Plays += 10;

    public void OnDisabled() => DisabledClicks++;

    public void OnNameSubmitted(string name) => SavedName = name;

    (int, string, string, int) _shown = (-1, "", "", -1);

    protected override void Update()
    {
        if (Status == null) return;
        var scroll = (int)MathF.Round((Scroll != null ? Scroll.horizontalNormalizedPosition : 0) * 100);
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
        var item = e.pointerPressRaycast;
        while (item != null && !item.Name.StartsWith("Palette Item", StringComparison.Ordinal)) item = item.Parent;
        if (item == null || State == null) return;
        State.LastDrop = $"{item.Name} on {Node.Name}";
        var colour = item.GetComponent<Image>()?.color ?? Color.white;
        if (Background != null) Background.color = colour.WithAlpha(0.85f);
        if (Caption != null)
        {
            Caption.text = item.Find("Label")?.GetComponent<Text>()?.text ?? item.Name;
            Caption.color = UiBuilder.Background;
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
        Target.fillAmount = 0.35f + 0.3f * MathF.Sin((float)Time.time * 1.5f) * 0.5f;
    }
}
