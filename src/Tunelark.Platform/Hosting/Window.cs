namespace Tunelark.Platform.Hosting;

/// <summary>The app window's title; the window host applies a change on the next frame.</summary>
public static class Window
{
    public const string DefaultTitle = "Tunelark";

    public static string title { get; set; } = DefaultTitle;
}
