namespace Tunelark.Platform.Scenes;

/// <summary>Frame time, as the frame loop sets it before each frame.</summary>
public static class Time
{
    /// <summary>Scaled duration of the last frame in seconds.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real duration of the last frame in seconds, ignoring <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to game time; 0 pauses game-time waits.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Game time since start (scaled), in seconds.</summary>
    public static double time { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public static double unscaledTime { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public static long frameCount { get; private set; }

    internal static void Advance(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScale;
        unscaledTime += unscaledDt;
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        time = unscaledTime = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}

/// <summary>Application-wide settings of the frame loop.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; 60 unless changed.</summary>
    public static int targetFrameRate { get; set; } = 60;

    static string? _version;

    /// <summary>The application's version string: the program assembly's informational version unless set.</summary>
    public static string version
    {
        get => _version ??= ReadVersion();
        set => _version = value;
    }

    static string ReadVersion()
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly();
        var info = asm == null ? null
            : (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var text = info?.InformationalVersion ?? asm?.GetName().Version?.ToString() ?? "0.0.0";
        // The build may append "+<commit>"; users see the version alone.
        var plus = text.IndexOf('+');
        return plus > 0 ? text[..plus] : text;
    }

    /// <summary>Set when the app was asked to quit; the host ends the loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static event Action? Quitting;

    public static void Quit() => QuitRequested = true;

    /// <summary>True while the app is in the background (window minimised or hidden).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Raised when the app goes into the background (true) and when it returns (false).</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>The host reports background and foreground changes here; repeats of the same state are ignored.</summary>
    public static void NotifyPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void ResetQuit()
    {
        QuitRequested = false;
        IsPaused = false;
        PauseChanged = null;
    }
}
