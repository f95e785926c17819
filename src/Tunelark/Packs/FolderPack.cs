using System.Globalization;
using Tunelark.LoopEngine;

namespace Tunelark.Packs;

/// <summary>
/// One loop a folder pack keeps: its file, the loop name the board uses, how often it repeats, and how many frames of
/// it may be padding past its music (cut where it runs past the pack's length).
/// </summary>
public sealed record PackLoop(string File, string LoopName, int Repeats, long Overrun = 0);

/// <summary>A file of the folder that is no loop of the pack, and why.</summary>
public sealed record LeftOutLoop(string File, string Reason);

/// <summary>
/// A pack read from a folder: its name and tempo, the loops it keeps (all <see cref="Frames"/> long once
/// repeated), and the files it left out. <see cref="Problem"/> says why a pack cannot be played at all.
/// </summary>
public sealed record FolderPack(
    string Folder,
    int Id,
    string Name,
    double Bpm,
    long Frames,
    int Rate,
    IReadOnlyList<PackLoop> Loops,
    IReadOnlyList<LeftOutLoop> LeftOut,
    string? Problem)
{
    /// <summary>What was wrong with "pack.json" (the pack was read without the values at fault).</summary>
    public IReadOnlyList<string> ManifestProblems { get; init; } = Array.Empty<string>();

    /// <summary>True when every file was decoded, false when the lengths came from the headers alone.</summary>
    public bool Decoded { get; init; }

    public bool Playable => Problem == null && Loops.Count > 0;

    /// <summary>The pack as the board reads packs: id, name, tempo and the loop names in file order.</summary>
    public LevelData ToLevel() => new()
    {
        id = Id,
        name = Name,
        bpm = (int)Math.Round(Bpm),
        genre = "",
        author = "",
        notes = Loops.Select(l => new NoteData { loop = l.LoopName, name = l.LoopName }).ToList(),
    };

    /// <summary>The kept loop with this board name, or null.</summary>
    public PackLoop? Loop(string loopName) => Loops.FirstOrDefault(l => l.LoopName == loopName);

    /// <summary>What the library row says under the name: the tempo and loops, and what was left out and why.</summary>
    public string Summary()
    {
        if (Problem != null) return Problem;
        var text = string.Format(CultureInfo.InvariantCulture, "{0:0.#} BPM · {1} loop{2}", Bpm, Loops.Count, Loops.Count == 1 ? "" : "s");
        if (LeftOut.Count == 0) return text;
        // Named, so the row says which file and why: the first few, and how many more.
        const int NAMED = 3;
        var named = LeftOut.Take(NAMED).Select(l => $"{l.File} ({ReasonKind(l.Reason)})");
        var more = LeftOut.Count > NAMED ? string.Format(CultureInfo.InvariantCulture, " and {0} more", LeftOut.Count - NAMED) : "";
        return text + " · left out: " + string.Join(", ", named) + more;
    }

    /// <summary>The short kind of a reason, for the row; the log keeps the whole text.</summary>
    static string ReasonKind(string reason)
    {
        if (reason.Contains("whole share", StringComparison.Ordinal)) return "length fits no share of the longest";
        if (reason.Contains("repeats a loop may have", StringComparison.Ordinal)) return "too short to repeat";
        if (reason.Contains("of memory", StringComparison.Ordinal)) return "past the pack's memory";
        if (reason.Contains("longer than", StringComparison.Ordinal) || reason.Contains("over the limit", StringComparison.Ordinal)) return "too long";
        if (reason.Contains("not a regular file", StringComparison.Ordinal) || reason.Contains("not a file", StringComparison.Ordinal)) return "not a file";
        if (reason.Contains("empty", StringComparison.Ordinal)) return "empty file";
        if (reason.Contains("not a WAV", StringComparison.Ordinal)) return "not audio";
        return "unreadable";
    }
}
