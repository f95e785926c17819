using System.Text;
using Tunelark.Packs;

namespace Tunelark.Fuzz;

/// <summary>
/// An own pack's "pack.json" beside one good loop, read as the library reads a folder. The documented outcomes
/// are the manifest's values or its problems; whatever the manifest holds, the loop must stay playable and the
/// row's summary must be made.
/// </summary>
sealed class PackTarget : IFuzzTarget
{
    readonly string _folder = Directory.CreateTempSubdirectory("tunelark-fuzz-pack-").FullName;

    public PackTarget()
    {
        // Two seconds of 8 kHz mono: a one-bar loop at 120 BPM.
        var samples = new float[2 * 16000];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(0.3 * Math.Sin(i * 0.05));
        File.WriteAllBytes(Path.Combine(_folder, "01_kick.wav"), AudioTarget.Wav(samples, 1, 8000, 16, 1, false));
    }

    public string Name => "pack";

    public string Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_folder, PackManifest.FILE_NAME), input);
        var pack = FolderPackReader.Read(_folder, 1_000_001, 8000, decode: false);
        if (!pack.Playable) throw new InvalidOperationException("a manifest took the pack's loop with it: " + pack.Problem);
        _ = pack.Summary();
        _ = pack.ToLevel();
        if (pack.ManifestProblems.Count > 0) return Outcome.Shape("problem", pack.ManifestProblems[0]);
        var m = PackManifest.Parse(input);
        return $"ok{(m.Name != null ? ", name" : "")}{(m.Bpm != null ? ", bpm" : "")}";
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes("{ \"name\": \"Night Drive\", \"bpm\": 120 }"),
            Encoding.UTF8.GetBytes("{\n  // a comment\n  \"name\": \"Caf\u00e9 \u266b\",\n  \"bpm\": 122.5,\n}"),
            Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"bpm\": 96}")).ToArray(),
            Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"name\": \"Wide\"}")).ToArray(),
        };
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] input, Mutation m) => JsonMutations.Aim(input, m);

    public byte[] Fix(byte[] input, uint choice) => input;
}
