namespace Tunelark.PackForge.Music;

/// <summary>
/// The six loops a producer puts on the board first: the kick, the clap (the beat where there is none), the
/// hats, the bass, a harmony and a voice (a lead where there is none), all from the palette. The forge measures a
/// full board by them and the preview's drop plays them.
/// </summary>
internal static class Board
{
    public const int Slots = 6;
    public const int Palette = 12;

    public static int[] Six(PackDef pack)
    {
        var palette = pack.Loops.Take(Palette).ToList();
        var chosen = new List<int>();
        void Take(Func<LoopDef, bool> wanted)
        {
            int i = palette.FindIndex(l => wanted(l) && !chosen.Contains(palette.IndexOf(l)));
            if (i >= 0) chosen.Add(i);
        }
        Take(l => l.Word == "kick");
        int before = chosen.Count;
        Take(l => l.Word == "clap");
        if (chosen.Count == before) Take(l => l.Word is "beat" or "drums");
        Take(l => l.Word == "cymbals");
        Take(l => l.Role == Role.Bass);
        Take(l => l.Role == Role.Harmony);
        before = chosen.Count;
        Take(l => l.Role == Role.Vocal);
        if (chosen.Count == before) Take(l => l.Role == Role.Lead);
        // A pack short of one of these fills the board from the palette in order.
        for (int i = 0; i < palette.Count && chosen.Count < Slots; i++)
            if (!chosen.Contains(i)) chosen.Add(i);
        return chosen.ToArray();
    }
}
