using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Tests.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Ui;

/// <summary>A picture that cannot be read never escapes as an exception: null with the reason, or the placeholder and a log line.</summary>
public sealed class PictureFailureTests : EngineTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-pictures-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    public static TheoryData<string, string> Cases => new()
    {
        // A folder in the picture's place fails the read as an unreadable (mode 000) file does, even for root:
        // neither may throw out of the scene build and end the app.
        { "folder", "it is a folder" },
        { "missing", "Could not find file" },
        { "empty", "the file is empty" },
        { "not a png", "not a PNG file" },
        { "truncated", "the file ends inside a chunk" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unreadable_pictures_give_null_with_a_reason_and_the_placeholder_with_a_line(string kind, string reason)
    {
        var path = Path.Combine(_dir, kind + ".png");
        var good = Path.Combine(_dir, "good.png");
        PngFile.Write(good, (PicturePixels)Pictures.Solid("good", 16, 16, Color.white).Texture!);
        var png = File.ReadAllBytes(good);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "not a png": File.WriteAllText(path, "GIF89a, or anything else"); break;
            case "truncated": File.WriteAllBytes(path, png[..40]); break;
        }

        Assert.Null(Pictures.TryDecodeFile(path, out var why));
        Assert.Contains(reason, why);
        Assert.True(Pictures.LoadFile(path).IsPlaceholder);
        Assert.Contains(path, Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: ")));
    }
}
