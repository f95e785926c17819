using StbImageWriteSharp;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting;

/// <summary>Writes RGBA pixels as a PNG file (creating its folder).</summary>
public static class PngFile
{
    public static void Write(string path, PicturePixels pixels)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels.Rgba, pixels.Width, pixels.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }
}
