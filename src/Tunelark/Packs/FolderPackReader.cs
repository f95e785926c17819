using System.Globalization;
using System.Text;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Utils;

namespace Tunelark.Packs;

/// <summary>
/// Reads one folder as a pack: its audio files, its tempo (from "pack.json", else the longest loop), and which
/// loops share the pack's length. Every file is treated as hostile: each is bounded and a bad one is left out with
/// its reason, never taking the rest of the pack with it. Safe on a worker thread.
/// </summary>
public static class FolderPackReader
{
    /// <summary>Files looked at in one folder; more are left out (the palette shows twelve).</summary>
    public const int MAX_FILES = 64;

    /// <summary>
    /// The most memory a pack's palette loops may take decoded: twelve stereo loops of 1 min 50 s at 48 kHz. A loop
    /// of two minutes decodes to 46 MB, and twelve of them with the decodes' own buffers took gigabytes.
    /// </summary>
    public const long MAX_DECODED_BYTES = 512L << 20;

    /// <summary>
    /// Reads <paramref name="folder"/>. With <paramref name="decode"/> every file is decoded (what the library does in
    /// the background, so a corrupt file shows on its row); without, lengths come from the headers alone.
    /// <paramref name="progress"/> gets (files done, files in all) after each file.
    /// </summary>
    public static FolderPack Read(string folder, int id, int rate, bool decode, Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        var manifest = PackManifest.Read(folder);
        var name = manifest.Name ?? PackManifest.CleanName(Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))) ?? "Pack";
        var leftOut = new List<LeftOutLoop>();
        foreach (var p in manifest.Problems) leftOut.Add(new LeftOutLoop(PackManifest.FILE_NAME, p));
        var manifestProblems = leftOut.Count;

        List<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder)
                .Where(f => PackAudio.IsAudioName(f) && !Path.GetFileName(f).StartsWith('.'))
                .OrderBy(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase).ThenBy(f => f, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unplayable(folder, id, name, rate, leftOut, "The folder cannot be read: " + e.Message);
        }
        if (files.Count > MAX_FILES)
        {
            foreach (var f in files.Skip(MAX_FILES)) leftOut.Add(new LeftOutLoop(Path.GetFileName(f), $"the pack holds more than {MAX_FILES} loops"));
            files = files.Take(MAX_FILES).ToList();
        }

        var measured = new List<(string File, long Frames, int Channels, long Overrun)>();
        for (var i = 0; i < files.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var file = files[i];
            try
            {
                if (decode)
                {
                    var (clip, overrun) = PackAudio.Decode(file, rate);
                    measured.Add((file, clip.samples, clip.channels, overrun));
                }
                else
                {
                    var (frames, channels, overrun) = PackAudio.Probe(file, rate);
                    measured.Add((file, frames, channels, overrun));
                }
            }
            catch (AudioDecodeException e)
            {
                leftOut.Add(new LeftOutLoop(Path.GetFileName(file), PackAudio.Reason(e, file)));
            }
            progress?.Invoke(i + 1, files.Count);
        }
        if (files.Count == 0) return Unplayable(folder, id, name, rate, leftOut, "No loops: put WAV, Ogg Vorbis or MP3 files in this folder.");
        if (measured.Count == 0) return Unplayable(folder, id, name, rate, leftOut, $"None of its {files.Count} files can be played.");

        var longest = Longest(measured.Select(m => (m.Frames, m.Overrun)));
        var bpm = manifest.Bpm;
        if (bpm == null)
        {
            var inferred = PackTempo.Infer(longest, rate);
            if (inferred == null)
                return Unplayable(folder, id, name, rate, leftOut, string.Format(CultureInfo.InvariantCulture,
                    "Its longest loop, {0:0.00} s, is no whole number of bars from {1} to {2} BPM; give its \"bpm\" in {3}.",
                    (double)longest / rate, PackTempo.MIN_BPM, PackTempo.MAX_BPM, PackManifest.FILE_NAME));
            bpm = inferred.Value.Bpm;
        }

        var loops = new List<PackLoop>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        long decodedBytes = 0;
        foreach (var (file, frames, channels, overrun) in measured)
        {
            var repeats = Padded(frames, overrun, longest) ? 1 : LoopFit.Repeats(frames, longest, rate);
            if (repeats == 0)
            {
                leftOut.Add(new LeftOutLoop(Path.GetFileName(file), LoopFit.WhyNot(frames, longest, rate)));
                continue;
            }
            var loopName = LoopName(Path.GetFileNameWithoutExtension(file), loops.Count + 1);
            if (names.Contains(loopName))
            {
                leftOut.Add(new LeftOutLoop(Path.GetFileName(file), $"another file already gives the loop '{loopName}'"));
                continue;
            }
            // Only the palette's loops are ever decoded, each to the pack's whole length.
            var bytes = longest * channels * sizeof(float);
            if (loops.Count < Defaults.LOOPS_COUNT && decodedBytes + bytes > MAX_DECODED_BYTES)
            {
                leftOut.Add(new LeftOutLoop(Path.GetFileName(file), string.Format(CultureInfo.InvariantCulture,
                    "the pack's loops would take {0:0} MiB of memory with this one, more than the {1} MiB a pack may have; a shorter pack, or mono loops, fit more",
                    (decodedBytes + bytes) / 1048576.0, MAX_DECODED_BYTES >> 20)));
                continue;
            }
            if (loops.Count < Defaults.LOOPS_COUNT) decodedBytes += bytes;
            names.Add(loopName);
            loops.Add(new PackLoop(file, loopName, repeats, overrun));
        }
        // The manifest's problems are logged but are no loops left out.
        var lost = leftOut.Skip(manifestProblems).ToList();
        return new FolderPack(folder, id, name, bpm.Value, longest, rate, loops, lost, null)
        {
            ManifestProblems = leftOut.Take(manifestProblems).Select(l => l.Reason).ToList(),
            Decoded = decode,
        };
    }

    /// <summary>
    /// Decodes one kept loop and repeats it to the pack's length. The file may have changed since the pack was read:
    /// a loop that no longer fits throws, naming why. Loops decode side by side only on <see cref="LoopDecodes"/>.
    /// </summary>
    public static AudioClip LoadLoop(FolderPack pack, PackLoop loop) => Fit(pack, loop, PackAudio.Decode(loop.File, pack.Rate).Clip);

    /// <summary>
    /// Where a pack's loops decode: two at a time. A decode holds the file, its samples and their resampled copy at
    /// once, several times what the loop keeps, and twelve side by side took gigabytes; two keep the pack's loading
    /// quick and its peak near its keep. The loops after them wait in this queue holding no thread, so the pool's
    /// other work (covers, listings, the legal texts, previews) runs meanwhile.
    /// </summary>
    public static readonly TaskScheduler LoopDecodes = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxConcurrencyLevel: 2).ConcurrentScheduler;

    static AudioClip Fit(FolderPack pack, PackLoop loop, AudioClip clip)
    {
        // The padding that runs past the pack's length is cut off: the music ends where the longest loop does.
        if (Padded(clip.samples, loop.Overrun, pack.Frames))
        {
            var cut = clip.GetData().AsSpan(0, (int)(pack.Frames * clip.channels)).ToArray();
            // Kept as compact as the loop was.
            clip = clip.isCompact ? AudioClip.Compact(clip.name, cut, clip.channels, clip.frequency) : new AudioClip(clip.name, cut, clip.channels, clip.frequency);
        }
        var repeats = LoopFit.Repeats(clip.samples, pack.Frames, pack.Rate);
        if (repeats == 0) throw new AudioDecodeException(LoopFit.WhyNot(clip.samples, pack.Frames, pack.Rate));
        var fitted = repeats == 1 && clip.samples == pack.Frames ? clip : LoopFit.Repeat(clip, repeats, pack.Frames);
        return fitted.Renamed(loop.LoopName);
    }

    /// <summary>
    /// The board's name for a file: a name already in the board's form ("01_kick") is kept; any other gets its
    /// position as the three-character prefix, with blanks as underscores ("My Kick" as loop 3 is "03_My_Kick").
    /// </summary>
    public static string LoopName(string stem, int position)
    {
        var sb = new StringBuilder(stem.Length + 3);
        foreach (var c in stem) if (!char.IsControl(c)) sb.Append(char.IsWhiteSpace(c) || c is '/' or '\\' ? '_' : c);
        var s = sb.ToString().Trim('_');
        if (s.Length > 3 && char.IsAsciiDigit(s[0]) && char.IsAsciiDigit(s[1]) && s[2] == '_') return s;
        return position.ToString("00", CultureInfo.InvariantCulture) + "_" + (s.Length == 0 ? "loop" : s);
    }

    /// <summary>
    /// The pack's length: its longest loop, where a loop that may run past its music by <c>Overrun</c> frames (an
    /// MP3 without gapless information) and runs past the longest of the others by no more than that counts as that
    /// long. Its padding would otherwise make the pack a few hundredths of a second long for every other loop.
    /// </summary>
    static long Longest(IEnumerable<(long Frames, long Overrun)> loops)
    {
        var all = loops.ToList();
        var exact = all.Where(l => l.Overrun == 0).Select(l => l.Frames).DefaultIfEmpty(0).Max();
        return all.Max(l => exact > 0 && Padded(l.Frames, l.Overrun, exact) ? exact : l.Frames);
    }

    /// <summary>True when a loop is longer than the pack only by what may be its padding: it is cut to the pack's length.</summary>
    static bool Padded(long frames, long overrun, long length) => overrun > 0 && frames > length && frames - length <= overrun;

    static FolderPack Unplayable(string folder, int id, string name, int rate, List<LeftOutLoop> leftOut, string problem) =>
        new(folder, id, name, 0, 0, rate, Array.Empty<PackLoop>(), leftOut, problem);
}
