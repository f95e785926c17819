using System.Buffers.Binary;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Audio.Devices;
using Tunelark.Recording;

namespace Tunelark.Tests.Recording;

/// <summary>
/// Recordings cut off by a kill: a marked file whose header sizes are stale gets them from its length; nothing
/// else is touched, and no byte of audio is cut.
/// </summary>
public sealed class RecordingRepairTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-repair-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What a killed recorder leaves: its provisional header (sizes as last written) and the samples.</summary>
    string Leftover(string name, int frames, int extraBytes = 0, long declared = 0, bool marked = true, byte[]? header = null)
    {
        var path = Path.Combine(_dir, name);
        var bytes = new byte[44 + frames * 4 + extraBytes];
        (header ?? WavHeader.Build(48000, declared)).CopyTo(bytes, 0);
        for (var i = 44; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(path, bytes);
        if (marked) File.WriteAllBytes(RecordingRepair.MarkerFor(path), Array.Empty<byte>());
        return path;
    }

    static uint DataSize(string path) => BinaryPrimitives.ReadUInt32LittleEndian(File.ReadAllBytes(path).AsSpan(40));

    [Fact]
    public void Marked_recordings_get_their_sizes_from_their_length_and_nothing_else_changes()
    {
        var stale = Leftover("stale.wav", 48000, extraBytes: 2, declared: 4000);
        var staleBytes = File.ReadAllBytes(stale);
        var finished = Leftover("finished.wav", 100, declared: 400);
        var foreign = Leftover("foreign.wav", 100, marked: false);
        var notOurs = Leftover("mono.wav", 100, header: MonoHeader());
        var gone = Path.Combine(_dir, "gone.wav");
        File.WriteAllBytes(RecordingRepair.MarkerFor(gone), Array.Empty<byte>());
        var busy = Leftover("busy.wav", 100);
        var current = Leftover("current.wav", 100);
        var before = new[] { foreign, notOurs, busy, current }.ToDictionary(p => p, File.ReadAllBytes);

        List<RecordingRepair.Result> results;
        // Held as the recorder holds its file: shared for reading, written by its owner.
        using (new FileStream(busy, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
            results = RecordingRepair.RepairFolder(_dir, current);

        var outcome = results.ToDictionary(r => Path.GetFileName(r.Path), r => r.Outcome);
        Assert.Equal(RecordingRepair.Outcome.Repaired, outcome["stale.wav"]);
        Assert.Equal(RecordingRepair.Outcome.AlreadyFinished, outcome["finished.wav"]);
        Assert.Equal(RecordingRepair.Outcome.NotARecording, outcome["mono.wav"]);
        Assert.Equal(RecordingRepair.Outcome.Missing, outcome["gone.wav"]);
        Assert.Equal(RecordingRepair.Outcome.InUse, outcome["busy.wav"]);
        Assert.False(outcome.ContainsKey("foreign.wav"));
        Assert.False(outcome.ContainsKey("current.wav"));

        // The stale one: whole frames declared, the half frame kept in the file, every sample byte untouched.
        var repaired = File.ReadAllBytes(stale);
        Assert.Equal(staleBytes.Length, repaired.Length);
        Assert.Equal(staleBytes[44..], repaired[44..]);
        Assert.Equal(48000u * 4, DataSize(stale));
        Assert.Equal(48000u * 4 + 36, BinaryPrimitives.ReadUInt32LittleEndian(repaired.AsSpan(4)));
        Assert.Equal(1.0, WavInfo.Read(stale).Seconds, 6);
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));

        var markers = Directory.GetFiles(_dir, "*" + RecordingRepair.MARKER_SUFFIX).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { ".busy.wav.unfinished", ".current.wav.unfinished" }, markers);
    }

    static byte[] MonoHeader()
    {
        var h = WavHeader.Build(48000, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 1);
        return h;
    }
}
