using Tunelark.Platform;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;

namespace Tunelark.Tests;

/// <summary>A case with a headless Tunelark of its own (scenes and mixer registered), with a quiet, captured log.</summary>
public abstract class AppTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected AppTest(RuntimeOptions? options = null, int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height, app: TunelarkApp.Definition, options: options);
        Debug.EchoToConsole = false;
        Debug.Capture = true;
    }

    protected EngineRuntime Runtime => Host.Runtime;

    public virtual void Dispose() => Host.Dispose();
}
