/*
 * Tests loading local files by plain path or file address, as text, bytes or a decoded asset. Get
 * returns a loader at once, and it becomes done either in a later frame or inside
 * WaitForCompletion. Failures are not thrown: they appear in the loader's error, so the tests wait
 * first and then inspect the result.
 */
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Tests.Scenes;

namespace Tunelark.Platform.Tests.Storage;

public class FileLoaderTests : EngineTest
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the same loader once it is done, so a call can be wrapped around Get in one
    /// expression.
    /// </summary>
    static T Await<T>(T loader) where T : AsyncLoad
    {
        FramesUntil(() => loader.isDone, "the load was not done");
        return loader;
    }

    [Theory]
    [InlineData("", "DBInfo.json")]
    [InlineData("file://", "DBInfo.json")]
    [InlineData("file://localhost", "DBInfo.json")]
    [InlineData("FILE://", "DBInfo.json")]
    [InlineData("file://", "Tunelark Recordings/My #1 take 100%.wav")]
    public void Reads_text_and_bytes_from_a_path_or_a_file_address(string prefix, string name)
    {
        // The prefix is joined to the raw path with no escaping, so '#' and '%' in a name must be
        // taken literally, not as a fragment or an escape.
        var path = _dir.File(name, "{\"clips\": 2}");
        var loader = Await(FileLoader.Get(prefix + path));

        Assert.Null(loader.error);
        Assert.Equal("{\"clips\": 2}", loader.text);
        Assert.Equal(12, loader.data.Length);
    }

    [Theory]
    [InlineData("missing.json", "no such file")]
    [InlineData("", "is a folder")]
    public void A_file_that_cannot_be_read_reports_an_error_naming_it(string name, string reason)
    {
        // Combining with an empty name gives the folder's own path, which makes the second case a
        // folder.
        var path = System.IO.Path.Combine(_dir.Path, name);
        var loader = Await(FileLoader.Get("file://" + path));

        Assert.NotNull(loader.error);
        Assert.Contains(System.IO.Path.GetFullPath(path), loader.error);
        Assert.Contains(reason, loader.error);
        Assert.Equal("", loader.text);
        Assert.Empty(loader.data);
    }

    [Theory]
    [InlineData("https://example.org/a.json")]
    [InlineData("jar:file:///app.apk!/assets/Preset.json")]
    [InlineData("")]
    public void Addresses_that_are_not_local_files_are_refused(string address)
    {
        var loader = Await(FileLoader.Get(address));
        Assert.NotNull(loader.error);
    }

    [Fact]
    public void Completes_over_frames_unless_waited_for()
    {
        var path = _dir.File("a.txt", "hello");
        var loader = FileLoader.Get(path);
        // Leaves time for a background read to finish, showing that completion waits for a frame
        // and not just for the data.
        Thread.Sleep(100);
        Assert.False(loader.isDone);
        loader.WaitForCompletion();
        Assert.True(loader.isDone);
        Assert.Equal("hello", loader.text);
        Engine.Frame(Frame60);    // the queued completion is harmless
        Assert.Equal("hello", loader.text);
    }

    [Fact]
    public void Loads_an_asset_through_the_registered_loader()
    {
        var path = _dir.File("take.wav", "RIFF");
        // Returning null is how this loader declines a file; the .txt load below must turn that
        // into an error naming the file.
        Resources.RegisterLoader(f => f.EndsWith(".wav") ? File.ReadAllText(f).ToCharArray() : null);

        var good = Await(FileLoader.Get<char[]>("file://" + path));
        Assert.Equal("RIFF", new string(good.asset));

        var bad = Await(FileLoader.Get<char[]>(_dir.File("take.txt", "x")));
        Assert.Null(bad.asset);
        Assert.Contains("take.txt", bad.error);
    }
}
