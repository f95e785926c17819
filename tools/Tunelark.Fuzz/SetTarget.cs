using System.Text;
using Tunelark.Sets;

namespace Tunelark.Fuzz;

/// <summary>
/// The set file as the sets list reads it. The one documented error is <see cref="SetFileException"/>; a set it
/// takes must also write out and read back as the same set, or the next save would lose it.
/// </summary>
sealed class SetTarget : IFuzzTarget
{
    public string Name => "set";

    public string Run(byte[] input)
    {
        BoardSet set;
        try
        {
            set = SetFile.Parse(input);
        }
        catch (SetFileException e)
        {
            return Outcome.Shape("error", e.Message);
        }
        var again = SetFile.Parse(SetFile.Write(set));
        if (!again.Equivalent(set)) throw new InvalidOperationException("the set does not read back as it was written");
        return set.Slots.Count == 0 ? "ok, empty board" : "ok";
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var saved = new DateTime(2027, 1, 3, 11, 20, 0, DateTimeKind.Utc);
        var seeds = new List<byte[]>
        {
            SetFile.Write(new BoardSet(3, false, "Deep Night", new[]
            {
                new SetSlot(0, "01_kick", 1f, true), new SetSlot(2, "04_bass_line", 0.35f, true), new SetSlot(5, "09_keys", 0.5f, false),
            }, "flanger", 0.75f, false, true, saved)),
            SetFile.Write(new BoardSet(1_234_567, true, "My Pack ♪", new[] { new SetSlot(1, "01_Ünïcode loop", 0f, true) }, "", 0f, true, false, saved)),
            Encoding.UTF8.GetBytes("{\"version\":1,\"saved\":\"2027-01-03T11:20:00Z\",\"pack\":{\"id\":1,\"own\":false,\"name\":\"\"},\"slots\":[],\"effect\":\"\",\"output\":{\"level\":1,\"muted\":false},\"metronome\":false}"),
        };
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] input, Mutation m) => JsonMutations.Aim(input, m);

    public byte[] Fix(byte[] input, uint choice) => input;
}
