namespace Tunelark.LoopEngine;

/// <summary>One loop entry of a pack. Field names are the catalogue's keys.</summary>
public class NoteData
{
    /// <summary>The loop name: a three-character prefix, then words joined by underscores.</summary>
    public string loop = "";
    public string name = "";
    public int ticks;
    public int durationTicks;
    public float velocity;

    /// <summary>Whether the loop keys the board's duck or dips under it; absent in older catalogues (nothing ducks).</summary>
    public SidechainData? sidechain;
}
