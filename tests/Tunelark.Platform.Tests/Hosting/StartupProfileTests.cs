/*
 * Checks that a start-up profile over the size limit is deleted with one logged error, while a
 * smaller or missing one passes quietly. Check returns true in all three cases.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Tests.Storage;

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
}
