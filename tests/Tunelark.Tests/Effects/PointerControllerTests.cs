/*
 * Checks the rectangle in which the pad reacts to the pointer, and what happens at its borders.
 * BuildPad starts the controller, which works out the bounds from the canvas; SoundEffectManager
 * holds the same bounds and uses them to turn a position into parameters. Tests that need another
 * window size therefore set it before BuildPad, except the resize test, which changes it
 * afterwards on purpose.
 */
using System.Numerics;
using Tunelark.Effects;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Ui;

namespace Tunelark.Tests.Effects;

public sealed class PointerControllerTests : EffectsTest
{
    /// <summary>
    /// Looked up on every access, because the controller has started only once BuildPad has run.
    /// </summary>
    PointerController Pad => PointerController.Instance;

    [Fact]
    public void At_1080_by_1920_the_active_rectangle_is_110_970_by_146_1006_and_is_logged_with_two_blanks()
    {
        BuildPad();

        Assert.Equal((110f, 970f, 146f, 1006f), (Pad.xMin, Pad.xMax, Pad.yMin, Pad.yMax));
        Assert.Contains("POINTER CONTROLLER:  Effect Bouds: xMin: 110, xMax: 970, yMin: 146, yMax: 1006, canvasScale: 1", Debug.Lines);
    }

    /// <summary>
    /// At scale 1 the pad spans 90 to 990 across; doubled that is 180 to 1980, and the fixed 20
    /// pixel inset gives 200 to 1960. In the 2400 high window half of the 480 spare pixels lies
    /// below the canvas, so 146 becomes 386.
    /// </summary>
    [Theory]
    [InlineData(2160, 3840, 2f, 200f, 1960f, 272f, 2032f)] // the inset stays 20 pixels at any scale
    [InlineData(540, 960, 0.5f, 65f, 475f, 83f, 493f)]
    // A taller window letterboxes the phone canvas: the pad stays on it, 240 pixels up.
    [InlineData(1080, 2400, 1f, 110f, 970f, 386f, 1246f)]
    public void The_rectangle_follows_the_canvas_scale_and_stays_on_the_letterboxed_canvas(int w, int h, float scale, float xMin, float xMax, float yMin, float yMax)
    {
        SetWindow(w, h);
        BuildPad();

        Assert.Equal(scale, Effects._canvas.scaleFactor);
        Assert.Equal((xMin, xMax, yMin, yMax), (Pad.xMin, Pad.xMax, Pad.yMin, Pad.yMax));
        Assert.Equal((xMin, xMax, yMin, yMax), (Effects._xMin, Effects._xMax, Effects._yMin, Effects._yMax));
    }

    [Fact]
    public void After_a_window_resize_the_next_press_uses_the_new_rectangle()
    {
        BuildPad();
        SetWindow(2160, 3840);
        Effects._canvas.scaleFactor = 2f; // as the canvas follows the window when the tree is next laid out

        Down(1080, 1152); // the pad's centre in the larger window

        Assert.Equal((200f, 1960f, 272f, 2032f), (Pad.xMin, Pad.xMax, Pad.yMin, Pad.yMax));
        Assert.Equal((1080f, 1152f), (Effects._xCenter, Effects._yCenter));
        // The old bounds would give (1152 - 146) / 1006 = 1.
        Assert.Equal(0.4331f, Param("depth"), 4); // (1152 - 272) / 2032: the new bounds, not the old
        // The marker's position reads in canvas units: 1080 / 2 and 1152 / 2.
        Assert.Equal(new Vector2(540, 576), Effects._pointerEffect.Rect.position);
    }

    [Theory]
    [InlineData(110f, 576f, false)]
    [InlineData(970f, 576f, false)]
    [InlineData(540f, 146f, false)]
    [InlineData(540f, 1006f, false)]
    [InlineData(110.5f, 576f, true)]
    [InlineData(969.5f, 1005.5f, true)]
    [InlineData(100f, 576f, false)] // on the pad, in its inset band
    [InlineData(540f, 1500f, false)]
    public void The_inside_test_is_strict(float x, float y, bool inside)
    {
        BuildPad();
        // Only the pointer moves and no handler runs, as the test reads the primary pointer's
        // position itself.
        Rig.Host.Input.FeedPrimaryMove(new Vector2(x, y));

        Assert.Equal(inside, Pad.PointerInEffectArea());
    }

    [Theory]
    [InlineData(110f, 576f)]
    [InlineData(100f, 576f)]
    [InlineData(540f, 1006f)]
    public void A_press_on_the_edge_or_in_the_inset_band_changes_no_parameter_and_leaves_the_marker(float x, float y)
    {
        BuildPad();
        Down(x, y);

        foreach (var (name, rest) in RestValues) Assert.Equal(rest, Param(name), 5);
        Assert.Equal(Vector2.Zero, Effects._pointerEffect.Rect.anchoredPosition);
    }

    [Fact]
    public void The_marker_follows_the_finger_and_freezes_with_the_parameters_when_it_leaves_the_pad()
    {
        BuildPad();
        Down(540, 576);
        Drag(300, 400);
        Assert.Equal(new Vector2(300, 400), Effects._pointerEffect.Rect.position);
        // The centre frequency at (300, 400), not a value from the pad's centre.
        var centre = Param("centerFreq");

        Drag(40, 400);
        Drag(300, 2000);

        Assert.Equal(new Vector2(300, 400), Effects._pointerEffect.Rect.position);
        Assert.Equal(centre, Param("centerFreq"));

        // The release happens outside the pad and must still bring the marker and the cross image
        // back to the centre.
        Up(300, 2000);
        Assert.Equal(new Vector2(540, 576), Effects._pointerEffect.Rect.position);
        Assert.Equal(Vector2.Zero, Effects._crossImage.textureOffset);
    }
}
