using System.Buffers.Binary;
using Tunelark.Platform.Storage;

namespace Tunelark.Recording;

/// <summary>
/// Finishes recordings that were cut off (the app was killed, the power went): the two sizes of the header are
/// set from the file's length. Only files this app left unfinished are touched, known by the marker the recorder
/// keeps beside a file while it records, and the audio is never cut: a half frame at the end stays in the file,
/// undeclared.
/// </summary>
public static class RecordingRepair
{
    public const string MARKER_SUFFIX = ".unfinished";
    const int HeaderSize = 44;

    public enum Outcome { AlreadyFinished, Repaired, InUse, NotARecording, Missing, Failed }

    public readonly record struct Result(string Path, Outcome Outcome, long DataBytes, string? Error, int Rate = 0)
    {
        public double Seconds => Rate == 0 ? 0 : DataBytes / 4.0 / Rate;
    }

    /// <summary>The log line for a pass's result, or null when there is nothing to tell.</summary>
    public static string? Describe(Result r) => r.Outcome switch
    {
        Outcome.Repaired => $"Repaired the unfinished recording {r.Path}: {r.Seconds:0.0} s of audio",
        Outcome.Failed => $"The unfinished recording {r.Path} could not be repaired: {r.Error}",
        _ => null,
    };

    // Two passes over one folder (the launch and a listing) must not take each other's files for busy ones.
    static readonly object Gate = new();

    /// <summary>The markers in <paramref name="folder"/> now; none when it cannot be listed (the pass says why).</summary>
    public static HashSet<string> MarkersIn(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? new HashSet<string>(Directory.GetFiles(folder, "*" + MARKER_SUFFIX)) : new HashSet<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new HashSet<string>();
        }
    }

    /// <summary>The marker of a recording: a hidden empty file beside it.</summary>
    public static string MarkerFor(string wavPath) =>
        Path.Combine(Path.GetDirectoryName(wavPath) ?? "", "." + Path.GetFileName(wavPath) + MARKER_SUFFIX);

    /// <summary>
    /// Repairs every marked recording of <paramref name="folder"/> but <paramref name="recording"/>, the one this
    /// process is writing now. Worker-thread safe; file errors become results, never exceptions.
    /// </summary>
    /// <remarks>
    /// <paramref name="onlyMarkers"/> limits the pass to markers listed earlier: the launch's pass takes the ones
    /// that were there at launch, so it never opens a take this run made meanwhile.
    /// </remarks>
    public static List<Result> RepairFolder(string folder, string? recording, IReadOnlySet<string>? onlyMarkers = null)
    {
        var results = new List<Result>();
        lock (Gate)
        {
            string[] markers;
            try
            {
                if (!Directory.Exists(folder)) return results;
                markers = Directory.GetFiles(folder, "*" + MARKER_SUFFIX);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                results.Add(new Result(folder, Outcome.Failed, 0, e.Message));
                return results;
            }
            foreach (var marker in markers)
            {
                if (onlyMarkers != null && !onlyMarkers.Contains(marker)) continue;
                var name = Path.GetFileName(marker);
                if (!name.StartsWith('.') || name.Length <= 1 + MARKER_SUFFIX.Length) continue;
                var wav = Path.Combine(folder, name[1..^MARKER_SUFFIX.Length]);
                if (recording != null && Path.GetFullPath(wav) == Path.GetFullPath(recording)) continue;
                results.Add(Repair(wav, marker));
            }
        }
        return results;
    }

    static Result Repair(string wav, string marker)
    {
        var kind = RegularFile.KindAt(wav);
        if (kind == FileKind.Missing)
        {
            DeleteMarker(marker);
            return new Result(wav, Outcome.Missing, 0, null);
        }
        if (kind != FileKind.Regular)
        {
            // A FIFO or a device is never opened: no take of ours, and opening one can wait for ever.
            DeleteMarker(marker);
            return new Result(wav, Outcome.NotARecording, 0, null);
        }
        FileStream file;
        try
        {
            // Exclusive: a recorder that still writes the file (this app, or a second copy of it) keeps it shared.
            file = new FileStream(wav, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return new Result(wav, Outcome.InUse, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(wav, Outcome.Failed, 0, e.Message);
        }
        using (file)
        {
            try
            {
                var header = new byte[HeaderSize];
                if (file.Length < HeaderSize || file.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !IsRecordingHeader(header))
                {
                    DeleteMarker(marker);
                    return new Result(wav, Outcome.NotARecording, 0, null);
                }
                var data = (file.Length - HeaderSize) / 4 * 4;
                var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(24));
                var riff = unchecked((uint)(data + HeaderSize - 8));
                var declared = unchecked((uint)data);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)) == riff && BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(40)) == declared)
                {
                    DeleteMarker(marker);
                    return new Result(wav, Outcome.AlreadyFinished, data, null, rate);
                }
                Span<byte> size = stackalloc byte[4];
                file.Position = 4;
                BinaryPrimitives.WriteUInt32LittleEndian(size, riff);
                file.Write(size);
                file.Position = 40;
                BinaryPrimitives.WriteUInt32LittleEndian(size, declared);
                file.Write(size);
                file.Flush(flushToDisk: true);
                DeleteMarker(marker);
                return new Result(wav, Outcome.Repaired, data, null, rate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return new Result(wav, Outcome.Failed, 0, e.Message);
            }
        }
    }

    /// <summary>The 44-byte header the recorder writes: 16-bit stereo PCM with the data chunk right after it.</summary>
    static bool IsRecordingHeader(ReadOnlySpan<byte> h)
    {
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
        return h[..4].SequenceEqual("RIFF"u8) && h.Slice(8, 4).SequenceEqual("WAVE"u8) && h.Slice(12, 4).SequenceEqual("fmt "u8)
            && BinaryPrimitives.ReadUInt32LittleEndian(h[16..]) == 16 && BinaryPrimitives.ReadUInt16LittleEndian(h[20..]) == 1
            && BinaryPrimitives.ReadUInt16LittleEndian(h[22..]) == 2 && rate is >= 1000 and <= 384000
            && BinaryPrimitives.ReadUInt32LittleEndian(h[28..]) == rate * 4 && BinaryPrimitives.ReadUInt16LittleEndian(h[32..]) == 4
            && BinaryPrimitives.ReadUInt16LittleEndian(h[34..]) == 16 && h.Slice(36, 4).SequenceEqual("data"u8);
    }

    // A lock held by another handle: EWOULDBLOCK from flock on Linux (11) and macOS (35), ERROR_SHARING_VIOLATION on Windows.
    static bool IsSharingViolation(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) == 32;

    static void DeleteMarker(string marker)
    {
        try
        {
            File.Delete(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A marker that stays only means the file is checked again next time.
        }
    }
}
