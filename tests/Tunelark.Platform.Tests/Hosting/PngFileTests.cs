using Tunelark.Platform.Hosting;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Hosting;

public class PngFileTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screenshots_decode_to_the_pixels_written(bool opaque)
    {
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        var rng = new Random(7);
        rng.NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4) if (opaque) rgba[i] = 255;
        var path = Path.Combine(Path.GetTempPath(), $"tunelark-png-{Guid.NewGuid():N}", "shot.png");
        try
        {
            PngFile.Write(path, new PicturePixels(w, h, rgba));
            var back = (PicturePixels)Pictures.Decode("shot", File.ReadAllBytes(path)).Texture!;
            Assert.Equal((w, h), (back.Width, back.Height));
            Assert.Equal(rgba, back.Rgba);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
