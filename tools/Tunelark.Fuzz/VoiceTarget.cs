using System.Text;
using Tunelark.Voice;

namespace Tunelark.Fuzz;

/// <summary>
/// The voice collection file through the app's reader and its path check, as the recorder does at start. The
/// documented outcomes are a list of entries, or the errors the recorder catches and sets the file aside for.
/// </summary>
sealed class VoiceTarget : IFuzzTarget
{
    readonly string _root = Directory.CreateTempSubdirectory("tunelark-fuzz-voice-").FullName;

    public string Name => "voice";

    public string Run(byte[] input)
    {
        List<ClipPromptPair>? list;
        try
        {
            // Read from a file as the recorder reads it: bounded, and decoded strictly.
            var file = Path.Combine(_root, "0Brindlecall.json");
            File.WriteAllBytes(file, input);
            list = JsonSerialisationHelper.LoadFromFile<List<ClipPromptPair>>(file);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            return Outcome.Shape("error", e.InnerException is Newtonsoft.Json.JsonException inner ? inner.Message : e.Message);
        }
        catch (InvalidDataException e)
        {
            return Outcome.Shape("error", e.Message);
        }
        if (list == null) return "ok, no list";
        if (list.Count > RecordAndSerializeAudio.MAX_ENTRIES) return "error: too many entries";
        var resolved = 0;
        foreach (var pair in list)
            if (pair != null && ClipFiles.TryResolve(_root, pair._ClipPath, out _, out _)) resolved++;
        return resolved == list.Count ? "ok" : "ok, some clip paths refused";
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var pairs = new List<ClipPromptPair>
        {
            new("Voice Prompts/0/0.wav", "Say the name of the pack"),
            new("Voice Prompts/0/1.wav", "Count to four in time"),
        };
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes(JsonSerialisationHelper.ConvertToJson(pairs)),
            Encoding.UTF8.GetBytes("[{\"$type\":\"Tunelark.Voice.ClipPromptPair, Tunelark\",\"_ClipPath\":\"../../etc/passwd\",\"_Prompt\":\"x\"}]"),
        };
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] input, Mutation m) => JsonMutations.Aim(input, m);

    public byte[] Fix(byte[] input, uint choice) => input;
}
