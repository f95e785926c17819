using System.Diagnostics;
using Tunelark.PackForge;

string? outDir = null;
ulong seed = Forge.DefaultSeed;
string? contactSheet = null;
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
            Analysis.Spectrograms(args[i + 2], seed, int.Parse(args[i + 1]) - 1, Console.WriteLine);
            return 0;
        case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], out var s):
            seed = s;
            i++;
            break;
        default:
            Console.Error.WriteLine($"PackForge: unknown or incomplete argument '{args[i]}'.");
            Console.Error.WriteLine("Usage: Tunelark.PackForge --out DIR [--seed N] [--contact-sheet FILE.png]");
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
    Console.Error.WriteLine("Usage: Tunelark.PackForge --out DIR [--seed N] [--contact-sheet FILE.png]");
    return 2;
}

var sw = Stopwatch.StartNew();
var gate = new object();
try
{
    Forge.WriteAll(Path.GetFullPath(outDir), seed, line => { lock (gate) Console.WriteLine(line); });
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"PackForge: cannot write '{outDir}': {e.Message}");
    return 1;
}
Console.WriteLine($"Done in {sw.Elapsed.TotalSeconds:0.0} s (seed {seed}).");
return 0;
