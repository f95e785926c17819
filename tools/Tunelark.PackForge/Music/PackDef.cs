namespace Tunelark.PackForge.Music;

/// <summary>How loud a loop sits in the mix; each role has its own target level.</summary>
internal enum Role { Drums, Bass, Harmony, Lead, Vocal, Fx }

/// <summary>The kick a loop carries: the pattern and feel it plays it with, so the catalogue can say where it hits.</summary>
internal sealed record KickKey(string Pattern, Feel Feel);

/// <summary>How far a loop dips under the board's kick (0 to 1) and how fast it comes back (seconds).</summary>
internal sealed record DuckSpec(double Depth, double Release);

/// <summary>One loop of a pack: its file name, mix role and how to play it.</summary>
internal sealed record LoopDef(string Name, Role Role, Action<LoopContext> Render)
{
    /// <summary>The kick this loop carries, which keys the board's duck; null when it has none.</summary>
    public KickKey? Kick { get; init; }

    /// <summary>How the loop dips under whichever kick plays on the board; null when it does not.</summary>
    public DuckSpec? Duck { get; init; }

    /// <summary>The frames the loop's kick hits on, in order within one cycle.</summary>
    public long[] KickFrames(PackDef pack, ulong seed)
    {
        if (Kick == null) return Array.Empty<long>();
        var ctx = new LoopContext(pack, new Rng(seed), seed);
        return Parts.HitFrames(ctx, Kick.Pattern, Kick.Feel).Select(f => (long)ctx.Out.Wrap(f)).Order().ToArray();
    }

    /// <summary>Its level against its role's, in LU: a part that should sit a little under or over its role.</summary>
    public double LevelOffset { get; init; }

    /// <summary>
    /// Sounds for a moment of the loop (a fill, a crash) rather than throughout, so its level is that of its loudest
    /// three seconds. Effect loops always are.
    /// </summary>
    public bool Moment { get => _moment || Role == Role.Fx; init => _moment = value; }

    readonly bool _moment;

    /// <summary>The name the palette shows: the words after the number.</summary>
    public string Word => Name.Length > 3 ? Name[3..] : Name;

    public bool Tonal => Role is Role.Bass or Role.Harmony or Role.Lead or Role.Vocal;
}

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
    /// <summary>The drums are played by a hand that pushes, pulls and varies its strength (lo-fi, hip-hop); else tight.</summary>
    public bool HandPlayed;
    /// <summary>The bass is an 808 or a reese that fills the kick's band, so the kick must be tuned and cut to stand over it.</summary>
    public bool SubBass;
    /// <summary>Hue of the cover art, 0..360.</summary>
    public double CoverHue;
    public int CoverStyle;
    public required List<LoopDef> Loops;

    /// <summary>
    /// Loop length in frames at 48 kHz: the exact bar length when the tempo divides it,
    /// otherwise the nearest frame (under half a frame off per loop).
    /// </summary>
    public int Frames => (int)Math.Round(Bars * 4 * 60 * 48000.0 / Bpm);

    /// <summary>
    /// The pitch classes the pack's music may use: its key's scale, and the chord tones its progression borrows
    /// (the raised leading tone of a minor key's major dominant).
    /// </summary>
    public IReadOnlySet<int> ScaleClasses
    {
        get
        {
            var set = new HashSet<int>(Enumerable.Range(0, 12).Where(pc => Key.InScale(pc)));
            for (int bar = 0; bar < Progression.Length * BarsPerChord; bar++) set.UnionWith(ChordAtBar(bar).Classes);
            return set;
        }
    }

    public Chord ChordAtBar(int bar)
    {
        int i = (bar / BarsPerChord) % Progression.Length;
        return Key.ChordOn(Progression[i], Sevenths, raisedThirdOnFive: true);
    }
}
