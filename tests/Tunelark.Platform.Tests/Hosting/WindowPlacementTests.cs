using Tunelark.Platform.Hosting;
using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Tests.Hosting;

public sealed class WindowPlacementTests
{
    static readonly DesktopRect Laptop = new(0, 0, 1920, 1040);
    static readonly DesktopRect Side = new(1920, -400, 1080, 1880); // a portrait display to the right

    [Theory]
    [InlineData("100,80,1280,720,0", 100, 80, 1280, 720, false)]
    [InlineData("-1500,20,900,1600,1", -1500, 20, 900, 1600, true)]
    [InlineData("", 0, 0, 0, 0, false)]
    [InlineData("100,80,1280,720", 0, 0, 0, 0, false)]
    [InlineData("100,80,0,720,0", 0, 0, 0, 0, false)]
    [InlineData("100,80,1280,99999,0", 0, 0, 0, 0, false)]
    [InlineData("100,80,1280,720,2", 0, 0, 0, 0, false)]
    [InlineData("a,80,1280,720,0", 0, 0, 0, 0, false)]
    public void A_kept_placement_reads_back_and_anything_else_reads_as_none(string text, int x, int y, int w, int h, bool maximized)
    {
        var p = WindowPlacement.Parse(text);
        if (w == 0)
        {
            Assert.Null(p);
            return;
        }
        Assert.Equal(new WindowPlacement(x, y, w, h, maximized), p);
        Assert.Equal(text, p!.Value.Format());
    }

    [Fact]
    public void A_kept_size_opens_where_it_was_or_centred_on_a_display_it_fits_or_not_at_all()
    {
        var displays = new[] { Laptop, Side };
        // On a display: as it was, maximised or not.
        Assert.Equal(new WindowPlacement(100, 60, 1280, 720, true), new WindowPlacement(100, 60, 1280, 720, true).OnDesktop(displays));
        Assert.Equal(new WindowPlacement(2000, -300, 900, 1600, false), new WindowPlacement(2000, -300, 900, 1600, false).OnDesktop(displays));
        // Off every display (the one it was on is gone): centred on the first it fits.
        Assert.Equal(new WindowPlacement(320, 160, 1280, 720, false), new WindowPlacement(4000, 60, 1280, 720, false).OnDesktop(displays));
        // Too tall for the laptop, fits the portrait display.
        Assert.Equal(new WindowPlacement(1920 + 90, -400 + 140, 900, 1600, false), new WindowPlacement(-900, 0, 900, 1600, false).OnDesktop(displays));
        // Fits no display any more.
        Assert.Null(new WindowPlacement(0, 0, 2560, 1440, false).OnDesktop(displays));
        Assert.Null(new WindowPlacement(0, 0, 900, 1600, false).OnDesktop(new[] { Laptop }));
    }

    [Theory]
    [InlineData(2560, 1400, 1991, 1120)] // a landscape display: 16:9 at four fifths of its height
    [InlineData(3440, 1400, 1991, 1120)] // a wide one: still 16:9
    [InlineData(1280, 1000, 1024, 576)] // a squarer one: four fifths of its width
    [InlineData(1080, 1880, 846, 1504)] // a portrait display: the phone shape
    [InlineData(900, 500, 813, 457)] // smaller than the minimum: the minimum
    public void A_first_launch_suits_the_display(int w, int h, int expectW, int expectH)
    {
        var (width, height) = WindowPlacement.FirstLaunchSize(new DesktopRect(0, 0, w, h), 26);
        Assert.Equal((expectW, expectH), (width, height));
        Assert.Equal(w > h ? CanvasShape.Landscape : CanvasShape.Portrait, ScreenState.ShapeOf(width, height));
    }

    [Theory]
    [InlineData(1080, 1920, CanvasShape.Portrait, 1080, 1920, 1)]
    [InlineData(540, 960, CanvasShape.Portrait, 1080, 1920, 0.5)]
    [InlineData(1920, 1080, CanvasShape.Landscape, 1920, 1080, 1)]
    [InlineData(1280, 720, CanvasShape.Landscape, 1920, 1080, 0.6667)]
    [InlineData(1024, 768, CanvasShape.Landscape, 1920, 1440, 0.5333)] // 4:3: taller, the width of the reference
    [InlineData(2560, 1080, CanvasShape.Landscape, 2560, 1080, 1)] // 21:9: wider, the height of the reference
    [InlineData(4000, 1000, CanvasShape.Landscape, 3840, 1080, 0.9259)] // past 32:9: bars at the sides
    public void A_landscape_canvas_grows_to_the_window_up_to_32_9(int w, int h, CanvasShape shape, float cw, float ch, float scale)
    {
        var (canvas, s) = ScreenState.Fit(shape, w, h);
        Assert.Equal((cw, ch), (canvas.X, canvas.Y));
        Assert.Equal(scale, s, 3);
    }
}
