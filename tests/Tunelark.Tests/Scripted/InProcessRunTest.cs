using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// A run of the real program inside the test process, on the GL renderer (such tests check no exact pixels) and
/// with fresh usage-service ports: other scenes run in this process may have started them already.
/// </summary>
public abstract class InProcessRunTest : IDisposable
{
    protected readonly string Dir;
    readonly string? _renderer = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");

    protected InProcessRunTest(string prefix)
    {
        Dir = Directory.CreateTempSubdirectory(prefix).FullName;
        Debug.EchoToConsole = false;
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", "opengl");
        AppAnalytics.ResetForTests();
        SocialAppEvents.ResetForTests();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", _renderer);
        Engine.ResetForTests();
        UiSystem.ResetForTests();
        Prefs.ResetInMemory();
        AppAnalytics.ResetForTests();
        SocialAppEvents.ResetForTests();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
