using SDL;
using static SDL.SDL3;

namespace Tunelark.Platform.Hosting;

/// <summary>No display could be opened (and offscreen drawing was not asked for).</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string detail) : base("no display found (set DISPLAY or run with --headless)") => Detail = detail;

    public string Detail { get; }
}

/// <summary>The video driver named by SDL_VIDEO_DRIVER could not start: one line for the user, not a stack trace.</summary>
public sealed class VideoDriverException : Exception
{
    public VideoDriverException(string message) : base(message) { }
}

/// <summary>SDL's video subsystem, started once per process.</summary>
public static class SdlVideo
{
    static bool _started;
    static bool _offscreen;

    public static bool IsOffscreen => _offscreen;

    /// <summary>True while SDL video runs on a real display (not offscreen, not before start or after stop).</summary>
    public static bool HasDisplay => _started && !_offscreen;

    /// <summary>
    /// Starts SDL video. Offscreen uses SDL's offscreen driver with the software renderer, whatever the
    /// environment asks: the offscreen GL drawable does not follow window resizes, and loading a GL driver (Mesa
    /// brings tens of megabytes of LLVM) buys nothing when pixels are made only for screenshots.
    /// </summary>
    public static void Start(bool offscreen)
    {
        if (_started)
        {
            if (offscreen != _offscreen) throw new InvalidOperationException("SDL video already runs with another driver in this process.");
            return;
        }
        if (offscreen)
        {
            SDL_SetHintWithPriority(SDL_HINT_VIDEO_DRIVER, "offscreen", SDL_HintPriority.SDL_HINT_OVERRIDE);
            SDL_SetHintWithPriority(SDL_HINT_RENDER_DRIVER, "software", SDL_HintPriority.SDL_HINT_OVERRIDE);
        }
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            var err = SDL_GetError() ?? "";
            var asked = Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER");
            if (!string.IsNullOrWhiteSpace(asked))
                throw new VideoDriverException($"SDL_VIDEO_DRIVER='{asked}' did not start ({err}); drivers in this build: {string.Join(", ", DriverNames())}");
            if (!offscreen) throw new NoDisplayException(err);
            throw new InvalidOperationException("SDL could not start its offscreen video driver: " + err);
        }
        _started = true;
        _offscreen = offscreen;
    }

    static IEnumerable<string> DriverNames()
    {
        var n = SDL_GetNumVideoDrivers();
        for (var i = 0; i < n; i++) yield return SDL_GetVideoDriver(i) ?? "?";
    }

    /// <summary>Ends SDL (the app host calls this when it exits).</summary>
    public static void Stop()
    {
        if (!_started) return;
        SDL_Quit();
        _started = false;
    }
}
