using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting;

/// <summary>A hidden window on SDL's offscreen driver that the headless host draws into, for screenshots in tests.</summary>
internal sealed class OffscreenCanvas : IDisposable
{
    SdlWindow _window;

    public OffscreenCanvas(int width, int height)
    {
        SdlVideo.Start(offscreen: true);
        FontMeasure.Install(FontLibrary.Shared);
        _window = new SdlWindow(width, height, visible: false, FontLibrary.Shared, vsync: false);
        // The offscreen window's size is its drawable size; keep the host's chosen size authoritative.
        UiScreen.SetDrawableSize(width, height);
    }

    public void Resize(int width, int height)
    {
        // A hidden offscreen window's renderer keeps drawing at its first size after a resize, so start afresh
        // (pictures upload again to the new renderer on first use).
        _window.Dispose();
        _window = new SdlWindow(width, height, visible: false, FontLibrary.Shared, vsync: false);
        UiScreen.SetDrawableSize(width, height);
    }

    public void Render() => _window.Render();

    public PicturePixels Capture()
    {
        _window.Render();
        return _window.ReadPixels();
    }

    public void Dispose() => _window.Dispose();
}
