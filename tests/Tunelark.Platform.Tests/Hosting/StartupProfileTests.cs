using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Tests.Storage;
using Tunelark.Tests.Shared;

namespace Tunelark.Platform.Tests.Hosting;

public class StartupProfileTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineRuntime _runtime = new();

    public StartupProfileTests()
    {
        Debug.EchoToConsole = false;
        Debug.Capture = true;
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(40_000, true)]
    [InlineData(StartupProfile.MaxFileBytes + 1, false)]
    public void A_profile_over_the_limit_is_deleted_and_said_so(long bytes, bool kept)
    {
        var path = Path.Combine(_dir.Path, StartupProfile.FileName);
        // Zero stands for no file at all; otherwise SetLength gives the file its size without
        // writing contents.
        if (bytes > 0)
            using (var f = File.Create(path)) f.SetLength(bytes);

        Assert.True(StartupProfile.Check(path));
        // A missing file must stay missing, so the check may not create one.
        Assert.Equal(kept && bytes > 0, File.Exists(path));
        Assert.Equal(kept ? 0 : 1, Debug.Lines.Count(l => l.StartsWith("ERROR: The start-up profile", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("regular", true)]
    [InlineData("missing", false)]
    [InlineData("oversized", false)]
    [InlineData("folder", false)]
    [InlineData("fifo", false)]
    [InlineData("device", false)]
    public void A_data_folder_without_a_profile_starts_from_the_builds_when_it_is_a_regular_file_within_the_limit(string seedKind, bool copied)
    {
        if (seedKind is "fifo" or "device" && !NotRegularFiles.Supported) return;
        var seed = Path.Combine(_dir.Path, "seed");
        var path = Path.Combine(_dir.Path, StartupProfile.FileName);
        using var special = seedKind switch
        {
            "regular" => Write(seed, 100),
            "oversized" => Write(seed, StartupProfile.MaxFileBytes + 1),
            "folder" => Folder(seed),
            "fifo" or "device" => NotRegularFiles.Make(seedKind, seed),
            _ => null,
        };

        // A FIFO would block a copy that opened it: the test would hang rather than fail, so bound it.
        var seeding = new Thread(() => StartupProfile.Seed(path, seed)) { IsBackground = true };
        seeding.Start();
        Assert.True(seeding.Join(TimeSpan.FromSeconds(30)), "seeding did not finish");

        Assert.Equal(copied, File.Exists(path));
        if (copied) Assert.Equal(100, new FileInfo(path).Length);
    }

    [Fact]
    public void A_data_folders_own_profile_is_kept_over_the_builds()
    {
        var seed = Path.Combine(_dir.Path, "seed");
        var path = Path.Combine(_dir.Path, StartupProfile.FileName);
        Write(seed, 100);
        Write(path, 7);

        StartupProfile.Seed(path, seed);

        Assert.Equal(7, new FileInfo(path).Length);
    }

    static IDisposable? Write(string path, long bytes)
    {
        using var f = File.Create(path);
        f.SetLength(bytes);
        return null;
    }

    static IDisposable? Folder(string path)
    {
        Directory.CreateDirectory(path);
        return null;
    }
}
