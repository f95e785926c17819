namespace Tunelark.LoopEngine;

/// <summary>One pack of the catalogue. Field names are the catalogue's keys.</summary>
public class LevelData
{
    public int id;
    public string name = "";
    public string author = "";
    public int bpm;
    public int diff;
    public int orderBy;
    public string genre = "";
    /// <summary>The pack's loops; the first twelve fill the palette.</summary>
    public List<NoteData> notes = new();
}
