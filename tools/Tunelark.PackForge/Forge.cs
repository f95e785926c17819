using System.Diagnostics;
using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Packs;
using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge;

/// <summary>What one pack came to: its mix levels and file sizes.</summary>
internal sealed record PackReport(PackDef Pack, float PalettePeak, float WorstSixPeak, long Bytes, double Seconds, IReadOnlyList<string> Files,
    PackMeasure Measure)
{
    public string Line =>
        $"Pack {Pack.Id} \"{Pack.Name}\" ({Pack.Genre}, {Pack.Bpm} bpm, {Pack.Key.Name}, {Pack.Bars} bars = {Pack.Frames} frames): " +
        $"{Pack.Loops.Count} loops, twelve palette loops mixed at 0.5 peak {PalettePeak:0.000}, " +
        $"worst six at 0.5 at most {WorstSixPeak:0.000}, palette loudness {Measure.MedianLevel:0.0} LUFS +-{Measure.Spread:0.0} LU, " +
        $"{Bytes / 1024.0:0} KiB, {Seconds:0.0} s";
}

/// <summary>No quality the encoder offers gives the file back at its exact length.</summary>
internal sealed class InexactEncodingException(string message) : Exception(message);

/// <summary>Writes the shipped content tree: catalogue, loops, previews and pictures.</summary>
internal static class Forge
{
    public const ulong DefaultSeed = 1;
    public const float LoopQuality = 0.4f;
    public const float PreviewQuality = 0.3f;
    const int PaletteSize = 12;

    public static IReadOnlyList<PackDef> Packs() => new[]
    {
        LofiPack.Build(),
        HipHopPack.Build(),
        HousePack.Build(),
        TechnoPack.Build(),
        TrapPack.Build(),
        DrumAndBassPack.Build(),
    };

    /// <summary>
    /// Writes every pack, the catalogue and the pictures, then removes files of ours that this run did not write;
    /// with <paramref name="onlyPack"/>, just that pack's loops and preview (for trying a change).
    /// </summary>
    public static void WriteAll(string outDir, ulong seed, Action<string> log, int? onlyPack = null)
    {
        var packs = Packs().Where(p => onlyPack == null || p.Id == onlyPack).ToList();
        // Packs run side by side; each has its own generators, so the files do not depend on the order.
        var reports = new PackReport[packs.Count];
        Parallel.For(0, packs.Count, i =>
        {
            reports[i] = WritePack(outDir, seed, packs[i]);
            log(reports[i].Line);
        });
        if (onlyPack != null) return;

        Directory.CreateDirectory(Path.Combine(outDir, "Preset"));
        File.WriteAllBytes(Path.Combine(outDir, "Preset", "Preset.json"), Catalogue.Write(packs));
        var pictures = Pictures.PictureSet.WriteAll(outDir, seed, packs);
        log($"Pictures: {pictures.Count} files; {Nudged} audio files were encoded at a nudged quality to decode exactly, {WavFallbacks} loops fell back to WAV");

        var expected = new HashSet<string>(reports.SelectMany(r => r.Files), StringComparer.Ordinal);
        foreach (var rel in pictures) expected.Add(Path.Combine(outDir, "Pictures", rel));
        foreach (var stale in StaleFiles(outDir, expected))
        {
            File.Delete(stale);
            log("Removed stale " + Path.GetRelativePath(outDir, stale));
        }
    }

    /// <summary>
    /// Sound, preview and picture files in the forge's own folders that this run did not write
    /// (a renamed loop would otherwise leave two files for one resource). Nothing else is touched.
    /// </summary>
    internal static IEnumerable<string> StaleFiles(string outDir, HashSet<string> expected)
    {
        string[] ours = { ".ogg", ".wav", ".png" };
        foreach (var folder in new[] { "Sound", "Preview", "Pictures" })
        {
            var dir = Path.Combine(outDir, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
                if (ours.Contains(Path.GetExtension(f).ToLowerInvariant()) && !expected.Contains(f))
                    yield return f;
        }
    }

    /// <summary>A tonal loop whose notes read further than this from equal temperament is rendered again, retuned.</summary>
    const double TuneCents = 1.5;

    /// <summary>
    /// Renders one loop: the pack's part, its role's mix chain, rumble removed, tuned like a sample would be (the
    /// filter sweeps of some voices pull their pitch a few cents), and brought to its role's loudness.
    /// </summary>
    public static StereoBuffer RenderLoop(PackDef pack, int index, ulong seed)
    {
        var def = pack.Loops[index];
        var buf = RenderRaw(pack, index, seed, 0);
        if (def.Tonal)
        {
            double cents = Pitch.MedianCents(Pitch.Notes(new Signal(buf.L, buf.R)));
            if (Math.Abs(cents) > TuneCents) buf = RenderRaw(pack, index, seed, -cents / 100);
        }
        Levels.Normalise(buf, def);
        return buf;
    }

    static StereoBuffer RenderRaw(PackDef pack, int index, ulong seed, double tune)
    {
        var ctx = new LoopContext(pack, Rng.For(seed, pack.Id, index), seed) { Tune = tune };
        pack.Loops[index].Render(ctx);
        LoopFx.Apply(ctx.Out, RoleChain.For(pack.Loops[index].Role));
        LoopFx.Apply(ctx.Out, new DcBlock());
        for (int i = 0; i < ctx.Frames; i++)
            if (!float.IsFinite(ctx.Out.L[i]) || !float.IsFinite(ctx.Out.R[i]))
                throw new InvalidOperationException($"{pack.Loops[index].Name} of pack {pack.Id} rendered a non-finite sample");
        return ctx.Out;
    }

    public static PackReport WritePack(string outDir, ulong seed, PackDef pack)
    {
        var sw = Stopwatch.StartNew();
        var soundDir = Path.Combine(outDir, "Sound", pack.Id.ToString());
        Directory.CreateDirectory(soundDir);
        var previewDir = Path.Combine(outDir, "Preview");
        Directory.CreateDirectory(previewDir);

        var loops = new StereoBuffer[pack.Loops.Count];
        Parallel.For(0, pack.Loops.Count, i => loops[i] = RenderLoop(pack, i, seed));

        // One gain for the whole pack keeps the balance of the roles and makes any six loops at
        // volume 0.5 stay below the headroom line.
        var all = loops.Select(b => (b.L, b.R)).ToList();
        float gain = Math.Min(Levels.SixHeadroom / Levels.WorstPeak(all, 6, 0.5f), Levels.SinglePeak / loops.Max(b => b.Peak()));
        foreach (var b in loops) b.Scale(gain);

        var sizes = new long[pack.Loops.Count];
        var files = new string[pack.Loops.Count + 1];
        var encoded = new (byte[] Bytes, string Ext)[pack.Loops.Count];
        Parallel.For(0, pack.Loops.Count, i => encoded[i] = EncodeLoop(loops[i], Serial(seed, pack.Id, i)));

        // The pack is judged as it ships, decoded, before a file of it is written.
        var shipped = encoded.Select(e => Files.Decode(e.Bytes, e.Ext)).ToList();
        var measure = PackMeasure.Of(pack, shipped);
        PackCheck.Verify(measure, measure.Table());
        for (int i = 0; i < pack.Loops.Count; i++)
        {
            files[i] = Path.Combine(soundDir, pack.Loops[i].Name + encoded[i].Ext);
            File.WriteAllBytes(files[i], encoded[i].Bytes);
            sizes[i] = encoded[i].Bytes.Length;
        }

        var preview = Preview.Arrange(pack, loops);
        var previewBytes = EncodeExact(preview, PreviewQuality, Serial(seed, pack.Id, 1000));
        files[^1] = Path.Combine(previewDir, pack.Id + ".ogg");
        File.WriteAllBytes(files[^1], previewBytes);

        var palette = loops.Take(PaletteSize).Select(b => (b.L, b.R)).ToList();
        return new PackReport(pack, Levels.MixPeak(palette, 0.5f), Levels.WorstPeak(palette, 6, 0.5f),
            sizes.Sum() + previewBytes.Length, sw.Elapsed.TotalSeconds, files, measure);
    }

    /// <summary>
    /// Encodes and decodes again: a file that does not come back at exactly its length is never written.
    /// The decoder sometimes ignores the end-of-stream trim after a block-size change and returns 448 frames
    /// too many, and the encoder itself sometimes fails on a block; a nudge of the quality changes the
    /// encoder's choices, so we try a few.
    /// </summary>
    /// <summary>
    /// A loop as Ogg Vorbis, or as 16-bit WAV when no quality decodes back to its exact length:
    /// a loop that is even a few frames short drifts out of phase, so exactness wins over size.
    /// </summary>
    public static (byte[] Bytes, string Extension) EncodeLoop(StereoBuffer buf, int serial)
    {
        try
        {
            return (EncodeExact(buf, LoopQuality, serial), ".ogg");
        }
        catch (InexactEncodingException)
        {
            Interlocked.Increment(ref _wavFallbacks);
            return (WavWriter.Encode(buf), ".wav");
        }
    }

    static int _wavFallbacks;

    public static int WavFallbacks => Volatile.Read(ref _wavFallbacks);

    static int _nudged;

    /// <summary>How many files so far needed another quality to come back exact.</summary>
    public static int Nudged => Volatile.Read(ref _nudged);

    public static byte[] EncodeExact(StereoBuffer buf, float quality, int serial)
    {
        string last = "";
        foreach (var nudge in new[] { 0f, -0.02f, 0.02f, -0.04f, 0.04f, -0.06f, 0.06f })
        {
            byte[] bytes;
            try
            {
                bytes = OggWriter.Encode(buf.L, buf.R, buf.Frames, quality + nudge, serial);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or DivideByZeroException)
            {
                // The encoder's residue search overruns on some blocks at some qualities; another quality avoids it.
                last = "encoder failed: " + e.Message;
                continue;
            }
            var back = Decoded.Ogg(bytes);
            if (back.Frames == buf.Frames && back.Channels == 2 && back.Rate == StereoBuffer.Rate)
            {
                if (nudge != 0) Interlocked.Increment(ref _nudged);
                return bytes;
            }
            last = $"{back.Frames} frames, {back.Channels} channels at {back.Rate} Hz";
        }
        throw new InexactEncodingException($"Ogg round trip never gave {buf.Frames} stereo frames at 48 kHz (last: {last})");
    }

    static int Serial(ulong seed, int pack, int item) => (int)(Rng.For(seed, pack, item, 77).NextUInt() & 0x7fffffff);
}
