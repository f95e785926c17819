namespace Tunelark.LoopEngine;

/// <summary>
/// How a loop takes part in the board's duck (the catalogue's optional "sidechain" of a note): a loop with kicks keys
/// it, a loop with a depth dips under whichever of those plays. A note without it does neither.
/// </summary>
public class SidechainData
{
    /// <summary>Where the loop's kick hits, in seconds from its start; absent when it carries no kick.</summary>
    public List<double>? kicks;

    /// <summary>How far the loop dips under a kick that plays, 0 to 1 (0, or absent: it does not duck).</summary>
    public float duck;

    /// <summary>Seconds the dip takes to come back.</summary>
    public float release = 0.12f;
}
