using System.Runtime;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// The runtime's multi-core compilation of start-up code: each launch records which methods it had to compile (the
/// ones precompiled code cannot hold, such as generic collections of the engine's own structs) in the data folder,
/// and the next launch compiles them on a background thread before the main thread asks for them. Without it the
/// main thread compiles them one by one, a tenth of a second before the first frame. A Release build records one
/// beside the binary (a short offscreen run of the game screen); a data folder without a profile of its own starts
/// from that one, so a first launch is not the slow one.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>A profile lists a few thousand methods in tens of kilobytes; anything much larger is not one of ours.</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>Starts recording (and playing back the last launch's profile) for this process.</summary>
    public static void Start(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!Check(path)) return;
        Seed(path, Path.Combine(AppContext.BaseDirectory, FileName));
        // The runtime checks the file's header and ignores one that does not match this build.
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// Copies the build's profile <paramref name="seed"/> to <paramref name="path"/> when the data folder has none yet
    /// and the seed is a regular file within the size limit; otherwise leaves things as they are (a launch without a
    /// profile only starts a little slower).
    /// </summary>
    internal static void Seed(string path, string seed)
    {
        try
        {
            if (File.Exists(path) || Storage.RegularFile.KindAt(seed) != Storage.FileKind.Regular || new FileInfo(seed).Length > MaxFileBytes) return;
            File.Copy(seed, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Debug.Log($"The build's start-up profile was not copied ({e.Message}); this launch records its own.");
        }
    }

    /// <summary>False when the profile cannot be looked at; one over the size limit is deleted (and recorded afresh).</summary>
    internal static bool Check(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                Diagnostics.Debug.LogError($"The start-up profile '{path}' is {info.Length} bytes, over the limit of {MaxFileBytes}; it is deleted and recorded afresh.");
                File.Delete(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Debug.LogError($"The start-up profile '{path}' cannot be checked ({e.Message}); this launch does without it.");
            return false;
        }
    }
}
