namespace Tunelark.Platform.Hosting;

/// <summary>The current runtime's window title; the window host applies a change on the next frame.</summary>
public static class Window
{
    public const string DefaultTitle = "Tunelark";

    public static string title
    {
        get => EngineRuntime.Current.Screen.Title;
        set => EngineRuntime.Current.Screen.Title = value ?? DefaultTitle;
    }
}
