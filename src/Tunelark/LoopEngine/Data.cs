namespace Tunelark.LoopEngine;

/// <summary>The root of the pack catalogue.</summary>
public class Data
{
    /// <summary>The packs in file order; the 1-based position is the pack's "Level".</summary>
    public List<LevelData>? levels;
}
