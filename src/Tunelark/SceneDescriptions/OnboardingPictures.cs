/*
 * Draws the artwork of the onboarding pages, one public method per picture. OnboardingScene lists
 * these methods in its page table and calls each with an empty 900 x 760 area to fill. Positions
 * are offsets from the middle of the parent, with y pointing up, and nodes added later lie in
 * front of earlier ones. Where a picture file cannot be found, Cover and Board put a plain shape
 * in its place, so a page still has its full layout.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>The four onboarding pictures, drawn from shapes and the shipped covers and device pictures.</summary>
internal static class OnboardingPictures
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Three pack covers fanned out, the middle one in front.</summary>
    public static void Packs(Node area)
    {
        // The side covers come first so that the middle one overlaps them, by 120 units on each
        // side. All three share a bottom edge at -190: -30 - 160 for the small ones and 20 - 210
        // for the large one.
        Cover(area, 2, new Vector2(-250, -30), 320);
        Cover(area, 3, new Vector2(250, -30), 320);
        Cover(area, 1, new Vector2(0, 20), 420);
    }

    /// <summary>
    /// The position picks the picture file and also names the node, so it is not the order from
    /// left to right.
    /// </summary>
    static void Cover(Node area, int position, Vector2 at, float size)
    {
        var node = area.Child("Cover " + position).Place(Centre, at, new Vector2(size, size));
        var picture = Picture("Covers/Position/" + position);
        if (picture != null) node.Add(new Image { sprite = picture, raycastTarget = false });
        else node.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f, hits: false);
    }

    /// <summary>The 2 x 3 board with three devices on it and three free slots.</summary>
    public static void Board(Node area)
    {
        // Slots in reading order, three to a row; an empty picture name marks a free slot. The
        // table must keep six entries, as the placement below knows only two rows of three.
        var devices = new (string Picture, Color Colour)[]
        {
            ("drum_violet", ArtColours.Violet), ("pad_green", ArtColours.GreenMint), ("", default),
            ("", default), ("sampler_blue", ArtColours.Blue), ("", default),
        };
        var cell = new Vector2(260, 220);
        for (var i = 0; i < devices.Length; i++)
        {
            // Columns lie 284 apart (260 + a gap of 24) and rows 244 apart, both centred on zero.
            // Slot 0 lands at (-284, 122) and slot 4 at (0, -122), so the board measures 828 x 464
            // and fits the area.
            var at = new Vector2((i % 3 - 1) * (cell.X + 24), (i < 3 ? 1 : -1) * (cell.Y + 24) / 2);
            var slot = area.Child("Slot " + (i + 1)).Place(Centre, at, cell);
            slot.Image(Surface, ImageShape.RoundedRectangle, 32f, hits: false);
            var (name, colour) = devices[i];
            if (name.Length == 0)
            {
                slot.Child("Free").Place(Centre, Vector2.Zero, new Vector2(80, 80)).Image(SurfaceRaised, ImageShape.Circle, hits: false);
                slot.Child("Plus").Place(Centre, new Vector2(0, 2), new Vector2(80, 80)).Label("+", 56, TextDim);
                continue;
            }
            slot.Child("Ring").Place(Centre, Vector2.Zero, new Vector2(150, 150)).Add(new Image
            {
                color = colour, shape = ImageShape.Circle, ringThickness = 9f, fillMethod = FillMethod.Radial360, fillAmount = 0.35f + 0.2f * i, raycastTarget = false,
            });
            var picture = Picture("Devices/" + name);
            var device = slot.Child("Device").Place(Centre, Vector2.Zero, new Vector2(92, 92));
            // Without its picture a device becomes a disc in its own colour, so the slot still
            // reads as taken.
            if (picture != null) device.Add(new Image { sprite = picture, raycastTarget = false });
            else device.Image(colour, ImageShape.Circle, hits: false);
        }
    }

    /// <summary>The effect pad: a square with its centre lines and the finger's marker off-centre.</summary>
    public static void Pad(Node area)
    {
        // Sits 40 below the middle to leave room for the effect names: its top edge is at 260 and
        // the names begin at 305.
        var pad = area.Child("Pad").Place(Centre, new Vector2(0, -40), new Vector2(600, 600));
        pad.Image(Surface, ImageShape.RoundedRectangle, 40f, hits: false);
        pad.Child("Horizontal").Place(Centre, Vector2.Zero, new Vector2(540, 3)).Image(TextDim, ImageShape.Rectangle, hits: false);
        pad.Child("Vertical").Place(Centre, Vector2.Zero, new Vector2(3, 540)).Image(TextDim, ImageShape.Rectangle, hits: false);
        // A child of the pad, so the offset counts from the crossing of the centre lines and the
        // marker moves along with the pad.
        var marker = pad.Child("Marker").Place(Centre, new Vector2(120, 110), new Vector2(120, 120));
        marker.Add(new Image { color = Accent.WithAlpha(0.35f), shape = ImageShape.Circle, raycastTarget = false });
        marker.Child("Ring").Stretch().Add(new Image { color = TextFull, shape = ImageShape.Circle, ringThickness = 6f, raycastTarget = false });
        marker.Child("Dot").Place(Centre, Vector2.Zero, new Vector2(26, 26)).Image(Accent, ImageShape.Circle, hits: false);
        var names = new[] { "CHORUS", "DISTORTION", "FLANGER", "EQ", "TREMOLO" };
        for (var i = 0; i < names.Length; i++)
        {
            // Five labels of 170 side by side take 850 of the area's 900 units, centred by the i -
            // 2. Index 3, EQ, is the one lit as selected.
            var label = area.Child(names[i]).Place(Centre, new Vector2((i - 2) * 170, 330), new Vector2(170, 50));
            label.Label(names[i], 26, i == 3 ? TextFull : TextDim, bold: true);
        }
    }

    /// <summary>The record button between two halves of a waveform.</summary>
    public static void Recording(Node area)
    {
        var heights = new[] { 60f, 140f, 90f, 220f, 160f, 110f, 50f };
        for (var side = -1; side <= 1; side += 2)
            for (var i = 0; i < heights.Length; i++)
            {
                // Counts outwards from the button: i = 0 is 250 from the middle on either side,
                // clear of the button's radius of 160.
                var x = side * (250 + i * 44);
                // The right half reads the heights backwards, so from left to right both halves
                // show the same run (50, 110, 160, 220, 90, 140, 60) and the wave is not a mirror
                // image. Opacity falls outwards on both sides, from 0.85 to 0.31.
                var h = heights[side < 0 ? i : heights.Length - 1 - i];
                area.Child("Wave").Place(Centre, new Vector2(x, 0), new Vector2(22, h)).Image(Accent.WithAlpha(0.85f - i * 0.09f), ImageShape.RoundedRectangle, 11f, hits: false);
            }
        var button = area.Child("Record Button").Place(Centre, Vector2.Zero, new Vector2(320, 320));
        button.Image(Surface, ImageShape.Circle, hits: false);
        button.Child("Rim").Stretch(14, 14, 14, 14).Add(new Image { color = Record.WithAlpha(0.5f), shape = ImageShape.Circle, ringThickness = 8f, raycastTarget = false });
        button.Child("Dot").Place(Centre, Vector2.Zero, new Vector2(150, 150)).Image(Record, ImageShape.Circle, hits: false);
    }
}
