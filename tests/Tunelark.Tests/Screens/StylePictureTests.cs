using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Elements;
using Tunelark.SceneDescriptions;

namespace Tunelark.Tests.Screens;

/// <summary>Shipped pictures decoded ahead on workers: the scene gets the same pictures, and a bad file still says so once.</summary>
public sealed class StylePictureTests : AppTest
{
    readonly string _assets = Directory.CreateTempSubdirectory("tunelark-pictures-").FullName;

    public StylePictureTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Pictures"));
        PngFile.Write(Path.Combine(_assets, "Pictures", "Good.png"), new PicturePixels(2, 3, new byte[2 * 3 * 4]));
        File.WriteAllBytes(Path.Combine(_assets, "Pictures", "Broken.png"), "not a picture"u8.ToArray());
        AppPaths.assetsPath = _assets;
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_assets, true);
    }

    [Fact]
    public void A_prefetched_picture_is_the_one_asked_for_and_each_bad_file_is_reported_once()
    {
        string[] names = { "Good", "Broken", "Missing" };
        Style.Prefetch(names);
        Style.Prefetch(names);

        var good = Style.Picture("Good");
        Assert.NotNull(good);
        Assert.Equal((2, 3), (good.width, good.height));
        Assert.Same(good, Style.Picture("Good"));
        Assert.Null(Style.Picture("Broken"));
        Assert.Null(Style.Picture("Missing"));
        Assert.Null(Style.Picture("Broken"));
        // The decodes that failed on workers logged into this run's log, one line a file.
        var errors = Debug.Lines.Where(l => l.StartsWith("ERROR: Picture '", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Single(errors, l => l.Contains("Broken.png"));
        Assert.Single(errors, l => l.Contains("Missing.png"));
    }
}
