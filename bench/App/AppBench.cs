/*
 * Compares the app with a bare SDL peer by running both as child processes and watching them from
 * outside. Run builds the app, makes sure there is a display, then calls Windowed (if there is
 * one) and Headless, which start their children through Launch. Launch stamps each output line
 * with the seconds since launch; the waiting methods search those lines, while Sample reads CPU
 * and memory from Linux's /proc. The static Env carries the display to the children, so
 * EnsureDisplay has to run before the first Launch.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tunelark.Bench.App;

/// <summary>
/// The real app against the minimal SDL peer (<see cref="PeerLoop"/>), launched side by side, interleaved, several
/// rounds: CPU when idle and with six loops playing in an X11 window (Xvfb, started if no display is set), time
/// to the first frame, time until the twelve clips are ready, resident memory; then the app's headless scripted
/// runs under virtual time against real time. Every figure is printed with its median and range, and the app's
/// as a ratio to the peer's round by round. `bench -- app [--rounds N] [--window WxH]`.
/// </summary>
public static partial class AppBench
{
    /// <summary>
    /// A launched process together with the clock started just before it, so that every time taken
    /// from it counts from launch.
    /// </summary>
    sealed class Child
    {
        public required Process Process;
        public required Stopwatch Clock;
        /// <summary>
        /// Filled by the output callbacks on other threads while the measuring thread enumerates
        /// it, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<(double At, string Line)> Lines = new();
    }

    /// <summary>
    /// Process.Kill ends a process outright on Unix; this import lets Stop send a signal the child
    /// can handle.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    static string _window = "540x960";
    /// <summary>
    /// Laid over the inherited environment of each child in Launch; EnsureDisplay stores DISPLAY
    /// here.
    /// </summary>
    static readonly Dictionary<string, string> Env = new();

    public static int Run(string[] args)
    {
        var rounds = 3;
        // Stops one short of the end so args[i + 1] exists; a flag given last, without a value, is
        // ignored.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--window") _window = args[i + 1];
        }
        var repo = FindRepo();
        var app = Path.Combine(repo, "src", "Tunelark", "bin", "Release", "net10.0", "Tunelark.dll");
        Console.WriteLine("app: building the app in Release");
        // Building first keeps compilation out of the timed launches. A failed build ends the run
        // with 1 before any measurement.
        if (!RunToEnd("dotnet", new[] { "build", "-c", "Release", Path.Combine(repo, "src", "Tunelark"), "-v", "q", "-nologo" }, 300)) return 1;
        // The peer is this same assembly, started again with "peer" as its first argument.
        var peer = typeof(AppBench).Assembly.Location;
        var work = Directory.CreateTempSubdirectory("tunelark-appbench-").FullName;
        Process? xvfb = null;
        try
        {
            xvfb = EnsureDisplay();
            if (Env.ContainsKey("DISPLAY") || Environment.GetEnvironmentVariable("DISPLAY") != null) Windowed(app, peer, work, rounds);
            else Console.WriteLine("app: no X server (set DISPLAY or install Xvfb): the window rows are skipped");
            Headless(app, work, rounds);
        }
        finally
        {
            // Runs also when a wait times out and throws, so a started Xvfb does not outlive the
            // benchmark.
            if (xvfb != null && !xvfb.HasExited) xvfb.Kill();
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Windowed(string app, string peer, string work, int rounds)
    {
        var setup = Path.Combine(work, "six.txt");
        // The closing wait keeps the script running beyond the CPU sample, which ends about 13 s
        // after the first frame.
        File.WriteAllLines(setup, SixLoops().Append("wait 40"));
        var idleApp = new List<double>(); var idlePeer = new List<double>();
        var playApp = new List<double>(); var playPeer = new List<double>();
        var firstApp = new List<double>(); var firstPeer = new List<double>();
        var clipsApp = new List<double>();
        var rssApp = new List<double>(); var rssPeer = new List<double>();
        var appArgs = new[] { app, "--window", _window, "--scene", "Game Scene", "--data-dir", Path.Combine(work, "data") }.Concat(PackOne).ToArray();
        var peerArgs = new[] { peer, "peer", "--window", _window };
        for (var r = 0; r < rounds; r++)
        {
            Console.WriteLine($"app: round {r + 1} of {rounds}");
            for (var turn = 0; turn < 2; turn++)
            {
                // The starter changes each round (app first in round 1, peer first in round 2), so
                // drift in the machine's load does not favour one side.
                var isApp = (turn + r) % 2 == 0;
                // Idle: launch, wait for the first frame and five quiet seconds, then count CPU for five more.
                var c = Launch(isApp ? appArgs : peerArgs);
                var first = WaitFor(c, l => l.Contains("First frame"), 30);
                if (isApp)
                {
                    // The twelfth matching line marks the moment all clips are ready, and its own
                    // timestamp is what gets recorded.
                    clipsApp.Add(WaitForCount(c, l => l.Contains("LoopSound:"), 12, 30) * 1000);
                    firstApp.Add(first * 1000);
                }
                else firstPeer.Add(first * 1000);
                // Time already spent waiting for clips is taken off: first frame at 1.2 s and
                // clock at 3.0 s leaves 3.2 s to sleep. Max guards against a negative sleep.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, first + 5 - c.Clock.Elapsed.TotalSeconds)));
                var (cpu, rss) = Sample(c, 5);
                (isApp ? idleApp : idlePeer).Add(cpu);
                (isApp ? rssApp : rssPeer).Add(rss / 1024.0);
                Stop(c);

                // Six loops playing (the peer simply runs its loop again).
                c = Launch(isApp ? appArgs.Concat(new[] { "--script", setup }).ToArray() : peerArgs);
                first = WaitFor(c, l => l.Contains("First frame"), 30);
                // Longer than the idle case because the script's waits and its drag add up to 4.3
                // s before the last key, and the sample should see the loops playing.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, first + 8 - c.Clock.Elapsed.TotalSeconds)));
                (cpu, _) = Sample(c, 5);
                (isApp ? playApp : playPeer).Add(cpu);
                Stop(c);
            }
        }
        Console.WriteLine($"app: X11 window {_window} (display {Env.GetValueOrDefault("DISPLAY") ?? Environment.GetEnvironmentVariable("DISPLAY")}), pack 1, {rounds} rounds, app and peer interleaved");
        Row("idle CPU after 5 s, % of a core", idleApp, idlePeer);
        Row("CPU with six loops playing, % of a core", playApp, playPeer);
        Row("launch to first frame, ms", firstApp, firstPeer);
        Row("resident memory, MiB", rssApp, rssPeer);
        Console.WriteLine($"  launch to all twelve clips ready, ms: {Stats(clipsApp)}");
    }

    static void Headless(string app, string work, int rounds)
    {
        var plain = Path.Combine(work, "hold.txt");
        var shots = Path.Combine(work, "hold-shots.txt");
        // Sets both the length of the hold and the number of shots, so the two scripts cover the
        // same span and perShot can divide by it.
        const int Seconds = 60;
        File.WriteAllLines(plain, SixLoops().Concat(new[] { "wait 1", $"hold 540 1344 {Seconds}" }));
        // The hold is spelled out as down, waits and up here, because the shots have to fall
        // between its seconds.
        var withShots = SixLoops().Concat(new[] { "wait 1", "down 540 1344" }).ToList();
        for (var i = 0; i < Seconds; i++) withShots.AddRange(new[] { "wait 1", "shot shot.png" });
        withShots.Add("up 540 1344");
        File.WriteAllLines(shots, withShots);
        var noShot = new List<double>(); var oneShot = new List<double>(); var perShot = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var a = Scripted(app, plain, work);
            var b = Scripted(app, shots, work);
            noShot.Add(a.Virtual / a.Wall);
            oneShot.Add(b.Virtual / b.Wall);
            // Start-up and rendering are common to both runs and cancel out: 6 s without shots and
            // 9 s with them gives 3 / 60 * 1000 = 50 ms a shot.
            perShot.Add((b.Wall - a.Wall) / Seconds * 1000);
        }
        Console.WriteLine($"app: headless --virtual-time 1080x1920, six loops with the equaliser held {Seconds} s, whole process timed, {rounds} runs");
        Console.WriteLine($"  times real time, no shots: {Stats(noShot)}");
        Console.WriteLine($"  times real time, one shot a second: {Stats(oneShot)}");
        Console.WriteLine($"  cost of a shot (difference of the two runs), ms: {Stats(perShot)}");
    }

    static (double Virtual, double Wall) Scripted(string app, string script, string work)
    {
        var c = Launch(new[] { app, "--headless", "--virtual-time", "--window", "1080x1920", "--scene", "Game Scene", "--script", script, "--data-dir", Path.Combine(work, "data-headless") }.Concat(PackOne).ToArray());
        // Without a timeout this also waits until the redirected output has been read to its end,
        // so Lines is complete when searched below.
        c.Process.WaitForExit();
        var wall = c.Clock.Elapsed.TotalSeconds;
        var line = c.Lines.Select(l => l.Line).LastOrDefault(l => l.Contains("Script ran")) ?? throw new InvalidOperationException("the scripted run did not finish: " + string.Join("\n", c.Lines.Select(l => l.Line).TakeLast(5)));
        // Takes the number between "Script ran " and the next space. At 60 frames to a virtual
        // second, 3900 frames make 65 s.
        var frames = long.Parse(line.Split("Script ran ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        return (frames / 60.0, wall);
    }

    /// <summary>Opens pack 1 as a launch after choosing it would (a fresh data folder has no pack chosen yet).</summary>
    static readonly string[] PackOne = { "--pref-int", "Level=1", "--pref-int", "LevelID=1" };

    /// <summary>Six palette items onto the board, then the equaliser chosen (reference coordinates of pack 1's screen).</summary>
    static IEnumerable<string> SixLoops() => new[]
    {
        "wait 0.5", "tap 140 746", "wait 0.3", "tap 356 746", "wait 0.3", "tap 572 746", "wait 0.3", "tap 788 746",
        "wait 0.3", "tap 990 746", "wait 0.3", "drag 900 746 300 746 0.3", "wait 1.5", "tap 150 746", "wait 0.5", "key Q",
    };

    static void Row(string what, List<double> app, List<double> peer)
    {
        // Pairs values by index, which works because each round adds one value to both lists. The
        // median printed is that of the ratios, not the ratio of the medians. A peer reading of
        // zero gives NaN.
        var ratios = app.Zip(peer, (a, p) => p > 0 ? a / p : double.NaN).ToList();
        Console.WriteLine($"  {what}: app {Stats(app)}; peer {Stats(peer)}; app/peer {Stats(ratios, "0.00")}");
    }

    static string Stats(List<double> v, string format = "0.#")
    {
        if (v.Count == 0) return "-";
        var s = v.OrderBy(x => x).ToList();
        // An even count averages the two middle values: 1, 2, 4, 9 gives 3.
        var median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"median {F(median)} ({F(s[0])} to {F(s[^1])})";
    }

    static Child Launch(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env) psi.Environment[k] = v;
        // Started before the process, so the times include loading the .NET runtime.
        var clock = Stopwatch.StartNew();
        var p = Process.Start(psi)!;
        var c = new Child { Process = p, Clock = clock };
        // Both streams are read all the time, since a child blocks once an unread pipe is full.
        // Null data only marks the end of a stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) c.Lines.Enqueue((clock.Elapsed.TotalSeconds, e.Data)); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) c.Lines.Enqueue((clock.Elapsed.TotalSeconds, e.Data)); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return c;
    }

    static double WaitFor(Child c, Func<string, bool> match, double timeout) => WaitForCount(c, match, 1, timeout);

    static double WaitForCount(Child c, Func<string, bool> match, int count, double timeout)
    {
        // The timeout counts from launch, not from this call, so successive waits on one child
        // share the same allowance.
        while (c.Clock.Elapsed.TotalSeconds < timeout)
        {
            // Scans from the first line each time, so a line that arrived before the call still
            // counts.
            var hits = c.Lines.Where(l => match(l.Line)).Take(count).ToList();
            if (hits.Count == count) return hits[^1].At;
            if (c.Process.HasExited) break;
            Thread.Sleep(5);
        }
        throw new TimeoutException("waited in vain; last lines: " + string.Join(" | ", c.Lines.Select(l => l.Line).TakeLast(4)));
    }

    /// <summary>CPU (percent of one core) over the next <paramref name="seconds"/>, and the resident size (KiB) at the end.</summary>
    static (double Cpu, long RssKb) Sample(Child c, double seconds)
    {
        var pid = c.Process.Id;
        var t0 = CpuTicks(pid);
        var w = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var t1 = CpuTicks(pid);
        // Needs a live process: its /proc entry disappears with it and the read then throws.
        var rss = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var kb = long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        // Takes 100 clock ticks as a second: 50 ticks over 5 s is 0.5 / 5 = 10 %. Several busy
        // threads can push it over 100.
        return ((t1 - t0) / 100.0 / w.Elapsed.TotalSeconds * 100, kb);
    }

    static long CpuTicks(int pid)
    {
        // Fields after the command name (which may hold spaces): utime is the 14th field, stime the 15th.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Cutting after the last ")" and its space makes field 3 the first element, so field n
        // sits at n - 3: 14 at f[11], 15 at f[12].
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    static void Stop(Child c)
    {
        if (c.Process.HasExited) return;
        // Signal 15 is SIGTERM, which the peer catches to leave its loop; a child still running
        // after 5 s is killed.
        Kill(c.Process.Id, 15);
        if (!c.Process.WaitForExit(5000)) c.Process.Kill();
    }

    /// <summary>
    /// Null means either that a display was already set or that none could be started; Run tells
    /// them apart by looking for DISPLAY.
    /// </summary>
    static Process? EnsureDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") != null) return null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        // Xvfb picks a free display itself and names it on the descriptor given (its standard output here).
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // The timed wait comes first because Result alone would block for as long as Xvfb stays
        // silent.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result) || p.HasExited)
        {
            if (!p.HasExited) p.Kill();
            return null;
        }
        // Xvfb writes only the number, so "99" becomes ":99".
        var display = ":" + line.Result.Trim();
        Env["DISPLAY"] = display;
        return p;
    }

    static bool RunToEnd(string file, string[] args, int seconds)
    {
        // Output is not redirected, so build messages go straight to the console.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(seconds * 1000)) p.Kill();
        return p.ExitCode == 0;
    }

    static string FindRepo()
    {
        // Climbs from the folder of the binaries, so the current directory does not matter; Parent
        // is null above the root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tunelark.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (Tunelark.sln) is not above " + AppContext.BaseDirectory);
    }
}
