/*
 * Feeds PNG bytes to the picture loader and aims mutations at the chunk layout that
 * Formats.PngChunks finds. Aim edits the array in place, which leaves the seeds intact because
 * Mutator.Apply hands it a clone; Fix then usually repairs the chunk checksums. Exceptions other
 * than the documented one leave Run and are recorded by the watchdog.
 */
using System.Buffers.Binary;
using Tunelark.Platform.Ui;

namespace Tunelark.Fuzz;

/// <summary>The picture loader on PNG bytes. The one documented error is <see cref="InvalidDataException"/>.</summary>
sealed class PictureTarget : IFuzzTarget
{
    public string Name => "png";

    public string Run(byte[] input)
    {
        try
        {
            var s = Pictures.Decode("fuzz", input);
            return s.width > 0 ? "ok" : "ok, empty";
        }
        catch (InvalidDataException e)
        {
            return Outcome.Shape("error", e.Message);
        }
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        // Ordinal sorting keeps seed positions stable, which matters because a plan picks its seed
        // by index.
        var pictures = Path.Combine(repoRoot, "assets", "Pictures");
        var seeds = Directory.GetFiles(Path.Combine(pictures, "Icons"), "*.png").Order(StringComparer.Ordinal).Take(8)
            .Concat(Directory.GetFiles(Path.Combine(pictures, "Devices"), "*.png").Order(StringComparer.Ordinal).Take(2))
            .Select(File.ReadAllBytes).ToList();
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] d, Mutation m)
    {
        var chunks = Formats.PngChunks(d);
        if (chunks.Count == 0) return d;
        // Skips the length and type fields, 4 bytes each, to reach the first chunk's data.
        var ihdr = chunks[0].Offset + 8;
        switch (m.Kind - Mutator.Blind)
        {
            case 0:
            case 1:
                // Case 0 hits the width and case 1 the height, 4 bytes further on. Adding 0 to 2
                // steps just past a boundary value, and 0xFFFFFFFF wraps to 0 or 1.
                if (ihdr + 8 <= d.Length)
                    BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(ihdr + (m.Kind - Mutator.Blind) * 4), (uint)Mutator.Interesting[m.B % (uint)Mutator.Interesting.Length] + m.C % 3);
                return d;
            // Writes a bit depth of 1, 2, 4, 8 or 16.
            case 2: if (ihdr + 9 <= d.Length) d[ihdr + 8] = (byte)(1 << (int)(m.B % 5)); return d;
            case 3: if (ihdr + 13 <= d.Length) d[ihdr + 9 + m.B % 4] = (byte)m.C; return d;
            case 4:
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(chunks[(int)(m.A % (uint)chunks.Count)].Offset), (uint)Mutator.Interesting[m.B % (uint)Mutator.Interesting.Length]);
                return d;
            default:
            {
                var c = chunks[(int)(m.A % (uint)chunks.Count)];
                if (c.Length > 0) d[c.Offset + 8 + (int)(m.B % (uint)c.Length)] = (byte)m.C;
                return d;
            }
        }
    }

    public byte[] Fix(byte[] input, uint choice)
    {
        // Four choices in five get valid checksums; the rest keep stale ones, so the mismatch path
        // is exercised as well.
        if (choice % 5 != 0) Formats.FixPngChecksums(input);
        return input;
    }
}
