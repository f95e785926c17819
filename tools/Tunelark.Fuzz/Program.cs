using System.Diagnostics;
using System.Text;
using Tunelark.Fuzz;
using Debug = Tunelark.Platform.Diagnostics.Debug;

// Fuzz driver: mutates shipped files and the regression corpus and feeds them to the app's readers, each input
// under a deadline and an allocation cap. Usage:
//   dotnet run -c Release --project tools/Tunelark.Fuzz -- --target ogg --minutes 10 [--seed 1] [--deadline 2]
//       [--alloc-cap-mib 128] [--findings DIR] [--repo DIR]
//   ... --target ogg --seed 1 --write-input N [--to FILE]   makes input N of a run again
// Targets: wav, ogg, mp3, png, catalogue, prefs, voice, set, pack (an own pack's pack.json), records (a WAV in the
// records folder: repaired, listed, streamed). A new reader gets a target of its own, registered below. Exit code 0 when nothing
// but documented outcomes came out, 1 when something hung, threw another type, or passed the cap.

var options = args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--")).ToDictionary(p => p.a[2..], p => p.i + 1 < args.Length ? args[p.i + 1] : "");
string Opt(string name, string fallback) => options.TryGetValue(name, out var v) ? v : fallback;

var targets = new Dictionary<string, Func<IFuzzTarget>>
{
    ["wav"] = () => new AudioTarget(ogg: false),
    ["ogg"] = () => new AudioTarget(ogg: true),
    ["png"] = () => new PictureTarget(),
    ["catalogue"] = () => new CatalogueTarget(),
    ["prefs"] = () => new PrefsTarget(),
    ["voice"] = () => new VoiceTarget(),
    ["set"] = () => new SetTarget(),
    ["mp3"] = () => new Mp3Target(),
    ["pack"] = () => new PackTarget(),
    ["records"] = () => new RecordsTarget(),
};
var name = Opt("target", "");
if (!targets.TryGetValue(name, out var make))
{
    Console.Error.WriteLine($"fuzz: --target must be one of {string.Join(", ", targets.Keys)}");
    return 2;
}

var minutes = double.Parse(Opt("minutes", "1"), System.Globalization.CultureInfo.InvariantCulture);
var seed = ulong.Parse(Opt("seed", "1"));
var deadline = TimeSpan.FromSeconds(double.Parse(Opt("deadline", "2"), System.Globalization.CultureInfo.InvariantCulture));
// The most a decode within the default limits may take is a two-minute stereo clip at its own rate and again
// at the device rate (2 x 46 MB); anything past the cap is a bomb.
var cap = long.Parse(Opt("alloc-cap-mib", "128")) << 20;
var findings = Opt("findings", Path.Combine(Path.GetTempPath(), "tunelark-fuzz", name));
Directory.CreateDirectory(findings);

using var runtime = new Tunelark.Platform.EngineRuntime();
Debug.EchoToConsole = false;
Debug.Capture = true;
var root = options.TryGetValue("repo", out var repo) ? repo : RepoRoot();
var target = make();
var seeds = target.Seeds(root);
if (options.TryGetValue("write-input", out var which))
{
    // Makes input N of this seed again, to keep a finding in the corpus.
    var n = long.Parse(which);
    var p = Mutator.Plan(seed, n);
    var bytes = Mutator.Apply(seeds[(int)(p[0].A % (uint)seeds.Count)], seeds[(int)(p[0].B % (uint)seeds.Count)], p, target);
    var to = Opt("to", Path.Combine(findings, $"input-{seed}-{n}.bin"));
    File.WriteAllBytes(to, bytes);
    Console.WriteLine($"fuzz {name}: input {n} of seed {seed} written to {to}");
    return 0;
}
var watchdog = new Watchdog(deadline);
var outcomes = new Dictionary<string, long>(StringComparer.Ordinal);
long tried = 0, hangs = 0, unexpected = 0, overCap = 0, peak = 0;
double slowest = 0;
var clock = Stopwatch.StartNew();
var nextReport = TimeSpan.FromMinutes(1);
Console.WriteLine($"fuzz {name}: {seeds.Count} seeds, seed {seed}, {minutes} min, deadline {deadline.TotalSeconds} s, allocation cap {cap >> 20} MiB");

while (clock.Elapsed.TotalMinutes < minutes)
{
    var index = tried++;
    var plan = Mutator.Plan(seed, index);
    var input = Mutator.Apply(seeds[(int)(plan[0].A % (uint)seeds.Count)], seeds[(int)(plan[0].B % (uint)seeds.Count)], plan, target);
    Debug.ClearCaptured();
    var r = watchdog.Run(() => target.Run(input));
    string outcome;
    if (r.Hung)
    {
        hangs++;
        outcome = "HANG";
        Save("hang", index, input);
    }
    else if (r.Error != null)
    {
        unexpected++;
        outcome = $"UNEXPECTED {r.Error.GetType().Name}";
        Save("unexpected-" + r.Error.GetType().Name, index, input, r.Error.ToString());
    }
    else outcome = r.Outcome!;
    if (!r.Hung && r.Allocated > cap)
    {
        overCap++;
        Save("over-cap", index, input, $"{r.Allocated} bytes");
    }
    peak = Math.Max(peak, r.Allocated);
    slowest = Math.Max(slowest, r.Milliseconds);
    outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
    if (watchdog.Abandoned >= 4)
    {
        Console.WriteLine("fuzz: four workers hung; stopping so they do not hold more cores");
        break;
    }
    if (clock.Elapsed >= nextReport)
    {
        Console.WriteLine($"  {clock.Elapsed.TotalMinutes:0} min: {tried} inputs, {outcomes.Count} outcomes, {hangs} hangs, {unexpected} unexpected, {overCap} over the cap");
        nextReport += TimeSpan.FromMinutes(1);
    }
}

var report = new StringBuilder();
report.AppendLine($"fuzz {name}: {tried} inputs in {clock.Elapsed.TotalMinutes:0.0} min, {outcomes.Count} distinct outcomes, {hangs} hangs, {unexpected} other exception types, {overCap} over the {cap >> 20} MiB cap");
report.AppendLine($"  peak allocation for one input {peak / 1048576.0:0.0} MiB, slowest input {slowest:0} ms");
foreach (var (o, n) in outcomes.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
    report.AppendLine($"  {n,9}  {o}");
Console.Write(report);
File.WriteAllText(Path.Combine(findings, "report.txt"), report.ToString());
return hangs + unexpected + overCap == 0 ? 0 : 1;

void Save(string kind, long index, byte[] input, string? note = null)
{
    var path = Path.Combine(findings, $"{kind}-{seed}-{index}.bin");
    File.WriteAllBytes(path, input);
    if (note != null) File.WriteAllText(path + ".txt", note);
    Console.WriteLine($"  finding: {kind} (input {index}) saved to {path}");
}

static string RepoRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Tunelark.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run the fuzz driver from inside the repository");
}
