using System.Text;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;

namespace Tunelark.Fuzz;

/// <summary>
/// The preference file as the app loads it at start-up. Load must never throw; a bad file is kept aside (or a
/// copy made when values were dropped) and the app goes on, with a save that works.
/// </summary>
sealed class PrefsTarget : IFuzzTarget
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-fuzz-prefs-").FullName;

    public string Name => "prefs";

    public string Run(byte[] input)
    {
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        var file = Path.Combine(_dir, Prefs.FileName);
        File.WriteAllBytes(file, input);
        Debug.ClearCaptured();
        Prefs.Load(_dir);
        var error = Debug.Lines.FirstOrDefault(l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
        var backups = Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*");
        if (error != null && backups.Length == 0) throw new InvalidOperationException("a bad file was not kept: " + error);
        if (backups.Length > 0 && !File.ReadAllBytes(backups[0]).AsSpan().SequenceEqual(input))
            throw new InvalidOperationException("the kept copy differs from the file");
        Prefs.SetInt("Level", 2);
        Debug.ClearCaptured();
        Prefs.Save();
        var refused = Debug.Lines.Any(l => l.StartsWith("ERROR: Could not save", StringComparison.Ordinal));
        Debug.ClearCaptured();
        Prefs.Load(_dir);
        // Whatever was written must load again without a fault: a save the next start refuses would lose everything.
        if (Debug.Lines.Any(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)) && (error == null || !refused))
            throw new InvalidOperationException("the file the app wrote does not load: " + Debug.Lines[0]);
        if (!refused && Prefs.GetInt("Level") != 2) throw new InvalidOperationException("the preferences do not save after this file");
        if (error == null) return "ok";
        return Outcome.Shape(error.Contains("is unreadable", StringComparison.Ordinal) ? "kept aside" : "value dropped", error[7..].Replace(file, "…"));
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes("{\n  \"ints\": {\n    \"GdprApplied\": 1,\n    \"Level\": 3,\n    \"LevelID\": 3,\n    \"OnboardingWatched\": 1\n  },\n  \"strings\": {\n    \"Effect\": \"chorus\"\n  }\n}"),
            Encoding.UTF8.GetBytes("{\"ints\":{},\"strings\":{}}"),
        };
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] input, Mutation m) => JsonMutations.Aim(input, m);

    public byte[] Fix(byte[] input, uint choice) => input;
}
