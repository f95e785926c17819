namespace Tunelark.Platform.Services;

/// <summary>Opens a folder in the system's file manager.</summary>
public static class SystemFolder
{
    /// <summary>True when the system accepted the request; the folder must exist.</summary>
    public static bool Open(string folder)
    {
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
