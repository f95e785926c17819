namespace Tunelark.Platform.Services;

/// <summary>Opens a folder in the system's file manager.</summary>
public static class SystemFolder
{
    /// <summary>True when the system accepted the request; the folder must exist.</summary>
    public static bool Open(string folder)
    {
        // As the browser does: a run with no display names the folder, and that is all it can do.
        if (!Hosting.SdlVideo.HasDisplay)
        {
            Diagnostics.Debug.Log($"no display in this run; would open the folder '{folder}'.");
            return true;
        }
        try
        {
            return SDL.SDL3.SDL_OpenURL(new Uri(Path.GetFullPath(folder)).AbsoluteUri);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or DllNotFoundException)
        {
            return false;
        }
    }
}
