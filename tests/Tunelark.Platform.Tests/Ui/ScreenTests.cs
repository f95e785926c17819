/*
 * Resizes a headless window and checks that the 1080 by 1920 reference canvas is scaled, centred
 * and hit-tested correctly at the new size. Reference positions count y down from the top, world
 * positions count y up from the bottom-left, and screen positions add the scale and the bar
 * offset. Each test resizes through Host first, then compares UiScreen, the camera or pointer
 * input against the new window.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Ui;

public sealed class ScreenTests : UiFixture
{
    [Theory]
    [InlineData(1080, 1920, 1f, 1, 0, 0)]
    [InlineData(2160, 1920, 1f, 1, 540, 0)] // wide window: bars left and right
    [InlineData(540, 1920, 1f, 0.5, 0, 480)] // narrow: bars top and bottom
    [InlineData(1080, 960, 2f, 0.5, 270, 0)] // high-DPI drawable pixels
    public void Canvas_fits_uniformly_and_pointer_positions_convert_back(int w, int h, float density, float scale, float offX, float offY)
    {
        // The expected scale is the smaller of w / 1080 and h / 1920, with the leftover split over
        // two bars: 1080 by 960 gives min(1, 0.5) = 0.5 and (1080 - 540) / 2 = 270.
        Host.Resize(w, h, density);
        Assert.Equal(scale, UiScreen.Scale, 4);
        Assert.Equal(scale, Camera.main.Scale, 4);
        Assert.Equal(new Vector2(offX, offY), UiScreen.Offset);
        Assert.Equal(w, Screen.width);
        Assert.Equal(density, Screen.pixelDensity);

        // The pad centre of the game screen, (540, 576) in world units from the bottom-left.
        var screen = UiScreen.ReferenceToScreen(540, 1920 - 576);
        Assert.Equal(new Vector2(offX + 540 * scale, offY + 576 * scale), screen);
        var world = Camera.main.ScreenToWorldPoint(new Vector3(screen, 0));
        Assert.Equal(540, world.X, 3);
        Assert.Equal(576, world.Y, 3);
    }

    [Fact]
    public void Taps_hit_the_same_element_after_a_resize()
    {
        var root = Root();
        var canvas = root.GetComponent<Canvas>()!;
        var clicks = 0;
        Box(root, "Button", 400, 800, 280, 120).AddComponent<Button>().onClick.AddListener(() => clicks++);
        Host.Step();
        Host.Tap(540, 860);
        Host.Resize(1600, 900);
        Host.Step();
        // Height limits the scale here: 900 / 1920 is about 0.47, while 1600 / 1080 is about 1.48.
        Assert.Equal(900 / 1920f, canvas.scaleFactor, 4);
        Host.Tap(540, 860);
        Host.Tap(100, 860); // off the button at the new size too
        Assert.Equal(2, clicks);
        Assert.Equal(Input.mousePosition.X, UiScreen.ReferenceToScreen(100, 860).X, 3);
    }

    [Fact]
    public void A_tiny_window_keeps_the_layout_valid()
    {
        var root = Root();
        var child = new Node("Stretched", root);
        child.Rect.Stretch(10, 10, 10, 10);
        child.AddComponent<Image>();
        // A zero size ends up as one pixel, which keeps the scale above zero.
        Host.Resize(0, 0);
        Host.Step();
        Assert.Equal(1, Screen.width);
        Assert.True(UiScreen.Scale > 0 && float.IsFinite(UiScreen.Scale));
        var r = child.Rect.WorldRect;
        Assert.True(float.IsFinite(r.x) && float.IsFinite(r.width) && r.width > 0);
        Host.Tap(540, 960); // no crash on a 1-pixel screen
    }
}
