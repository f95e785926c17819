using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tunelark.Bench.App;

/// <summary>
/// The real app against a minimal SDL peer (<see cref="PeerLoop"/>), launched side by side, interleaved, several
/// rounds, in an X11 window (Xvfb, started if no display is set) at each window size asked for (540x960,
/// 1080x1920 and 1920x1080 unless --window says otherwise). Every launch gets a fresh data folder. Still screens
/// (the game screen idle, My Records idle with 10 and with 1,000 takes) are paired with the event-blocked peer,
/// which draws once and sleeps on its window's events; busy screens (six loops playing, a pad drag, the pointer
/// moving over the window, a scroll through 1,000 takes) with the full-redraw peer, which draws every frame at 60
/// frames a second. Busy rows also give the app's frames drawn per second. Then time to the first frame and to the
/// twelve clips, resident memory, and the headless scripted runs under virtual time against real time. Figures
/// are medians with their range; ratios are the app's over the peer's, round by round.
/// `bench -- app [--rounds N] [--window WxH]... [--only NAME,...] [--no-headless]`.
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

    static readonly Dictionary<string, string> Env = new();
    static int _work;

    /// <summary>One measured screen: how to launch the app for it, which peer it is paired with, and whether it draws.</summary>
    sealed record Scenario(string Name, string Title, bool Busy);

    static readonly Scenario[] Scenarios =
    {
        new("idle", "game screen idle", false),
        new("six", "six loops playing", true),
        new("drag", "pad drag, six loops playing", true),
        new("pointer", "pointer moving over the window (X events, about 250 a second)", true),
        new("records10", "My Records idle, 10 takes", false),
        new("records1000", "My Records idle, 1,000 takes", false),
        new("scroll", "My Records scrolled, 1,000 takes", true),
    };

    /// <summary>Where a window size's screens put what the scripts touch, in that size's reference canvas.</summary>
    sealed record Layout(float CanvasW, float CanvasH, Rect Palette, Rect Pad, Rect Records);

    record struct Rect(float X, float Y, float W, float H)
    {
        public readonly float Cx => X + W / 2;
        public readonly float Cy => Y + H / 2;
    }

    public static int Run(string[] args)
    {
        var rounds = 3;
        var sizes = new List<string>();
        var only = Scenarios.Select(s => s.Name).ToHashSet();
        var headless = true;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--no-headless") headless = false;
            if (i + 1 >= args.Length) continue;
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--window") sizes.Add(args[i + 1]);
            if (args[i] == "--only") only = args[i + 1].Split(',').ToHashSet();
        }
        if (sizes.Count == 0) sizes.AddRange(new[] { "540x960", "1080x1920", "1920x1080" });
        var repo = FindRepo();
        var app = Path.Combine(repo, "src", "Tunelark", "bin", "Release", "net10.0", "Tunelark.dll");
        Console.WriteLine($"app: building the app in Release ({repo})");
        if (!RunToEnd("dotnet", new[] { "build", "-c", "Release", Path.Combine(repo, "src", "Tunelark"), "-v", "q", "-nologo" }, 300)) return 1;
        var peer = typeof(AppBench).Assembly.Location;
        var work = Directory.CreateTempSubdirectory("tunelark-appbench-").FullName;
        Process? xvfb = null;
        try
        {
            xvfb = EnsureDisplay();
            if (Env.ContainsKey("DISPLAY") || Environment.GetEnvironmentVariable("DISPLAY") != null)
                foreach (var size in sizes) Windowed(app, peer, work, rounds, size, only);
            else Console.WriteLine("app: no X server (set DISPLAY or install Xvfb): the window rows are skipped");
            if (headless) Headless(app, work, rounds);
        }
        finally
        {
            if (xvfb != null && !xvfb.HasExited) xvfb.Kill();
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Windowed(string app, string peer, string work, int rounds, string size, HashSet<string> only)
    {
        var layout = ReadLayout(app, work, size);
        var hasXdotool = File.Exists("/usr/bin/xdotool");
        var chosen = Scenarios.Where(s => only.Contains(s.Name) && (s.Name != "pointer" || hasXdotool)).ToList();
        if (only.Contains("pointer") && !hasXdotool) Console.WriteLine("app: xdotool not found: the pointer row is skipped");
        var cpuApp = chosen.ToDictionary(s => s.Name, _ => new List<double>());
        var cpuPeer = chosen.ToDictionary(s => s.Name, _ => new List<double>());
        var fps = chosen.ToDictionary(s => s.Name, _ => new List<double>());
        var firstApp = new List<double>(); var firstPeer = new List<double>();
        var clipsApp = new List<double>();
        var rssApp = new List<double>(); var rssPeer = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            Console.WriteLine($"app: {size}, round {r + 1} of {rounds}");
            foreach (var s in chosen)
                for (var turn = 0; turn < 2; turn++)
                {
                    var isApp = (turn + r) % 2 == 0;
                    var c = isApp ? LaunchApp(app, work, size, s, layout) : Launch(new[] { peer, "peer", "--window", size }.Concat(s.Busy ? Array.Empty<string>() : new[] { "--idle" }).ToArray());
                    try
                    {
                        var first = WaitFor(c, l => l.Contains("First frame"), 30);
                        if (s.Name == "idle")
                        {
                            if (isApp)
                            {
                                clipsApp.Add(WaitForCount(c, l => l.Contains("LoopSound:"), 12, 30) * 1000);
                                firstApp.Add(first * 1000);
                            }
                            else firstPeer.Add(first * 1000);
                        }
                        // Settle: the screen built, loops started, rows loaded; then count.
                        var settle = s.Name switch { "idle" or "records10" => 5, "records1000" => 8, "scroll" => 4, _ => 7 };
                        Process? mover = s.Name == "pointer" ? MovePointer(c.Process.Id, size, 30) : null;
                        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, first + settle - c.Clock.Elapsed.TotalSeconds)));
                        var from = c.Clock.Elapsed.TotalSeconds;
                        var (cpu, rss) = Sample(c, 5);
                        var to = c.Clock.Elapsed.TotalSeconds;
                        if (mover is { HasExited: false }) mover.Kill();
                        (isApp ? cpuApp : cpuPeer)[s.Name].Add(cpu);
                        if (s.Name == "idle") (isApp ? rssApp : rssPeer).Add(rss / 1024.0);
                        if (isApp && s.Busy) fps[s.Name].Add(FramesDrawnPerSecond(c, from, to));
                    }
                    finally
                    {
                        Stop(c);
                    }
                }
        }
        Console.WriteLine($"app: X11 window {size} (canvas {layout.CanvasW:0}x{layout.CanvasH:0}, display {Env.GetValueOrDefault("DISPLAY") ?? Environment.GetEnvironmentVariable("DISPLAY")}), pack 1, {rounds} rounds, app and peer interleaved, a fresh data folder each launch");
        Console.WriteLine("  CPU in % of a core over 5 s; still screens against the event-blocked peer, busy ones against the full-redraw peer (60 fps)");
        foreach (var s in chosen)
        {
            Row($"{s.Title} [{(s.Busy ? "full-redraw peer" : "event-blocked peer")}]", cpuApp[s.Name], cpuPeer[s.Name], difference: !s.Busy);
            if (s.Busy) Console.WriteLine($"    app frames drawn a second: {Stats(fps[s.Name])}");
        }
        if (firstApp.Count > 0)
        {
            Row("launch to first frame, ms [event-blocked peer]", firstApp, firstPeer);
            Row("resident memory at idle, MiB [event-blocked peer]", rssApp, rssPeer);
            Console.WriteLine($"  launch to all twelve clips ready, ms: {Stats(clipsApp)}");
        }
    }

    /// <summary>The app launched for one screen, on a fresh data folder (with its takes for My Records).</summary>
    static Child LaunchApp(string app, string work, string size, Scenario s, Layout layout)
    {
        var data = Path.Combine(work, "data-" + Interlocked.Increment(ref _work));
        Directory.CreateDirectory(data);
        // --verbose: the lines the bench reads (the first frame, the clips, the frame stats) are plain log lines.
        var args = new List<string> { app, "--verbose", "--window", size, "--data-dir", data, "--seed", "1" };
        args.AddRange(PackOne);
        var script = Path.Combine(work, s.Name + "-" + size + ".txt");
        switch (s.Name)
        {
            case "idle":
            case "pointer":
                args.AddRange(new[] { "--scene", "Game Scene" });
                break;
            case "six":
                File.WriteAllLines(script, SixLoops(layout).Append("wait 60"));
                args.AddRange(new[] { "--scene", "Game Scene", "--script", script });
                break;
            case "drag":
                // Across the middle of the pad and back, a second each way, without lifting.
                var p = layout.Pad;
                var (x1, x2, y1, y2) = (p.X + p.W * 0.2f, p.X + p.W * 0.8f, p.Y + p.H * 0.3f, p.Y + p.H * 0.7f);
                var lines = SixLoops(layout).Concat(new[] { "wait 1", F($"down {x1} {y1}") }).ToList();
                for (var i = 0; i < 30; i++) lines.AddRange(new[] { F($"move {x1} {y1}"), MoveOver(x1, y1, x2, y2), MoveOver(x2, y2, x1, y1) });
                lines.Add(F($"up {x1} {y1}"));
                File.WriteAllLines(script, lines);
                args.AddRange(new[] { "--scene", "Game Scene", "--script", script });
                break;
            case "records10":
            case "records1000":
            case "scroll":
                MakeTakes(data, s.Name == "records10" ? 10 : 1000);
                args.AddRange(new[] { "--scene", "My Records" });
                if (s.Name == "scroll")
                {
                    // A wheel step every frame over the list: down through the takes, then back up.
                    var (cx, cy) = (layout.Records.Cx, layout.Records.Cy);
                    var wheel = new List<string> { "wait 2" };
                    for (var k = 0; k < 8; k++)
                    {
                        wheel.AddRange(Enumerable.Repeat(F($"wheel {cx} {cy} -3"), 300));
                        wheel.AddRange(Enumerable.Repeat(F($"wheel {cx} {cy} 3"), 300));
                    }
                    File.WriteAllLines(script, wheel);
                    args.AddRange(new[] { "--script", script });
                }
                break;
        }
        return Launch(args.ToArray(), new Dictionary<string, string> { ["TUNELARK_FRAME_STATS"] = "1" });
    }

    /// <summary>A drag's moves from one point to the next, one a frame for a second (as a `drag` without its press).</summary>
    static string MoveOver(float xa, float ya, float xb, float yb) =>
        string.Join("\n", Enumerable.Range(1, 60).Select(i => F($"move {xa + (xb - xa) * i / 60f:0.#} {ya + (yb - ya) * i / 60f:0.#}")));

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes of a quarter of a second of silence, 16-bit stereo at 48 kHz, as the recorder writes them.</summary>
    static void MakeTakes(string data, int count)
    {
        var folder = Path.Combine(data, "Tunelark Recordings");
        Directory.CreateDirectory(folder);
        const int Frames = 12000;
        var wav = new byte[44 + Frames * 4];
        using (var w = new BinaryWriter(new MemoryStream(wav)))
        {
            w.Write("RIFF"u8); w.Write(36 + Frames * 4); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)2); w.Write(48000);
            w.Write(48000 * 4); w.Write((ushort)4); w.Write((ushort)16);
            w.Write("data"u8); w.Write(Frames * 4);
        }
        for (var i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(folder, $"take {i + 1:0000}.wav"), wav);
    }

    /// <summary>
    /// The reference canvas and the rects the scripts aim at, at this window size, from a headless run's scene
    /// dumps: the layouts differ with the window's shape.
    /// </summary>
    static Layout ReadLayout(string app, string work, string size)
    {
        var dir = Path.Combine(work, "layout-" + size);
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, "game.txt"), new[] { "frames 30", "dump game.json" });
        File.WriteAllLines(Path.Combine(dir, "records.txt"), new[] { "frames 10", "dump records.json" });
        foreach (var (scene, script) in new[] { ("Game Scene", "game.txt"), ("My Records", "records.txt") })
        {
            var c = Launch(new[] { app, "--headless", "--virtual-time", "--window", size, "--scene", scene, "--data-dir", Path.Combine(dir, "data-" + script), "--script", Path.Combine(dir, script) }.Concat(PackOne).ToArray());
            if (!c.Process.WaitForExit(60_000)) c.Process.Kill();
        }
        using var game = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "game.json")));
        using var records = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "records.json")));
        // "reference canvas 1080x1920, origin top-left, y down"
        var canvas = game.RootElement.GetProperty("coordinates").GetString()!.Split(' ')[2].Split(',')[0].Split('x');
        return new Layout(float.Parse(canvas[0], CultureInfo.InvariantCulture), float.Parse(canvas[1], CultureInfo.InvariantCulture),
            FindRect(game.RootElement, "Palette"), FindRect(game.RootElement, "Effect Pad"), FindRect(records.RootElement, "Records List"));
    }

    static Rect FindRect(System.Text.Json.JsonElement root, string name)
    {
        static Rect? Walk(System.Text.Json.JsonElement n, string name)
        {
            if (n.GetProperty("name").GetString() == name && n.GetProperty("activeInHierarchy").GetBoolean())
            {
                var r = n.GetProperty("rect");
                return new Rect(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
            }
            if (n.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray())
                    if (Walk(c, name) is { } found) return found;
            return null;
        }
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
            if (Walk(n, name) is { } found) return found;
        throw new InvalidOperationException($"no active node '{name}' in the scene dump");
    }

    /// <summary>Frames drawn a second over [from, to], from the app's once-a-second frame lines in that span.</summary>
    static double FramesDrawnPerSecond(Child c, double from, double to)
    {
        double drawn = 0, seconds = 0;
        foreach (var (at, line) in c.Lines)
        {
            if (at < from + 1 || at > to || !line.Contains("Frame stats: ")) continue;
            // "Frame stats: 60 frames run, 60 drawn in 1.000 s."
            var words = line[(line.IndexOf("Frame stats: ", StringComparison.Ordinal) + 13)..].Split(' ');
            drawn += double.Parse(words[3], CultureInfo.InvariantCulture);
            seconds += double.Parse(words[6], CultureInfo.InvariantCulture);
        }
        return seconds > 0 ? drawn / seconds : double.NaN;
    }

    /// <summary>Moves the X pointer in circles over the process's window, about 250 events a second.</summary>
    static Process? MovePointer(int pid, string size, int seconds)
    {
        var wh = size.Split('x').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var search = RunCapture("xdotool", new[] { "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture) }, 10);
        var window = search?.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        var args = new List<string>();
        var steps = seconds * 250;
        for (var i = 0; i < steps; i++)
        {
            var a = i * 2 * Math.PI / 120;
            var x = (int)(wh[0] / 2 + wh[0] * 0.3 * Math.Cos(a));
            var y = (int)(wh[1] / 2 + wh[1] * 0.3 * Math.Sin(a));
            args.Add("mousemove");
            if (window != null) args.AddRange(new[] { "--window", window });
            args.AddRange(new[] { x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.004" });
        }
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env) psi.Environment[k] = v;
        return Process.Start(psi);
    }

    static void Headless(string app, string work, int rounds)
    {
        var plain = Path.Combine(work, "hold.txt");
        var shots = Path.Combine(work, "hold-shots.txt");
        const int Seconds = 60;
        var layout = ReadLayout(app, work, "1080x1920");
        var hold = F($"{layout.Pad.Cx} {layout.Pad.Cy}");
        File.WriteAllLines(plain, SixLoops(layout).Concat(new[] { "wait 1", $"hold {hold} {Seconds}" }));
        var withShots = SixLoops(layout).Concat(new[] { "wait 1", "down " + hold }).ToList();
        for (var i = 0; i < Seconds; i++) withShots.AddRange(new[] { "wait 1", "shot shot.png" });
        withShots.Add("up " + hold);
        File.WriteAllLines(shots, withShots);
        var noShot = new List<double>(); var oneShot = new List<double>(); var perShot = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var a = Scripted(app, plain, work);
            var b = Scripted(app, shots, work);
            noShot.Add(a.Virtual / a.Wall);
            oneShot.Add(b.Virtual / b.Wall);
            perShot.Add((b.Wall - a.Wall) / Seconds * 1000);
        }
        Console.WriteLine($"app: headless --virtual-time 1080x1920, six loops with the equaliser held {Seconds} s, whole process timed, {rounds} runs, a fresh data folder each");
        Console.WriteLine($"  times real time, no shots: {Stats(noShot)}");
        Console.WriteLine($"  times real time, one shot a second: {Stats(oneShot)}");
        Console.WriteLine($"  cost of a shot (difference of the two runs), ms: {Stats(perShot)}");
    }

    static (double Virtual, double Wall) Scripted(string app, string script, string work)
    {
        var data = Path.Combine(work, "data-headless-" + Interlocked.Increment(ref _work));
        var c = Launch(new[] { app, "--verbose", "--headless", "--virtual-time", "--window", "1080x1920", "--scene", "Game Scene", "--seed", "1", "--script", script, "--data-dir", data }.Concat(PackOne).ToArray());
        c.Process.WaitForExit();
        var wall = c.Clock.Elapsed.TotalSeconds;
        var line = c.Lines.Select(l => l.Line).LastOrDefault(l => l.Contains("Script ran")) ?? throw new InvalidOperationException("the scripted run did not finish: " + string.Join("\n", c.Lines.Select(l => l.Line).TakeLast(5)));
        var frames = long.Parse(line.Split("Script ran ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        return (frames / 60.0, wall);
    }

    /// <summary>Opens pack 1 as a launch after choosing it would (a fresh data folder has no pack chosen yet).</summary>
    static readonly string[] PackOne = { "--pref-int", "Level=1", "--pref-int", "LevelID=1" };

    /// <summary>
    /// Pack 1's first six palette loops onto the board (the sixth after a wheel turn over the palette brings it
    /// into view), then the equaliser chosen.
    /// </summary>
    static IEnumerable<string> SixLoops(Layout layout)
    {
        var lines = new List<string> { "wait 0.5" };
        foreach (var n in new[] { "01_kick", "02_clap", "03_cymbals", "04_bass", "05_keys" }) lines.AddRange(new[] { "tapnode " + n, "wait 0.3" });
        lines.AddRange(new[] { F($"wheel {layout.Palette.Cx} {layout.Palette.Cy} -6"), "wait 0.3", "tapnode 06_pad", "wait 1.5", "key Q" });
        return lines;
    }

    static void Row(string what, List<double> app, List<double> peer, bool difference = false)
    {
        var ratios = app.Zip(peer, (a, p) => p > 0 ? a / p : double.NaN).ToList();
        // A peer asleep on its events costs next to nothing: what the app spends beyond it says more than a ratio.
        var paired = difference ? $"app-peer {Stats(app.Zip(peer, (a, p) => a - p).ToList())}" : $"app/peer {Stats(ratios, "0.00")}";
        Console.WriteLine($"  {what}: app {Stats(app)}; peer {Stats(peer)}; {paired}");
    }

    static string Stats(List<double> v, string format = "0.0#")
    {
        if (v.Count == 0) return "-";
        var s = v.OrderBy(x => x).ToList();
        var median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        string Fm(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"median {Fm(median)} ({Fm(s[0])} to {Fm(s[^1])})";
    }

    static Child Launch(string[] args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env) psi.Environment[k] = v;
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        var p = Process.Start(psi)!;
        var c = new Child { Process = p, Clock = clock };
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

    static Process? EnsureDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") != null) return null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        // Xvfb picks a free display itself and names it on the descriptor given (its standard output here). The
        // screen holds the largest window measured, 1080x1920 or 1920x1080.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1920x1920x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result) || p.HasExited)
        {
            if (!p.HasExited) p.Kill();
            return null;
        }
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

    static string? RunCapture(string file, string[] args, int seconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill();
            return null;
        }
        return p.ExitCode == 0 ? output.Result : null;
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
