namespace Tunelark.Platform.Scenes;

/// <summary>The frame loop's application-wide settings and signals of one runtime (read through <see cref="Application"/>).</summary>
public sealed class AppState
{
    /// <summary>Frames per second the host aims for; 60 unless changed.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Set when the app was asked to quit; the host ends the loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    public void Quit() => QuitRequested = true;

    /// <summary>True while the app is in the background (window minimised or hidden).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised when the app goes into the background (true) and when it returns (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The host reports background and foreground changes here; repeats of the same state are ignored.</summary>
    public void NotifyPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    internal void RaiseQuitting() => Quitting?.Invoke();
}
