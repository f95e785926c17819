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
    /// <summary>
    /// The loops' coding quality: the lowest that keeps their width (at 0.4 a crash lost 9 dB of its side); a loop
    /// whose side still comes back more than <see cref="Analysis.PackCheck.MaxSideCodingDb"/> off is tried at
    /// <see cref="WideQualities"/>.
    /// </summary>
    public const float LoopQuality = 0.5f;

    /// <summary>
    /// Qualities for loops whose width the usual one does not keep. The encoder's output at these is checked block by
    /// block against the usual one's: above 0.58 it sometimes garbles tonal material (a voice came back at 0 dB of
    /// signal to error in stretches), which a decoded length alone does not show.
    /// </summary>
    static readonly float[] WideQualities = { 0.7f, 0.9f, 1.0f };

    public const float PreviewQuality = 0.5f;
    const int PaletteSize = Board.Palette;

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
    public static void WriteAll(string outDir, ulong seed, Action<string> log, int? onlyPack = null, bool unchecked_ = false)
    {
        var packs = Packs().Where(p => onlyPack == null || p.Id == onlyPack).ToList();
        // Packs run side by side; each has its own generators, so the files do not depend on the order.
        var reports = new PackReport[packs.Count];
        Parallel.For(0, packs.Count, i =>
        {
            reports[i] = WritePack(outDir, seed, packs[i], unchecked_ ? log : null);
            log(reports[i].Line);
        });
        if (onlyPack != null) return;

        Directory.CreateDirectory(Path.Combine(outDir, "Preset"));
        File.WriteAllBytes(Path.Combine(outDir, "Preset", "Preset.json"), Catalogue.Write(packs, seed));
        var pictures = Pictures.PictureSet.WriteAll(outDir, seed, packs);
        log($"Pictures: {pictures.Count} files; {Nudged} audio files were encoded at a nudged quality to decode exactly, {Widened} loops at a higher " +
            $"quality to keep their width, {WavFallbacks} loops fell back to WAV");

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

    /// <summary>Writes one pack once it passes its checks; with <paramref name="unchecked_"/>, anyway, its problems sent there.</summary>
    public static PackReport WritePack(string outDir, ulong seed, PackDef pack, Action<string>? unchecked_ = null)
    {
        var sw = Stopwatch.StartNew();
        var soundDir = Path.Combine(outDir, "Sound", pack.Id.ToString());
        Directory.CreateDirectory(soundDir);
        var previewDir = Path.Combine(outDir, "Preview");
        Directory.CreateDirectory(previewDir);

        var loops = new StereoBuffer[pack.Loops.Count];
        Parallel.For(0, pack.Loops.Count, i => loops[i] = RenderLoop(pack, i, seed));
        SetBoardLevel(pack, loops, seed);

        var sizes = new long[pack.Loops.Count];
        var files = new string[pack.Loops.Count + 1];
        var encoded = new (byte[] Bytes, string Ext)[pack.Loops.Count];
        Parallel.For(0, pack.Loops.Count, i => encoded[i] = UnderPeak(loops[i], true, b => EncodeLoop(b, Serial(seed, pack.Id, i))));

        var preview = Preview.Arrange(pack, loops, seed);
        var previewBytes = UnderPeak(preview, false, b => (EncodeExact(b, PreviewQuality, Serial(seed, pack.Id, 1000)), ".ogg")).Bytes;

        // The pack is judged as it ships, decoded, before a file of it is written.
        var shipped = encoded.Select(e => Files.Decode(e.Bytes, e.Ext)).ToList();
        var measure = PackMeasure.Of(pack, shipped, loops.Select(Files.FromBuffer).ToList(), Files.Decode(previewBytes, ".ogg"), seed);
        if (unchecked_ == null) PackCheck.Verify(measure, measure.Table());
        else unchecked_(string.Join(Environment.NewLine, PackCheck.Problems(measure).Prepend("Unchecked:")) + Environment.NewLine + measure.Table());
        for (int i = 0; i < pack.Loops.Count; i++)
        {
            files[i] = Path.Combine(soundDir, pack.Loops[i].Name + encoded[i].Ext);
            File.WriteAllBytes(files[i], encoded[i].Bytes);
            sizes[i] = encoded[i].Bytes.Length;
        }
        files[^1] = Path.Combine(previewDir, pack.Id + ".ogg");
        File.WriteAllBytes(files[^1], previewBytes);

        var palette = loops.Take(PaletteSize).Select(b => (b.L, b.R)).ToList();
        return new PackReport(pack, Levels.MixPeak(palette, 0.5f), Levels.WorstPeak(palette, 6, 0.5f),
            sizes.Sum() + previewBytes.Length, sw.Elapsed.TotalSeconds, files, measure);
    }

    /// <summary>
    /// One gain for the whole pack keeps the balance of the roles and puts a full board (its six loops at volume 0.5,
    /// ducked as the board ducks them) at the board's loudness; each loop's true peak is then held under the ceiling,
    /// and the gain set again for what that took off.
    /// </summary>
    internal static void SetBoardLevel(PackDef pack, StereoBuffer[] loops, ulong seed)
    {
        var board = Board.Six(pack);
        for (int pass = 0; pass < 3; pass++)
        {
            var signals = loops.Select(Files.FromBuffer).ToList();
            double gainDb = Levels.BoardLufs - Loudness.Integrated(Signal.Mix(PackMeasure.AsPlayed(pack, signals, board, board, seed), 0.5f));
            if (pass > 0 && Math.Abs(gainDb) < 0.05) break;
            var gain = (float)Math.Pow(10, gainDb / 20);
            Parallel.ForEach(loops, b =>
            {
                b.Scale(gain);
                Levels.LimitTruePeak(b);
            });
        }
    }

    /// <summary>
    /// Codes a loop or preview so that it decodes under the true-peak line: the coding's ringing lifts sharp peaks
    /// (a rim click came back a decibel and a half over its render), so a file that comes back over it is limited
    /// that much further and coded again.
    /// </summary>
    static (byte[] Bytes, string Ext) UnderPeak(StereoBuffer buf, bool loop, Func<StereoBuffer, (byte[] Bytes, string Ext)> encode)
    {
        double ceiling = Levels.TruePeakCeilingDb;
        var coded = encode(buf);
        for (int round = 0; round < 4; round++)
        {
            double peak = TruePeak.Dbtp(Files.Decode(coded.Bytes, coded.Ext), loop);
            if (peak <= PackCheck.MaxTruePeakDb - 0.1) break;
            ceiling -= peak - (PackCheck.MaxTruePeakDb - 0.1) + 0.1;
            Levels.LimitTruePeak(buf, loop, ceiling);
            coded = encode(buf);
        }
        return coded;
    }

    /// <summary>
    /// A loop as Ogg Vorbis, or as 16-bit WAV when no quality decodes back to its exact length:
    /// a loop that is even a few frames short drifts out of phase every cycle, so exactness wins over size. A loop
    /// whose width the usual quality loses is coded at the first higher quality that keeps it and codes every
    /// stretch of it at least about as faithfully.
    /// </summary>
    public static (byte[] Bytes, string Extension) EncodeLoop(StereoBuffer buf, int serial)
    {
        byte[] usual;
        try
        {
            usual = EncodeExact(buf, LoopQuality, serial);
        }
        catch (InexactEncodingException)
        {
            Interlocked.Increment(ref _wavFallbacks);
            return (WavWriter.Encode(buf), ".wav");
        }
        var render = Files.FromBuffer(buf);
        var decoded = Files.Decode(usual, ".ogg");
        if (!PackCheck.CodingMatters(render) || Math.Abs(Stereo.SideChangeDb(render, decoded)) <= PackCheck.MaxSideCodingDb) return (usual, ".ogg");
        var usualFit = Fidelity.Blocks(render, decoded);
        foreach (var quality in WideQualities)
        {
            byte[] wide;
            try
            {
                wide = EncodeExact(buf, quality, serial);
            }
            catch (InexactEncodingException)
            {
                continue;
            }
            var back = Files.Decode(wide, ".ogg");
            if (Math.Abs(Stereo.SideChangeDb(render, back)) <= PackCheck.MaxSideCodingDb && Fidelity.AtLeast(Fidelity.Blocks(render, back), usualFit))
            {
                Interlocked.Increment(ref _widened);
                return (wide, ".ogg");
            }
        }
        // Shipped as it is; the pack's check names the loop and the width it lost.
        return (usual, ".ogg");
    }

    static int _widened;

    /// <summary>How many loops so far were coded at a higher quality to keep their width.</summary>
    public static int Widened => Volatile.Read(ref _widened);

    static int _wavFallbacks;

    public static int WavFallbacks => Volatile.Read(ref _wavFallbacks);

    static int _nudged;

    /// <summary>How many files so far needed another quality to come back exact.</summary>
    public static int Nudged => Volatile.Read(ref _nudged);

    /// <summary>
    /// Encodes and decodes again: a file that does not come back at exactly its length is never written.
    /// The decoder sometimes ignores the end-of-stream trim after a block-size change and returns 448 frames
    /// too many, and the encoder itself sometimes fails on a block; a nudge of the quality changes the
    /// encoder's choices, so we try a few.
    /// </summary>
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
