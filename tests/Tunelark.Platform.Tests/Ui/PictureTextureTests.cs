using System.Runtime.CompilerServices;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Tests.Ui;

/// <summary>
/// Picture textures live as long as their pictures: a scene rebuild's new pictures do not pile up textures, and
/// the draw list lets go of the nodes it no longer draws.
/// </summary>
public sealed class PictureTextureTests : UiFixture
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ShowOnce(UiRenderer renderer, Sprite sprite)
    {
        var node = Box(null, "Picture", 0, 0, 100, 100);
        node.GetComponent<Image>()!.sprite = sprite;
        LayoutPass.Run();
        renderer.Render();
        node.Destroy();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ShowAThrowawayPicture(UiRenderer renderer) => ShowOnce(renderer, Pictures.Solid("throwaway", 64, 64, Color.white));

    [Fact]
    public void Textures_of_collected_pictures_are_destroyed_and_kept_ones_stay()
    {
        var renderer = new UiRenderer(new CountingBackend(), null);
        var kept = Pictures.Solid("kept", 8, 8, Color.white);
        ShowOnce(renderer, kept);
        for (var i = 0; i < 5; i++) ShowAThrowawayPicture(renderer);
        Host.StepFrames(1);
        renderer.Render();
        Assert.Equal(6, renderer.PictureTextureCount);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(5, renderer.SweepPictures());
        Assert.Equal(1, renderer.PictureTextureCount);
        GC.KeepAlive(kept);
    }
}
