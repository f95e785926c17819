using System.Diagnostics;
using Tunelark.PackForge;
using Tunelark.PackForge.Analysis;

string? outDir = null;
ulong seed = Forge.DefaultSeed;
string? contactSheet = null;
int? onlyPack = null;
bool unchecked_ = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--contact-sheet" when i + 1 < args.Length:
            contactSheet = args[++i];
            break;
        case "--spectrograms" when i + 2 < args.Length:
            // --spectrograms PACK FILE.png: every loop of one pack as synthesized now, one strip each.
            var pack = Forge.Packs().Single(p => p.Id == int.Parse(args[i + 1]));
            var rendered = Enumerable.Range(0, pack.Loops.Count).AsParallel().AsOrdered()
                .Select(k => Files.FromBuffer(Forge.RenderLoop(pack, k, seed))).ToList();
            File.WriteAllBytes(args[i + 2], Sonogram.Png(rendered));
            return 0;
        case "--measure" when i + 1 < args.Length:
            // --measure DIR [PACK]: the figures of the loops under DIR/Sound and the previews under DIR/Preview, the
            // loops' width also against a fresh render of them (so DIR should hold what this forge writes).
            int? only = i + 2 < args.Length && int.TryParse(args[i + 2], out var id) ? id : null;
            foreach (var p in Forge.Packs().Where(p => only == null || p.Id == only))
            {
                var renders = Enumerable.Range(0, p.Loops.Count).AsParallel().AsOrdered()
                    .Select(k => Files.FromBuffer(Forge.RenderLoop(p, k, seed))).ToList();
                var previewFile = Path.Combine(args[i + 1], "Preview", p.Id + ".ogg");
                var preview = File.Exists(previewFile) ? Files.Load(previewFile) : null;
                Console.WriteLine(PackMeasure.Of(p, Files.LoadPack(args[i + 1], p), renders, preview).Table());
            }
            return 0;
        case "--mix-spectrogram" when i + 3 < args.Length:
            // --mix-spectrogram DIR[,DIR2...] PACK FILE.png: that pack's six-loop board mixed at 0.5, as shipped under
            // each DIR, one strip each (a before and an after, say).
            var mixed = Forge.Packs().Single(p => p.Id == int.Parse(args[i + 2]));
            var six = Tunelark.PackForge.Music.Board.Six(mixed);
            // Only the board's six, by name: an older content folder may name its other loops differently.
            var strips = args[i + 1].Split(',').Select(dir => Signal.Mix(six.Select(b =>
                Files.Load(Files.Find(dir, mixed.Id, mixed.Loops[b].Name) ?? throw new FileNotFoundException($"no {mixed.Loops[b].Name} of pack {mixed.Id} under {dir}"))), 0.5f)).ToList();
            File.WriteAllBytes(args[i + 3], Sonogram.Png(strips));
            return 0;
        case "--duck-capture" when i + 3 < args.Length:
        {
            // --duck-capture CAPTURE.wav DIR PACK: a capture of the pack's beat and bass (no kick loop) read against
            // their files under DIR: where the bass dips, against where the beat's kicks and the kick loop's are.
            var pk = Forge.Packs().Single(p => p.Id == int.Parse(args[i + 3]));
            var shipped = Files.LoadPack(args[i + 2], pk);
            Console.WriteLine(DuckReport.Of(pk, shipped, Files.Load(args[i + 1]), seed));
            return 0;
        }
        case "--measure-capture" when i + 1 < args.Length:
        {
            // --measure-capture FILE.wav [SKIP]: a capture (what the app played) as a master is read, from SKIP seconds on.
            var capture = Files.Load(args[i + 1]);
            int skip = i + 2 < args.Length && double.TryParse(args[i + 2], out var sec) ? (int)(sec * Signal.Rate) : 0;
            var heard = new Signal(capture.L[skip..], capture.R[skip..]);
            Console.WriteLine($"{args[i + 1]} from {skip / (double)Signal.Rate:0.0} s: " + MixMeasure.Of(heard, loop: false).Line());
            return 0;
        }
        case "--pack" when i + 1 < args.Length && int.TryParse(args[i + 1], out var one):
            // Only this pack's loops and preview (for trying a change): the catalogue and pictures stay as they are.
            onlyPack = one;
            i++;
            break;
        case "--unchecked":
            // For tuning: a pack that fails its checks is written anyway, its problems printed.
            unchecked_ = true;
            break;
        case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], out var s):
            seed = s;
            i++;
            break;
        default:
            Console.Error.WriteLine($"PackForge: unknown or incomplete argument '{args[i]}'.");
            Usage();
            return 2;
    }
}
if (contactSheet != null)
{
    File.WriteAllBytes(contactSheet, Tunelark.PackForge.Pictures.PictureSet.ContactSheet(seed, Forge.Packs()));
    Console.WriteLine("Contact sheet written to " + contactSheet);
    if (outDir == null) return 0;
}
if (outDir == null)
{
    Usage();
    return 2;
}

var sw = Stopwatch.StartNew();
var gate = new object();
try
{
    Forge.WriteAll(Path.GetFullPath(outDir), seed, line => { lock (gate) Console.WriteLine(line); }, onlyPack, unchecked_);
}
catch (AggregateException e) when (e.InnerExceptions.All(x => x is PackCheckException))
{
    foreach (var x in e.InnerExceptions) Console.Error.WriteLine("PackForge: a pack fails its checks:\n" + x.Message);
    return 1;
}
catch (PackCheckException e)
{
    Console.Error.WriteLine("PackForge: a pack fails its checks:\n" + e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"PackForge: cannot write '{outDir}': {e.Message}");
    return 1;
}
Console.WriteLine($"Done in {sw.Elapsed.TotalSeconds:0.0} s (seed {seed}).");
return 0;

static void Usage() => Console.Error.WriteLine(
    "Usage: Tunelark.PackForge --out DIR [--seed N] [--pack ID] [--unchecked] [--contact-sheet FILE.png]\n" +
    "       Tunelark.PackForge --measure DIR [PACK]\n" +
    "       Tunelark.PackForge [--seed N] --spectrograms PACK FILE.png\n" +
    "       Tunelark.PackForge --mix-spectrogram DIR[,DIR...] PACK FILE.png");
