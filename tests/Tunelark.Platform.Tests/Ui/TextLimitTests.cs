using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Tests.Ui;

/// <summary>Labels with hostile text: null reads as "", and a string of megabytes is laid out only as far as any label shows.</summary>
public sealed class TextLimitTests : UiFixture
{
    // Drawing work: labels are drawn into a texture glyph by glyph (a call each) or as triangles.
    long WorkFor(string? text)
    {
        var node = Box(null, "Panel", 0, 0, 1080, 400);
        var label = node.Child("Label").Stretch().Label("", 40, Color.white);
        label.text = text!;
        var backend = new CountingBackend();
        var renderer = new UiRenderer(backend, FontLibrary.Shared);
        LayoutPass.Run();
        renderer.Render();
        Assert.Equal(text ?? "", label.text);
        node.Destroy();
        Host.StepFrames(1);
        return backend.DrawCalls + backend.Vertices;
    }

    [Fact]
    public void Null_text_draws_nothing_and_a_huge_text_costs_no_more_than_the_laid_out_part()
    {
        var background = WorkFor(null);
        var capped = WorkFor(string.Concat(Enumerable.Repeat("word ", TextDrawer.MaxLaidOutChars / 5)));
        // A 2 MB pack name took about a second a frame when every character was laid out.
        var huge = WorkFor(string.Concat(Enumerable.Repeat("word ", 400_000)));
        Assert.True(capped > background + 200, $"the capped text drew no glyphs ({background} draws and vertices, then {capped})");
        Assert.Equal(capped, huge);
    }
}
