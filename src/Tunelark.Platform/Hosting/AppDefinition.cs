using Tunelark.Platform.Audio;

namespace Tunelark.Platform.Hosting;

/// <summary>What an app tells the engine before its first frame: its scenes, where it starts, and its mixer.</summary>
public sealed class AppDefinition
{
    /// <summary>The scene a launch opens when no --scene is given.</summary>
    public required string FirstScene { get; init; }

    /// <summary>Registers every scene description with the current runtime (<see cref="Scenes.SceneManager.Register"/>).</summary>
    public required Action RegisterScenes { get; init; }

    /// <summary>
    /// The size, in layout units, of the smallest text any of the app's screens shows: the window's minimum size
    /// keeps it <see cref="WindowPlacement.MinTextPixels"/> tall.
    /// </summary>
    public float SmallestText { get; init; } = 26f;

    /// <summary>The mixer's groups, their processors and the exposed parameters.</summary>
    public MixerDefinition Mixer { get; init; } = MixerDefinition.MasterOnly;

    /// <summary>The keys the app answers to and what they do, for <c>--help</c>.</summary>
    public IReadOnlyList<(string Keys, string Does)> Keys { get; init; } = Array.Empty<(string, string)>();

    /// <summary>The colours of the focus ring and the tooltips.</summary>
    public Ui.Events.OverlayLook OverlayLook { get; init; } = new();

    /// <summary>A runtime for this app: its mixer in the options, its scenes registered, entered on the caller's flow.</summary>
    public EngineRuntime CreateRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        options.Mixer = Mixer;
        var runtime = new EngineRuntime(options);
        runtime.EventSystem.OverlayLook = OverlayLook;
        RegisterScenes();
        return runtime;
    }
}
