namespace Tunelark.Platform.Scenes;

/// <summary>Frame time of one runtime, as the frame loop sets it before each frame (read through <see cref="Time"/>).</summary>
public sealed class FrameClock
{
    /// <summary>Scaled duration of the last frame in seconds.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real duration of the last frame in seconds, ignoring <see cref="timeScale"/>.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to game time; 0 pauses game-time waits.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Game time since start (scaled), in seconds.</summary>
    public double time { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public double unscaledTime { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public long frameCount { get; private set; }

    internal void Advance(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScale;
        unscaledTime += unscaledDt;
        time += deltaTime;
        frameCount++;
    }
}
