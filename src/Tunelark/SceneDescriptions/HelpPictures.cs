/*
 * Draws small still lifes of the app's screens for the help pages out of plain shapes, labels and
 * sprites. A public method fills the area node it is given with one picture and returns nothing;
 * the private helpers below build the parts the pictures share, such as slots, devices, loops,
 * fingers and path markers. Later children are drawn over earlier ones, so the order of calls
 * matters: slots come first, fingers last or nearly so. Images are added with hits off, so a
 * picture takes no pointer input. HoldToDrag and Pad hand two markers to a TouchMovement, which is
 * what makes them move.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The help pages' pictures, drawn from shapes and the shipped device pictures, each in an area of 920 x 440 with
/// positions from its centre. Two of them carry a moving touch hint.
/// </summary>
internal static class HelpPictures
{
    /// <summary>
    /// Used as the anchor in Place, so a position counts from the middle of the parent, x to the
    /// right and y up. TopLeft, used inside the dialog and the menu, counts down from the parent's
    /// top left corner instead.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Slots stand 220 apart across and 140 apart down, so this size leaves gaps of 30 and 14
    /// between them.
    /// </summary>
    static readonly Vector2 SmallSlot = new(190, 126);

    /// <summary>
    /// Order and count matter, as the pictures pick devices by index: HoldToDrag reads six entries,
    /// and TapToPlace shows entry 0 both in the first slot and as the tapped loop. Picture is a
    /// name under "Devices/"; the label is read only for palette loops.
    /// </summary>
    static readonly (string Picture, Color Colour, string Label)[] Devices =
    {
        ("drum_violet", ArtColours.Violet, "Kick"), ("pad_green", ArtColours.GreenMint, "Pad"), ("sampler_blue", ArtColours.Blue, "Vox"),
        ("drum_yellow", ArtColours.Yellow, "Clap"), ("pad_pink", ArtColours.Pink, "Keys"), ("dj_orange", ArtColours.Orange, "Fx"),
    };

    /// <summary>A tap on a palette loop puts it on the first free slot.</summary>
    public static void TapToPlace(Node area)
    {
        for (var i = 0; i < 3; i++)
        {
            // Columns centre on the area: i - 1 gives x = -220, 0 and 220.
            var slot = Slot(area, "Slot " + (i + 1), new Vector2((i - 1) * 220, 110), SmallSlot);
            if (i == 0) Device(slot, Devices[0], 0.6f);
            else Free(slot);
        }
        // The palette takes the first four devices, at x = -330, -110, 110 and 330. Loop 0 must
        // share its entry with the device in slot 1, or the picture no longer shows one loop
        // moving.
        for (var i = 0; i < 4; i++)
        {
            var (_, colour, label) = Devices[i];
            // The tapped loop has left the palette: its place shows dimmed.
            Item(area, new Vector2(-330 + i * 220, -130), i == 0 ? colour.WithAlpha(0.25f) : colour, i == 0 ? "" : label);
        }
        // Runs in the gap between the tapped loop, whose top edge is at -130 + 55 = -75, and slot
        // 1, whose bottom edge is at 110 - 63 = 47. Move either one and these ends must follow.
        Trail(area, new Vector2(-330, -70), new Vector2(-220, 40), 5);
        Finger(area, "Finger", new Vector2(-330, -130));
    }

    /// <summary>A full board: a loop held and dragged onto a slot takes its place.</summary>
    public static void HoldToDrag(Node area)
    {
        for (var i = 0; i < 6; i++)
        {
            // Two rows of three: i % 3 picks the column and i < 3 the upper row. The last slot, i
            // = 5, lands at (220, 10), which is where the drag ends.
            var slot = Slot(area, "Slot " + (i + 1), new Vector2((i % 3 - 1) * 220, i < 3 ? 150 : 10), SmallSlot);
            // The rings run from 0.25 to 0.85 full, so the devices look caught at different
            // moments.
            Device(slot, Devices[i], 0.25f + 0.12f * i);
        }
        // The markers are children of the same parent as the node that moves, so their positions
        // and its own are in one coordinate space. The start repeats the held loop's own position,
        // and the end is the centre of slot 6.
        var start = Marker(area, "Drag Start", new Vector2(-120, -170));
        var end = Marker(area, "Drag End", new Vector2(220, 10));
        // An empty holder, as big as the loop, that carries the loop and the finger, so moving
        // this one node moves both together. It is made after the slots to pass over them.
        var held = area.Child("Held Loop").Place(Centre, new Vector2(-120, -170), new Vector2(170, 110));
        Item(held, Vector2.Zero, ArtColours.Orange, "Bass");
        Finger(held, "Finger", new Vector2(40, -20));
        held.Add(new TouchMovement { _pathPoints = new[] { start, end } });
    }

    /// <summary>A tap stops or queues a device; a hold shows its remove button.</summary>
    public static void TapOrHoldDevice(Node area)
    {
        var tile = new Vector2(300, 230);
        var tapped = Slot(area, "Tapped", new Vector2(-200, 30), tile);
        // The progress of 0 is not seen: a dimmed device draws a full, faded ring instead.
        Device(tapped, Devices[1], 0f, dim: true);
        Finger(tapped, "Finger", new Vector2(50, -40));
        area.Child("Tap Caption").Place(Centre, new Vector2(-200, -150), new Vector2(300, 50)).Label("TAP: STOP OR QUEUE", 26, TextDim, bold: true);

        var held = Slot(area, "Held", new Vector2(200, 30), tile);
        Device(held, Devices[2], 0.7f);
        // Anchored to the slot's upper right corner; at 60 wide and 30 in, its edges just meet the
        // slot's.
        var remove = held.Child("Remove").Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(60, 60));
        remove.Image(TextFull, ImageShape.Circle, hits: false);
        remove.Child("Cross").Stretch().Label("×", 46, OnColour, bold: true);
        // The node is kept so that the hold ring can be its child and stay centred on it. The ring
        // is 104 wide against the finger's 84, so it shows 10 outside the finger.
        var finger = Finger(held, "Finger", new Vector2(50, -40));
        // The hold's time, filling round the finger.
        finger.Child("Hold").Place(Centre, Vector2.Zero, new Vector2(104, 104)).Add(new Image
        {
            color = Accent, shape = ImageShape.Circle, ringThickness = 7f, fillMethod = FillMethod.Radial360, fillAmount = 0.75f, raycastTarget = false,
        });
        area.Child("Hold Caption").Place(Centre, new Vector2(200, -150), new Vector2(300, 50)).Label("HOLD: REMOVE", 26, TextDim, bold: true);
    }

    /// <summary>The effect names over the pad, and a finger moving over it.</summary>
    public static void Pad(Node area)
    {
        // The index counts from 0, so 3 lights "EQ".
        EffectNames(area, highlighted: 3);
        var pad = PadSquare(area, quarters: false);
        // Children of the pad, not of the area, because the marker that glides between them is in
        // the pad too.
        var start = Marker(pad, "Glide Start", new Vector2(-110, 90));
        var end = Marker(pad, "Glide End", new Vector2(110, -90));
        var marker = pad.Child("Pad Marker").Place(Centre, new Vector2(-110, 90), new Vector2(76, 76));
        marker.Add(new Image { color = TextFull, shape = ImageShape.Circle, ringThickness = 6f, raycastTarget = false });
        marker.Child("Dot").Place(Centre, Vector2.Zero, new Vector2(20, 20)).Image(Accent, ImageShape.Circle, hits: false);
        // A child of the marker, so the finger travels with it.
        Finger(marker, "Finger", Vector2.Zero);
        marker.Add(new TouchMovement { _pathPoints = new[] { start, end } });
    }

    /// <summary>The tremolo's quarters, each with as many bars as its speed, one of them under the finger.</summary>
    public static void TremoloQuarters(Node area)
    {
        EffectNames(area, highlighted: 4);
        var pad = PadSquare(area, quarters: true);
        // Quarters 1 to 4: upper right, upper left, lower left, lower right; each twice as fast as the one before.
        Vector2[] at = { new(80, 80), new(-80, 80), new(-80, -80), new(80, -80) };
        for (var q = 0; q < 4; q++)
        {
            var quarter = pad.Child("Quarter " + (q + 1)).Place(Centre, at[q], new Vector2(140, 140));
            // Only the lower right quarter is filled; the finger at (100, -100) falls inside it,
            // and its bars turn dark to stand out on the accent colour.
            if (q == 3) quarter.Image(Accent, ImageShape.RoundedRectangle, 24f, hits: false);
            // Doubles with the quarter: 1, 2, 4 and 8 bars.
            var bars = 1 << q;
            for (var b = 0; b < bars; b++)
            {
                // Centres the bars on the quarter by splitting 90 units into equal cells. With 2
                // bars, b = 0 gives (0.25 - 0.5) * 90 = -22.5 and b = 1 gives 22.5.
                var x = ((b + 0.5f) / bars - 0.5f) * 90;
                // The width shrinks only when the bars crowd: up to 4 bars it stays at 14, while 8
                // bars get 70 / 8 = 8.75 in cells of 11.25, which keeps a gap between them.
                quarter.Child("Bar").Place(Centre, new Vector2(x, 0), new Vector2(Math.Min(14f, 70f / bars), 56))
                    .Image(q == 3 ? OnColour : TextFull, ImageShape.RoundedRectangle, 3f, hits: false);
            }
        }
        Finger(pad, "Finger", new Vector2(100, -100));
    }

    /// <summary>The record button with its running time, and the save dialog it leads to.</summary>
    public static void RecordAndSave(Node area)
    {
        var button = area.Child("Record Button").Place(Centre, new Vector2(-230, 0), new Vector2(250, 250));
        button.Image(Surface, ImageShape.Circle, hits: false);
        button.Child("Rim").Stretch(12, 12, 12, 12).Add(new Image { color = Record.WithAlpha(0.5f), shape = ImageShape.Circle, ringThickness = 7f, raycastTarget = false });
        button.Child("Dot").Place(Centre, Vector2.Zero, new Vector2(110, 110)).Image(Record, ImageShape.Circle, hits: false);
        var time = area.Child("Time").Place(Centre, new Vector2(-230, -175), new Vector2(190, 56));
        time.Image(Record, ImageShape.RoundedRectangle, 28f, hits: false);
        time.Child("Text").Stretch().Label("REC 0:12", 28, TextFull, bold: true);

        var dialog = area.Child("Save Dialog").Place(Centre, new Vector2(190, 0), new Vector2(440, 330));
        dialog.Image(SurfaceRaised, ImageShape.RoundedRectangle, 36f, hits: false);
        dialog.Child("Title").TopLeft(36, 28, 370, 56).Label("Save your mix", 36, TextFull, TextAnchor.MiddleLeft, bold: true);
        // As wide as the dialog less a margin of 36 on both sides; the Save button ends on the
        // same right margin, at 214 + 190 = 404.
        var field = dialog.Child("Field").TopLeft(36, 104, 368, 80);
        field.Image(Surface, ImageShape.RoundedRectangle, 20f, hits: false);
        field.Child("Text").Stretch(22, 0, 10, 0).Label("Dusty Tapes jam", 30, TextFull, TextAnchor.MiddleLeft);
        var save = dialog.Child("Save").TopLeft(214, 222, 190, 76);
        save.Image(Accent, ImageShape.RoundedRectangle, 38f, hits: false);
        save.Child("Text").Stretch().Label("Save", 30, OnColour, bold: true);
        dialog.Child("Cancel").TopLeft(36, 222, 160, 76).Label("Cancel", 30, TextDim);
    }

    /// <summary>The swipe button, and the menu it uncovers: packs, the pack bar and the three tabs.</summary>
    public static void Menu(Node area)
    {
        var swipe = area.Child("Swipe Button").Place(Centre, new Vector2(-250, 60), new Vector2(150, 150));
        swipe.Image(Surface, ImageShape.Circle, hits: false);
        var arrow = Picture("Icons/Swipe");
        var icon = swipe.Child("Icon").Place(Centre, Vector2.Zero, new Vector2(96, 96));
        // The picture may be null, and then a glyph stands in, so the page still shows an arrow.
        // The covers, tabs and devices have fallbacks of the same kind.
        if (arrow != null) icon.Add(new Image { sprite = arrow, color = TextFull, raycastTarget = false });
        else icon.Label("▾", 80, TextFull);
        Finger(swipe, "Finger", new Vector2(34, -30));
        Trail(area, new Vector2(-150, 40), new Vector2(60, 20), 5);

        var phone = area.Child("Menu").Place(Centre, new Vector2(220, 0), new Vector2(250, 430));
        phone.Image(Background, ImageShape.RoundedRectangle, 34f, hits: false);
        // An outline over the fill; it needs the same corner radius as the fill to follow its
        // edge.
        phone.Add(new Image { color = SurfaceRaised, shape = ImageShape.RoundedRectangle, cornerRadius = 34f, ringThickness = 4f, raycastTarget = false });
        // The app's smallest text size: the window's minimum size keeps it readable.
        phone.Child("Label").TopLeft(22, 20, 200, 36).Label("Collection", 26, TextFull, TextAnchor.MiddleLeft, bold: true);
        for (var i = 0; i < 2; i++)
        {
            // The rows start at 66 and 176 and the second ends at 276, above the pack bar at 300.
            // A third row would run over the bar.
            var row = phone.Child("Pack " + (i + 1)).TopLeft(16, 66 + i * 110, 218, 100);
            row.Image(Tile, ImageShape.RoundedRectangle, 16f, hits: false);
            var cover = row.Child("Cover").TopLeft(10, 10, 80, 80);
            var picture = Picture("Covers/Position/" + (i + 1));
            if (picture != null) cover.Add(new Image { sprite = picture, raycastTarget = false });
            else cover.Image(SurfaceRaised, ImageShape.Rectangle, hits: false);
            row.Child("Name").TopLeft(102, 26, 100, 16).Image(TextFull.WithAlpha(0.7f), ImageShape.RoundedRectangle, 8f, hits: false);
            row.Child("Line").TopLeft(102, 54, 70, 12).Image(TextDim, ImageShape.RoundedRectangle, 6f, hits: false);
        }
        // Inset by 4 on both sides, the thickness of the outline, so it does not cover it.
        phone.Child("Pack Bar").TopLeft(4, 300, 242, 54).Image(SurfaceRaised, ImageShape.Rectangle, hits: false);
        string[] tabs = { "Icons/TabCollection", "Icons/TabRecords", "Icons/TabMore" };
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = phone.Child("Tab " + (i + 1)).TopLeft(30 + i * 72, 368, 44, 44);
            var picture = Picture(tabs[i]);
            // The first tab is lit because the menu is drawn open on "Collection".
            var colour = i == 0 ? Accent : TextDim;
            if (picture != null) tab.Add(new Image { sprite = picture, color = colour, raycastTarget = false });
            else tab.Image(colour, ImageShape.RoundedRectangle, 10f, hits: false);
        }
    }

    /// <summary>
    /// Returns the node so that the caller can put a device, a free mark or a finger on it.
    /// </summary>
    static Node Slot(Node parent, string name, Vector2 at, Vector2 size)
    {
        var slot = parent.Child(name).Place(Centre, at, size);
        slot.Image(Surface, ImageShape.RoundedRectangle, 24f, hits: false);
        return slot;
    }

    static void Free(Node slot)
    {
        slot.Child("Free").Place(Centre, Vector2.Zero, new Vector2(56, 56)).Image(SurfaceRaised, ImageShape.Circle, hits: false);
        slot.Child("Plus").Place(Centre, new Vector2(0, 2), new Vector2(56, 56)).Label("+", 40, TextDim);
    }

    /// <summary>A device in a slot: its progress ring and its picture, dimmed when it is stopped.</summary>
    static void Device(Node slot, (string Picture, Color Colour, string Label) device, float progress, bool dim = false)
    {
        // Scales with the slot's shorter side, so one method serves both sizes: 126 gives a ring
        // of about 98, and 230 one of about 179. It reads sizeDelta, so the slot needs a fixed
        // size, as Slot gives it.
        var size = Math.Min(slot.Rect.sizeDelta.X, slot.Rect.sizeDelta.Y) * 0.78f;
        slot.Child("Ring").Place(Centre, Vector2.Zero, new Vector2(size, size)).Add(new Image
        {
            color = dim ? device.Colour.WithAlpha(0.35f) : device.Colour, shape = ImageShape.Circle, ringThickness = size * 0.07f,
            fillMethod = FillMethod.Radial360, fillAmount = dim ? 1f : progress, raycastTarget = false,
        });
        var picture = Picture("Devices/" + device.Picture);
        var node = slot.Child("Device").Place(Centre, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        var colour = dim ? Color.white.WithAlpha(0.4f) : Color.white;
        // Without a picture a disc in the device's colour takes its place, at the alpha the
        // picture would have had: 0.4 when dimmed, otherwise 1.
        if (picture != null) node.Add(new Image { sprite = picture, color = colour, raycastTarget = false });
        else node.Image(device.Colour.WithAlpha(colour.a), ImageShape.Circle, hits: false);
    }

    /// <summary>A palette loop: its colour, and its name in dark letters.</summary>
    static void Item(Node parent, Vector2 at, Color colour, string label)
    {
        var item = parent.Child("Loop").Place(Centre, at, new Vector2(170, 110));
        item.Image(colour, ImageShape.RoundedRectangle, 22f, hits: false);
        item.Child("Label").Stretch().Label(label, 28, OnColour, bold: true);
    }

    /// <summary>Where a finger touches: a soft disc with a bright rim.</summary>
    static Node Finger(Node parent, string name, Vector2 at)
    {
        var finger = parent.Child(name).Place(Centre, at, new Vector2(84, 84));
        finger.Image(TextFull.WithAlpha(0.22f), ImageShape.Circle, hits: false);
        finger.Child("Rim").Stretch().Add(new Image { color = TextFull.WithAlpha(0.85f), shape = ImageShape.Circle, ringThickness = 5f, raycastTarget = false });
        return finger;
    }

    /// <summary>A row of small dots from one point to another: the way a loop goes.</summary>
    static void Trail(Node area, Vector2 from, Vector2 to, int dots)
    {
        for (var i = 0; i < dots; i++)
        {
            // Dividing by dots - 1 puts the first dot on the start and the last on the end: 5 dots
            // fall at 0, 0.25, 0.5, 0.75 and 1. It takes at least 2 dots, as a single one would
            // divide 0 by 0. The float literal keeps this from being integer division.
            var at = Vector2.Lerp(from, to, i / (dots - 1f));
            // The dots grow more solid towards the end, which shows the direction: with 5 of them
            // alpha goes from 0.45 to 0.85.
            area.Child("Trail").Place(Centre, at, new Vector2(14, 14)).Image(Accent.WithAlpha(0.45f + 0.5f * i / dots), ImageShape.Circle, hits: false);
        }
    }

    /// <summary>An invisible point of a touch hint's path.</summary>
    static RectTransform Marker(Node parent, string name, Vector2 at) => parent.Child(name).Place(Centre, at, Vector2.Zero).Rect;

    /// <summary>
    /// Highlighted is an index into the names, from 0; a value outside 0 to 4 lights none. The five
    /// cells of 176 span 880, which fits the area's width.
    /// </summary>
    static void EffectNames(Node area, int highlighted)
    {
        string[] names = { "CHORUS", "DISTORTION", "FLANGER", "EQ", "TREMOLO" };
        for (var i = 0; i < names.Length; i++)
            area.Child(names[i]).Place(Centre, new Vector2((i - 2) * 176, 190), new Vector2(176, 50))
                .Label(names[i], 26, i == highlighted ? TextFull : TextDim, bold: true);
    }

    static Node PadSquare(Node area, bool quarters)
    {
        // Set 35 below the middle to leave room for the effect names: its top edge is at 140, and
        // theirs ends at 165.
        var pad = area.Child("Pad").Place(Centre, new Vector2(0, -35), new Vector2(350, 350));
        pad.Image(Surface, ImageShape.RoundedRectangle, 30f, hits: false);
        // The dividing lines are brighter when the quarters are the subject, and dim when they
        // only mark the middle.
        var line = quarters ? TextFull.WithAlpha(0.6f) : TextDim;
        pad.Child("Horizontal").Place(Centre, Vector2.Zero, new Vector2(320, 3)).Image(line, ImageShape.Rectangle, hits: false);
        pad.Child("Vertical").Place(Centre, Vector2.Zero, new Vector2(3, 320)).Image(line, ImageShape.Rectangle, hits: false);
        return pad;
    }
}
