/*
 * Builds the catalogue JSON in memory and hands it back as bytes; Forge saves them after all packs
 * are rendered. One forward pass over packs and their loops streams the properties straight out,
 * so statement order is the order in the JSON. Nothing is kept between calls.
 */
using System.Text;
using System.Text.Json;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge;

/// <summary>
/// Writes the catalogue the app reads: one entry per pack, its loops as notes; a loop that carries a kick or ducks
/// under one has a "sidechain" entry with the kick's hits (seconds from the loop's start) or its dip.
/// </summary>
internal static class Catalogue
{
    /// <summary>
    /// The seed must be the one the loops were rendered with, since the kick times are worked out
    /// again from it here.
    /// </summary>
    public static byte[] Write(IReadOnlyList<PackDef> packs, ulong seed)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("levels");
            for (int p = 0; p < packs.Count; p++)
            {
                var pack = packs[p];
                w.WriteStartObject();
                w.WriteNumber("id", pack.Id);
                w.WriteString("name", pack.Name);
                w.WriteString("author", "Tunelark");
                w.WriteNumber("bpm", pack.Bpm);
                w.WriteNumber("diff", pack.Difficulty);
                // Comes from the list position, not the id, so reordering the packs renumbers
                // this.
                w.WriteNumber("orderBy", p + 1);
                w.WriteString("genre", pack.Genre);
                w.WriteStartArray("notes");
                // Four beats a bar at 480 ticks each: 8 bars give 15360.
                int ticksPerLoop = pack.Bars * 4 * 480;
                foreach (var loop in pack.Loops)
                {
                    w.WriteStartObject();
                    w.WriteString("loop", loop.Name);
                    // Drops exactly three characters, so "ab_warm_pad" shows as "warm pad"; a
                    // shorter name throws.
                    w.WriteString("name", DisplayName(loop.Name));
                    w.WriteNumber("ticks", 0);
                    w.WriteNumber("durationTicks", ticksPerLoop);
                    w.WriteNumber("velocity", 1.0);
                    if (loop.Kick != null || loop.Duck != null)
                    {
                        w.WriteStartObject("sidechain");
                        if (loop.Kick != null)
                        {
                            w.WriteStartArray("kicks");
                            // The cast keeps the fraction: frame 24000 at 48000 Hz is written as
                            // 0.5.
                            foreach (var frame in loop.KickFrames(pack, seed)) w.WriteNumberValue(Math.Round(frame / (double)Audio.StereoBuffer.Rate, 6));
                            w.WriteEndArray();
                        }
                        if (loop.Duck != null)
                        {
                            w.WriteNumber("duck", loop.Duck.Depth);
                            w.WriteNumber("release", loop.Duck.Release);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Must follow the using block, whose end flushes the writer into the stream.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>What the palette shows: the prefix dropped, underscores as spaces.</summary>
    public static string DisplayName(string loop) => loop[3..].Replace('_', ' ');
}
