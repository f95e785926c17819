/*
 * Dispatches on the first argument and returns 0 for success, 1 for a failure and 2 for a wrong
 * command line. Make builds the timeline that the script, report, run and trace commands share:
 * its script drives the app, and the same timeline rebuilt later tells Report where to look in the
 * capture. RunAll joins the two halves, starting the app once per pack and describing the captures
 * afterwards. The distortion command needs neither a pack nor the app.
 */
using System.Diagnostics;
using System.Text.Json;
using Tunelark.EffectMeter;
using Tunelark.Platform.Audio.Decoding;

// Measures the live effects as a player hears them: scripted runs of the game screen captured to WAV, and test
// tones through the distortion. See Usage below.
try
{
    // The switch is taken out before the arguments are counted, so it may stand anywhere on the
    // command line.
    var sweep = args.Contains("--sweep");
    var rest = args.Where(a => a != "--sweep").ToArray();
    switch (rest.FirstOrDefault())
    {
        case "script" when rest.Length == 4:
            File.WriteAllText(rest[3], Make(rest[1], int.Parse(rest[2]), sweep).Script);
            return 0;
        case "report" when rest.Length == 4:
            Console.Write(Describe(rest[1], int.Parse(rest[2]), rest[3], sweep));
            return 0;
        // With no packs named, DefaultIfEmpty yields a single 0, which RunAll takes to mean all
        // six.
        case "run" when rest.Length >= 4:
            return RunAll(rest[1], rest[2], rest[3], rest.Skip(4).Select(int.Parse).DefaultIfEmpty().ToArray(), sweep);
        case "trace" when rest.Length == 5:
            var traced = new Report(Capture.Read(rest[3]), Make(rest[1], int.Parse(rest[2]), sweep));
            Console.Write(traced.Trace(rest[4]) + traced.Releases(rest[4]));
            return 0;
        case "distortion" when rest.Length == 2:
            Console.Write(DistortionTones.Run(rest[1]));
            return 0;
        default:
            Usage();
            return 2;
    }
}
catch (Exception e) when (e is IOException or FormatException or InvalidDataException or UnauthorizedAccessException or KeyNotFoundException)
{
    Console.Error.WriteLine("EffectMeter: " + e.Message);
    return 1;
}

// A pack's tempo from the catalogue, its loop length from its first loop as the app decodes it.
static Timeline Make(string assets, int pack, bool sweep)
{
    using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "Preset", "Preset.json")));
    // Exactly one level must carry the pack's id; Single throws on none or on two.
    var level = catalogue.RootElement.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("id").GetInt32() == pack);
    var bpm = level.GetProperty("bpm").GetDouble();
    var first = level.GetProperty("notes")[0].GetProperty("loop").GetString()!;
    // The catalogue names the loop without an extension, so the file is matched on its bare name.
    var file = Directory.GetFiles(Path.Combine(assets, "Sound", pack.ToString())).First(f => Path.GetFileNameWithoutExtension(f) == first);
    // Decoding at the timeline's rate gives a length in the same unit as positions in the capture,
    // which Report needs to wrap around the loop.
    var frames = AudioClipDecoder.Load(file, Timeline.Rate).samples;
    return sweep ? Timeline.Sweeping(pack, bpm, frames) : Timeline.Measuring(pack, bpm, frames);
}

// The pack and sweep must be those the capture was made with, or the rebuilt timeline points at
// the wrong moments.
static string Describe(string assets, int pack, string capture, bool sweep)
{
    var report = new Report(Capture.Read(capture), Make(assets, pack, sweep));
    var title = $"pack {pack}, {(sweep ? "each effect swept across the pad" : "each effect held at nine points")} ({Path.GetFileName(capture)})";
    return sweep ? report.Sweeping(title) : report.Measuring(title);
}

// Every pack's run side by side (each app in its own data folder), then the reports in pack order.
static int RunAll(string assets, string app, string outDir, int[] packs, bool sweep)
{
    if (packs is [0]) packs = new[] { 1, 2, 3, 4, 5, 6 };
    Directory.CreateDirectory(outDir);
    var kind = sweep ? "sweep" : "held";
    var failed = 0;
    // At most three apps run at once. The bodies share only the failure count, hence the
    // interlocked increment; each pack has its own script, WAV and data folder, such as
    // pack3-held.wav and data-3-held.
    Parallel.ForEach(packs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, pack =>
    {
        var script = Path.GetFullPath(Path.Combine(outDir, $"pack{pack}-{kind}.txt"));
        var wav = Path.GetFullPath(Path.Combine(outDir, $"pack{pack}-{kind}.wav"));
        var data = Path.GetFullPath(Path.Combine(outDir, $"data-{pack}-{kind}"));
        File.WriteAllText(script, Make(assets, pack, sweep).Script);
        // Arguments go through ArgumentList, so "Game Scene" and paths with spaces each arrive as
        // one argument without quoting.
        var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--virtual-time", "--window", "1080x1920", "--scene", "Game Scene", "--data-dir", data,
                     "--pref-int", $"Level={pack}", "--pref-int", $"LevelID={pack}", "--capture-audio", wav, "--script", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the app runs; if one filled up unread, the app would block
        // on writing and the wait below would not end.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // A failed app is counted and reported without stopping the other packs; it shows in the
        // final exit code.
        if (p.ExitCode != 0)
        {
            Interlocked.Increment(ref failed);
            Console.Error.WriteLine($"EffectMeter: pack {pack}: the app exited with {p.ExitCode}\n{errors.Result}");
        }
        Directory.Delete(data, recursive: true);
    });
    // Reports are written one after another once all runs have ended, so console output keeps the
    // order of the packs array.
    foreach (var pack in packs)
    {
        var text = Describe(assets, pack, Path.Combine(outDir, $"pack{pack}-{kind}.wav"), sweep);
        File.WriteAllText(Path.Combine(outDir, $"pack{pack}-{kind}.md"), text);
        Console.WriteLine(text);
    }
    return failed == 0 ? 0 : 1;
}

// Goes to standard error, leaving standard output to the reports.
static void Usage() => Console.Error.WriteLine(
    "Usage: Tunelark.EffectMeter script ASSETS PACK FILE.txt [--sweep]      the scripted run for a pack\n" +
    "       Tunelark.EffectMeter report ASSETS PACK CAPTURE.wav [--sweep]   what its capture shows\n" +
    "       Tunelark.EffectMeter run ASSETS APP OUTDIR [PACK ...] [--sweep]  both for each pack (all six by default)\n" +
    "       Tunelark.EffectMeter trace ASSETS PACK CAPTURE.wav EFFECT       momentary loudness after each press, against a loop later\n" +
    "       Tunelark.EffectMeter distortion OUTDIR                          test tones through the distortion");
