using System.Runtime;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// The runtime's multi-core compilation of start-up code: each launch records which methods it had to compile (the
/// ones precompiled code cannot hold, such as generic collections of the engine's own structs) in the data folder,
/// and the next launch compiles them on a background thread before the main thread asks for them. Without it the
/// main thread compiles them one by one, a tenth of a second before the first frame.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>A profile lists a few thousand methods in tens of kilobytes; anything much larger is not one of ours.</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>Starts recording (and playing back the last launch's profile) for this process.</summary>
    public static void Start(string dataFolder)
    {
        if (!Check(Path.Combine(dataFolder, FileName))) return;
        // The runtime checks the file's header and ignores one that does not match this build.
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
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
