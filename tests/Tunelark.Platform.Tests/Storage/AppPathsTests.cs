/*
 * Tests how the data folder is chosen and then prepared for use. ResolveDataFolder takes its three
 * sources as arguments, so precedence is checked without changing real environment variables.
 * SetUpPersistentDataPath works on real folders, and its results are read back from the static
 * AppPaths and Debug members. Each test therefore has its own runtime and temporary folder.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Tests.Storage;

public class AppPathsTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineRuntime _runtime = new();

    public void Dispose()
    {
        // The runtime goes first, because setting up opens a log inside the folder that is deleted
        // next.
        _runtime.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("/from/option", "/from/env", "/from/option")]
    [InlineData(null, "/from/env", "/from/env")]
    [InlineData("  ", "/from/env", "/from/env")]
    [InlineData(null, null, "/from/sdl")]
    [InlineData("", "", "/from/sdl")]
    [InlineData("/trailing/slash/", null, "/trailing/slash")]
    public void The_option_beats_the_variable_which_beats_the_system_folder(string? option, string? env, string expected)
    {
        var fallbackUsed = false;
        // The fallback's trailing slash must be trimmed like an option's, and the flag shows that
        // it is not called when an earlier source wins. A blank option such as "  " counts as
        // unset.
        var folder = AppPaths.ResolveDataFolder(option, env, () => { fallbackUsed = true; return "/from/sdl/"; });
        Assert.Equal(System.IO.Path.GetFullPath(expected), folder);
        Assert.Equal(expected == "/from/sdl", fallbackUsed);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_gives_an_error_naming_it()
    {
        // A folder cannot be created beneath a regular file, so this fails whatever the user's
        // permissions.
        var blocker = _dir.File("blocker", "a file, not a folder");
        var wanted = System.IO.Path.Combine(blocker, "data");

        var e = Assert.Throws<DataFolderException>(() => AppPaths.SetUpPersistentDataPath(wanted));

        Assert.Contains($"'{wanted}'", e.Message);
        Assert.Equal(wanted, e.Folder);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Setting_up_creates_the_folder_and_opens_the_log_in_it()
    {
        var wanted = System.IO.Path.Combine(_dir.Path, "deep", "er");
        var folder = AppPaths.SetUpPersistentDataPath(wanted);

        Assert.Equal(wanted, folder);
        Assert.Equal(wanted, AppPaths.persistentDataPath);
        Assert.True(Directory.Exists(wanted));
        // A probe file used to test writing must not be left behind.
        Assert.Empty(Directory.GetFiles(wanted, ".write-test*"));
        Assert.Equal(System.IO.Path.Combine(wanted, AppPaths.ApplicationDataFolderName), AppPaths.dataPath);
        Assert.True(Directory.Exists(AppPaths.dataPath));
        Assert.Equal(System.IO.Path.Combine(wanted, AppPaths.LogFileName), Debug.FilePath);
    }
}
