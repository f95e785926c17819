using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Hosting.Scripting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// The app's main loop: command line, data folder and preferences, the SDL window (or SDL's offscreen driver),
/// the start scene, then one frame per display refresh until the window closes, the app quits or the script ends.
/// </summary>
public static class AppHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadInput = 2;
    public const int ExitExpectationFailed = 3;

    /// <summary>Another running app holds the data folder.</summary>
    public const int ExitDataFolderInUse = 3;

    sealed class Loop : IScriptHost
    {
        public SdlWindow Window = null!;
        public AppOptions Options = null!;
        public LockstepClock? Clock;
        volatile bool _signalled;

        public bool Closed { get; private set; }

        public void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            _signalled = true;
        }
        readonly Stopwatch _clock = Stopwatch.StartNew();
        long _lastTicks;
        readonly FramePacer _pacer = new();
        readonly HeapSettle _settle = new();
        bool _shownFirst;

        /// <summary>Frames run so far.</summary>
        public long Frames { get; private set; }

        public void Frame()
        {
            Window.PumpEvents();
            if (Window.CloseRequested || _signalled) Closed = true;
            float dt;
            var now = _clock.ElapsedTicks;
            if (Options.VirtualTime) dt = 1f / 60f;
            else
            {
                dt = _lastTicks == 0 ? 1f / 60f : (float)((now - _lastTicks) / (double)Stopwatch.Frequency);
                dt = Math.Clamp(dt, 0f, 0.1f); // a stall (debugger, suspended window) must not jump the game ahead
            }
            _lastTicks = now;
            // Virtual time is the same on every machine: background loads land in the frame after they began.
            if (Options.VirtualTime) Storage.AsyncLoad.WaitForLoadsInFlight();
            Engine.Frame(dt);
            if (Clock != null) AudioEngine.RenderLockstep(Clock.Next());
            if (Application.QuitRequested) Closed = true;
            Window.SyncState();
            if (Options.Headless && Options.VirtualTime)
            {
                // Nobody sees these frames: keep the draw list (and its changes) current, make pixels on a shot.
                Window.Track();
            }
            else
            {
                // A still screen draws and presents nothing.
                Window.Render();
                if (!Options.Headless) Window.Present();
            }
            Frames++;
            Stats?.Count(Window.FramesDrawn, _clock.ElapsedTicks);
            _settle.AfterFrame(Frames);
            if (!_shownFirst)
            {
                _shownFirst = true;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Diagnostics.Debug.Log($"First frame {(Options.Headless && Options.VirtualTime ? "built" : "shown")} {since.TotalMilliseconds:0} ms after launch.");
                AudioEngine.OpenPendingDevice();
                EngineRuntime.Current.Loads.ReleaseHeld();
                // What the command line and the first screen's build changed is written from the next frame on: a
                // durable write of the preferences is milliseconds the first frame need not wait for. Quitting
                // before then saves them all the same.
                Prefs.InstallAutoSave();
            }
            // A microphone delivers its samples in real time: while one records, virtual frames keep its pace too
            // (they would otherwise race past it and record a fraction of what the script waited for).
            if (!Options.VirtualTime || Microphone.IsRecording()) Pace();
        }

        void Pace()
        {
            var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            var wait = _pacer.WaitAfterFrame(_clock.ElapsedTicks, Stopwatch.Frequency / rate);
            // One frame a period however much input arrives: what came meanwhile waits in the window's queue and
            // is taken as one batch by the next frame (a flood of pointer moves is one move by then). A plain
            // sleep: a few tenths of a millisecond of wake-up jitter do not matter to a frame, while a precise
            // delay spins the CPU for its last millisecond of every frame.
            Window.Sleep(wait * 1_000_000_000L / Stopwatch.Frequency);
        }

        /// <summary>A line a second of frames run and drawn, when <see cref="FrameStats.EnvironmentVariable"/> asks for it.</summary>
        public FrameStats? Stats = FrameStats.FromEnvironment();

        PicturePixels? _shot;

        public void Shot(string path) => PngFile.Write(path, _shot = Window.ReadPixels(_shot));

        public void Resize(int width, int height)
        {
            if (!Options.Headless)
            {
                Window.SetSize(width, height);
                return;
            }
            // A drawing surface keeps its size: the headless window starts afresh at the new one (pictures and
            // glyphs upload again to the new renderer as they are drawn).
            var old = Window;
            Window = new SdlWindow(width, height, visible: false, FontLibrary.Shared, vsync: false) { ShowRedraws = old.ShowRedraws };
            Window.CountFrom(old);
            old.Dispose();
        }
    }

    /// <summary>Runs <paramref name="app"/> with a command line; returns the process exit code.</summary>
    public static int Run(string[] args, AppDefinition app)
    {
        NativeHeap.LimitArenas();
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException e)
        {
            return Fail(ExitBadInput, e.Message);
        }
        if (options.Help)
        {
            Console.Out.Write(Usage.Text(app));
            return ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine("Tunelark " + Application.version);
            return ExitOk;
        }

        List<Command>? script = null;
        var scriptDir = "";
        if (options.ScriptPath != null)
        {
            try
            {
                script = ScriptParser.ParseFile(options.ScriptPath);
                scriptDir = Path.GetDirectoryName(Path.GetFullPath(options.ScriptPath)) ?? "";
            }
            catch (ScriptException e)
            {
                return ScriptFail(options.ScriptPath, e);
            }
        }
        try
        {
            if (script != null) ScriptParser.CheckOutputs(script, scriptDir);
        }
        catch (ScriptException e)
        {
            return ScriptFail(options.ScriptPath!, e);
        }
        if (options.CaptureAudioPath != null && WritableFile.Problem(options.CaptureAudioPath) is { } captureProblem)
            return Fail(ExitBadInput, $"option --capture-audio: cannot write '{Path.GetFullPath(options.CaptureAudioPath)}': {captureProblem}");

        try
        {
            return RunApp(app, options, script, scriptDir);
        }
        catch (NoDisplayException e)
        {
            return Fail(ExitFailure, e.Message);
        }
        catch (VideoDriverException e)
        {
            return Fail(ExitFailure, e.Message);
        }
        catch (FontNotFoundException e)
        {
            return Fail(ExitFailure, e.Message);
        }
        catch (DataFolderException e)
        {
            return Fail(ExitFailure, e.Message);
        }
        catch (DataFolderInUseException e)
        {
            var raised = DataFolderLock.AskHolderToRaise(e.Folder, TimeSpan.FromMilliseconds(500));
            return Fail(ExitDataFolderInUse, e.Message + (raised ? "; it was asked to bring its window to the front" : "") + ". Close it first, or give this one its own --data-dir.");
        }
        catch (ScriptException e)
        {
            return ScriptFail(options.ScriptPath ?? "", e);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Tunelark: unhandled error: {e}");
            return ExitFailure;
        }
    }

    static int RunApp(AppDefinition app, AppOptions options, List<Command>? script, string scriptDir)
    {
        // Finding and reading the font files asks fontconfig twice (two processes): done while the runtime, the
        // preferences and the video driver start, so it does not hold up the first frame.
        var fontsLoading = Task.Run(() => FontLibrary.Shared);
        // The runtime is made on a worker while this thread starts the video driver (some tens of milliseconds
        // each, the driver's mostly spent waiting on the display); this thread then becomes the runtime's main
        // thread. A driver that fails is reported where it would start, after the scene and the data folder.
        var making = Task.Run(() => app.CreateRuntime(new RuntimeOptions { RandomSeed = options.Seed }));
        try
        {
            ExceptionDispatchInfo? videoFailed = null;
            try
            {
                SdlVideo.Start(options.Headless);
            }
            catch (Exception e)
            {
                videoFailed = ExceptionDispatchInfo.Capture(e);
            }
            using var runtime = making.GetAwaiter().GetResult();
            runtime.AdoptCurrentThread();
            return RunApp(app, runtime, options, script, scriptDir, fontsLoading, videoFailed);
        }
        finally
        {
            SdlVideo.Stop();
        }
    }

    static int RunApp(AppDefinition app, EngineRuntime runtime, AppOptions options, List<Command>? script, string scriptDir, Task<FontLibrary> fontsLoading, ExceptionDispatchInfo? videoFailed)
    {
        // A mistyped scene is refused before anything is made on disk.
        var scene = options.Scene ?? app.FirstScene;
        if (!SceneManager.IsRegistered(scene))
            return Fail(ExitBadInput, $"unknown scene '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n))}");
        runtime.Log.Verbose = options.Verbose;
        runtime.ClaimProcess();
        var dataFolder = AppPaths.SetUpPersistentDataPath(options.DataDir, claim: true);
        StartupProfile.Start(dataFolder);
        Prefs.Load(dataFolder);
        foreach (var (k, v) in options.PrefInts) Prefs.SetInt(k, v);
        foreach (var (k, v) in options.PrefStrings) Prefs.SetString(k, v);

        videoFailed?.Throw();
        var loop = new Loop { Options = options };
        // A terminal's Ctrl+C or a service manager's TERM ends the run like closing the window: preferences saved.
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, loop.OnSignal);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, loop.OnSignal);
        try
        {
            var fonts = fontsLoading.GetAwaiter().GetResult();
            FontMeasure.Install(fonts);
            var kept = options.Headless || options.WindowSizeGiven ? null : KeptPlacement();
            var (width, height) = options.Headless || options.WindowSizeGiven ? (options.WindowWidth, options.WindowHeight)
                : kept is { } k ? (k.Width, k.Height) : FirstLaunchSize(app);
            loop.Window = new SdlWindow(width, height, visible: !options.Headless, fonts, vsync: !options.VirtualTime)
            {
                ShowRedraws = options.ShowRedraws,
            };
            loop.Window.SetMinimumSizes(WindowPlacement.MinimumSize(CanvasShape.Portrait, app.SmallestText), WindowPlacement.MinimumSize(CanvasShape.Landscape, app.SmallestText));
            if (!options.Headless)
            {
                if (kept is { } place) loop.Window.Place(place);
                else loop.Window.Centre();
                loop.Window.Show();
            }
            // A second launch on this data folder asks for this window instead of opening its own.
            var window = loop.Window;
            if (AppPaths.FolderLock is { } folderLock)
                folderLock.RaiseRequested += () => runtime.Post(() =>
                {
                    Diagnostics.Debug.Log("Another launch on this data folder asked for this window.");
                    window.Raise();
                });
            Diagnostics.Debug.Log($"Tunelark {Application.version}: {(options.Headless ? "offscreen" : "window")} {Screen.width}x{Screen.height} px, renderer {loop.Window.RendererName}, data folder '{dataFolder}'.");
            UiSystem.Install();

            // The device opens once the first frame is up (a virtual-time run's lockstep clock at once).
            AudioEngine.StartDevice(options.VirtualTime, options.CaptureAudioPath, openLater: !options.VirtualTime);
            if (options.VirtualTime) loop.Clock = new LockstepClock(AudioEngine.outputSampleRate);
            // The volume keys work in every scene, and the kept output level applies from the first buffer.
            Services.HostActivity.Install();
            // What the first screen begins to load (a palette's clips) starts once it shows; a virtual-time run keeps
            // its loads landing in the frame after they began.
            if (!options.VirtualTime) runtime.Loads.HoldUntilReleased();
            try
            {
                SceneManager.LoadNow(scene);
                if (script != null)
                {
                    var wall = Stopwatch.StartNew();
                    new ScriptRunner(loop, scriptDir).Run(script);
                    Diagnostics.Debug.Log($"Script ran {loop.Frames} frames in {wall.Elapsed.TotalSeconds:0.###} s.");
                }
                else
                    while (!loop.Closed) loop.Frame();
            }
            finally
            {
                var w = loop.Window;
                var share = w.FramesDrawn == 0 ? 0 : w.PixelsDrawn * 100.0 / w.FramesDrawn / Math.Max(1, Screen.width * Screen.height);
                Diagnostics.Debug.Log($"Redrawn: {w.FramesDrawn} of {loop.Frames} frames, {share:0.#}% of the window each.");
                AudioClipDecoder.AbandonAll();
                if (!options.Headless && loop.Window.Placement is { } placement) Prefs.SetString(WindowPlacement.PREF, placement.Format());
                runtime.App.RaiseQuitting();
                Prefs.Save();
                AudioEngine.Shutdown();
            }
            return ExitOk;
        }
        finally
        {
            loop.Window?.Dispose();
            SdlVideo.Stop();
            AppPaths.ReleaseDataFolder();
        }
    }

    /// <summary>The size and place the window had when the app last quit, if it still fits a display.</summary>
    static WindowPlacement? KeptPlacement()
    {
        var saved = WindowPlacement.Parse(Prefs.GetString(WindowPlacement.PREF));
        if (saved == null) return null;
        var usable = saved.Value.OnDesktop(SdlWindow.UsableDisplays());
        if (usable == null) Diagnostics.Debug.Log($"The window's kept size {saved.Value.Width}x{saved.Value.Height} fits no display now; it opens at its first size.");
        return usable;
    }

    /// <summary>A first launch's size: landscape on a landscape display, the phone shape on a portrait one.</summary>
    static (int, int) FirstLaunchSize(AppDefinition app)
    {
        var usable = SdlWindow.PrimaryUsableArea();
        return usable is { } area ? WindowPlacement.FirstLaunchSize(area, app.SmallestText) : (new AppOptions().WindowWidth, new AppOptions().WindowHeight);
    }

    static int Fail(int code, string message)
    {
        Console.Error.WriteLine("Tunelark: " + Diagnostics.LogText.Escape(message));
        return code;
    }

    static int ScriptFail(string path, ScriptException e) =>
        Fail(e.ExitCode, e.Line > 0 ? $"script '{path}' line {e.Line}: {e.Message}" : e.Message);
}
