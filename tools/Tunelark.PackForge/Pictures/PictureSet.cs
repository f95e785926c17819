/*
 * Turns the pack list and the fixed device, body and icon tables into PNG files plus a JSON
 * manifest. Plan only describes the pictures and hands out functions; the drawing happens when
 * WriteAll or ContactSheet calls them. WriteAll draws in parallel and writes the manifest last,
 * while ContactSheet draws the same plan one by one onto a single image.
 */
using System.Text.Json;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Pictures;

/// <summary>Writes every picture the screens name, and a manifest listing them by group and name.</summary>
internal static class PictureSet
{
    /// <summary>
    /// Path is relative to the "Pictures" folder and keeps forward slashes on every platform, as
    /// the manifest stores it.
    /// </summary>
    public sealed record Entry(string Group, string Name, string Path, int Width, int Height);

    /// <summary>What gets drawn: group, picture name and how to draw it.</summary>
    public static IEnumerable<(string Group, string Name, Func<Canvas> Draw)> Plan(ulong seed, IReadOnlyList<PackDef> packs)
    {
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            // Rng.For is called inside the function with the same arguments for both entries
            // below, so neither drawing uses up random numbers of the other.
            Canvas Cover() => Covers.Draw(pack, Rng.For(seed, pack.Id, 5000));
            // The library looks covers up by catalogue position, the toolbar by pack id.
            yield return ("Covers/Position", (i + 1).ToString(), Cover);
            yield return ("Covers/Id", pack.Id.ToString(), Cover);
        }
        foreach (var (device, colour) in DevicePictures.Pairs)
            yield return ("Devices", device + "_" + colour, () => DevicePictures.Draw(device, DevicePictures.Colours[colour]));
        yield return ("Bodies", "Body0", () => Bodies.Draw(0));
        yield return ("Bodies", "Body1", () => Bodies.Draw(1));
        foreach (var icon in Icons.Names)
            yield return ("Icons", icon, () => Icons.Draw(icon));
    }

    /// <summary>Writes the pictures and the manifest; returns the pictures' paths relative to "Pictures".</summary>
    public static IReadOnlyList<string> WriteAll(string outDir, ulong seed, IReadOnlyList<PackDef> packs)
    {
        var plan = Plan(seed, packs).ToArray();
        var entries = new Entry[plan.Length];
        // Each iteration fills only its own slot, so no lock is needed and the manifest keeps the
        // plan's order. Group and name together must be unique, or two iterations would write the
        // same file.
        Parallel.For(0, plan.Length, i =>
        {
            var (group, name, draw) = plan[i];
            var canvas = draw();
            var rel = group + "/" + name + ".png";
            var path = Path.Combine(outDir, "Pictures", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, canvas.ToPng());
            entries[i] = new Entry(group, name, rel, canvas.Width, canvas.Height);
        });
        // Reached only when all pictures are written; an exception in the loop leaves the manifest
        // untouched.
        File.WriteAllBytes(Path.Combine(outDir, "Pictures", "manifest.json"), Manifest(entries));
        return entries.Select(e => e.Path.Replace('/', Path.DirectorySeparatorChar)).ToArray();
    }

    /// <summary>Every picture on the app's background, for checking the look by eye.</summary>
    public static byte[] ContactSheet(ulong seed, IReadOnlyList<PackDef> packs)
    {
        var plan = Plan(seed, packs).ToArray();
        const int cell = 200, cols = 8;
        // The row count rounds up: 33 pictures need (33 + 7) / 8 = 5 rows.
        var sheet = new Canvas(cols * cell, (plan.Length + cols - 1) / cols * cell);
        // A constant distance of -1 counts as inside everywhere, so the whole sheet gets full
        // coverage.
        sheet.Fill((_, _) => -1, Rgba.Bytes(16, 15, 17));
        for (int i = 0; i < plan.Length; i++)
        {
            var pic = plan[i].Draw();
            // The smallest whole factor that brings the width to 180 or less: a 384 pixel cover
            // gives 3 and is shown at 128, a 128 pixel icon stays at 1.
            int factor = Math.Max(1, (int)Math.Ceiling(pic.Width / 180.0));
            int w = pic.Width / factor;
            sheet.Draw(pic, (i % cols) * cell + (cell - w) / 2, (i / cols) * cell + (cell - pic.Height / factor) / 2, factor);
        }
        return sheet.ToPng();
    }

    static byte[] Manifest(IEnumerable<Entry> entries)
    {
        var ms = new MemoryStream();
        // Disposing the writer flushes the JSON into the stream but leaves the stream open, so the
        // line break has to be added after this block.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("pictures");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("group", e.Group);
                w.WriteString("name", e.Name);
                w.WriteString("path", e.Path);
                w.WriteNumber("width", e.Width);
                w.WriteNumber("height", e.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
