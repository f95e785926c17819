/*
 * Forwards frame time and application state to whichever runtime is current, looked up anew on
 * each access, so setters and event subscriptions act on that runtime alone. The version string is
 * the exception: it is read from the entry assembly on first use, then kept for the whole process.
 */
namespace Tunelark.Platform.Scenes;

/// <summary>Frame time of the current runtime (see <see cref="FrameClock"/>).</summary>
public static class Time
{
    static FrameClock Clock => EngineRuntime.Current.Clock;

    public static float deltaTime => Clock.deltaTime;

    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }

    public static double time => Clock.time;

    public static double unscaledTime => Clock.unscaledTime;

    public static long frameCount => Clock.frameCount;
}

/// <summary>Application-wide settings of the current runtime's frame loop (see <see cref="AppState"/>).</summary>
public static class Application
{
    static AppState App => EngineRuntime.Current.App;

    public static int targetFrameRate
    {
        get => App.targetFrameRate;
        set => App.targetFrameRate = value;
    }

    static readonly Lazy<string> Version = new(ReadVersion);

    /// <summary>The application's version string: the program assembly's informational version.</summary>
    public static string version => Version.Value;

    static string ReadVersion()
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly();
        var info = asm == null ? null
            : (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        // Falls back to the assembly version, then to "0.0.0", which also covers a null entry
        // assembly, as under a native host.
        var text = info?.InformationalVersion ?? asm?.GetName().Version?.ToString() ?? "0.0.0";
        // The build may append "+<commit>"; users see the version alone.
        var plus = text.IndexOf('+');
        // "1.4.0+abc" gives "1.4.0"; a '+' at index 0 leaves the text whole, so the cut never
        // yields an empty string.
        return plus > 0 ? text[..plus] : text;
    }

    public static bool QuitRequested => App.QuitRequested;

    public static event Action? Quitting
    {
        add => App.Quitting += value;
        // Looks up the runtime again, so a handler added while another runtime was current stays
        // subscribed there.
        remove => App.Quitting -= value;
    }

    public static void Quit() => App.Quit();

    public static bool IsPaused => App.IsPaused;

    public static event Action<bool>? PauseChanged
    {
        add => App.PauseChanged += value;
        remove => App.PauseChanged -= value;
    }

    public static void NotifyPaused(bool paused) => App.NotifyPaused(paused);
}
