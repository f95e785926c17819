using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Tests.Shared;

namespace Tunelark.Tests.Library;

/// <summary>
/// A headless host of the app in which every frame renders its own samples offline, handed to <see cref="Keep"/>;
/// taps go through the event system.
/// </summary>
public abstract class OfflineMenuRig
{
    public const int Rate = 48000;
    public const float Dt = 1f / 60f;
    protected const int FramesPerStep = Rate / 60;
    protected readonly HeadlessHost _host = new(app: TunelarkApp.Definition, options: new RuntimeOptions { SampleRate = Rate });
    readonly float[] _buffer = new float[FramesPerStep * 2];

    /// <summary>The frame time each step is given.</summary>
    public float FrameTime = Dt;

    /// <summary>One frame's interleaved stereo output.</summary>
    protected abstract void Keep(float[] stereo);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step(FrameTime);
            AudioEngine.Render(_buffer, FramesPerStep);
            Keep(_buffer);
        }
    }

    /// <summary>Frames until the condition holds (files decode on workers, so real time may pass too).</summary>
    public void StepUntil(Func<bool> done, string what) => Waits.Until(done, what, () => Step());

    /// <summary>Resizes the window (pixels) and runs a frame, as a person dragging its edge would.</summary>
    public void Resize(int width, int height)
    {
        _host.Resize(width, height);
        Step();
    }

    /// <summary>A press at a fraction of a node's width, across its middle, held for a frame.</summary>
    public void TapAt(Node node, float fraction)
    {
        var r = node.Rect.WorldRect;
        var x = r.x + fraction * r.width;
        var y = ReferenceCanvas.Size.Y - (r.y + r.height / 2);
        _host.PointerDown(x, y);
        Step();
        _host.PointerUp(x, y);
        Step();
    }

    /// <summary>Down, one frame, up, one frame, at the node's centre.</summary>
    public void Tap(Node node)
    {
        var at = HeadlessHost.CentreOf(node);
        _host.PointerDown(at.X, at.Y);
        Step();
        _host.PointerUp(at.X, at.Y);
        Step();
    }
}
