namespace Tunelark.PackForge.Music;

/// <summary>How loud a loop sits in the mix; each role has its own target level.</summary>
internal enum Role { Drums, Bass, Harmony, Lead, Vocal, Fx }

/// <summary>One loop of a pack: its file name, mix role and how to play it.</summary>
internal sealed record LoopDef(string Name, Role Role, Action<LoopContext> Render);

/// <summary>One pack: everything the forge needs to write its loops, catalogue entry, preview and cover.</summary>
internal sealed class PackDef
{
    public required int Id;
    public required string Name;
    public required string Genre;
    public required int Bpm;
    public required int Bars;
    public required Key Key;
    /// <summary>Scale degree of each chord, one per <see cref="BarsPerChord"/> bars.</summary>
    public required int[] Progression;
    public int BarsPerChord = 1;
    public bool Sevenths = true;
    /// <summary>Fraction of a sixteenth by which the off sixteenths are late.</summary>
    public double Swing;
    public int Difficulty = 1;
    /// <summary>Hue of the cover art, 0..360.</summary>
    public double CoverHue;
    public int CoverStyle;
    public required List<LoopDef> Loops;

    /// <summary>
    /// Loop length in frames at 48 kHz: the exact bar length when the tempo divides it,
    /// otherwise the nearest frame (under half a frame off per loop).
    /// </summary>
    public int Frames => (int)Math.Round(Bars * 4 * 60 * 48000.0 / Bpm);

    public Chord ChordAtBar(int bar)
    {
        int i = (bar / BarsPerChord) % Progression.Length;
        return Key.ChordOn(Progression[i], Sevenths, raisedThirdOnFive: true);
    }
}
