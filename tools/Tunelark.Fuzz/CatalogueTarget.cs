using System.Text;
using Tunelark.LoopEngine;

namespace Tunelark.Fuzz;

/// <summary>
/// The pack catalogue through the app's own loader, then what the screens do with a pack (the palette check and
/// the display names). The documented outcome of a bad file is no catalogue and a reason.
/// </summary>
sealed class CatalogueTarget : IFuzzTarget
{
    readonly string _file = Path.Combine(Directory.CreateTempSubdirectory("tunelark-fuzz-catalogue-").FullName, "Preset.json");

    public string Name => "catalogue";

    public string Run(byte[] input)
    {
        File.WriteAllBytes(_file, input);
        var handler = new JsonHandler { internalConfig = _file };
        var data = handler.GetData();
        if (data == null)
        {
            var reason = handler.LastError ?? throw new InvalidOperationException("no catalogue and no reason");
            return Outcome.Shape("error", reason[(reason.IndexOf(" due reason ", StringComparison.Ordinal) + 12)..]);
        }
        foreach (var level in data.levels!)
        {
            JsonHandler.PaletteProblem(level);
            foreach (var note in level.notes) LoopController.DisplayName(note.loop ?? "");
            _ = level.name.ToUpperInvariant();
        }
        return "ok";
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var shipped = File.ReadAllBytes(Path.Combine(repoRoot, "assets", "Preset", "Preset.json"));
        var seeds = new List<byte[]>
        {
            shipped,
            Encoding.UTF8.GetBytes("{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":120,\"notes\":[{\"loop\":\"01_kick\",\"name\":\"kick\"}]}]}"),
        };
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] input, Mutation m) => JsonMutations.Aim(input, m);

    public byte[] Fix(byte[] input, uint choice) => input;
}
