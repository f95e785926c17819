/*
 * Runs the recordings scene headless for tests that write files, tap and inspect the result. The
 * constructor points the app's static data path at a fresh temporary folder; a test then writes
 * recordings with Wav, calls Load and steps frames through the base rig, which hands each frame's
 * samples to Output. Files meant for the first listing must exist before Load. Dispose ends the
 * host and removes the folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tunelark.Library;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Recording;
using Tunelark.SceneDescriptions;

namespace Tunelark.Tests.Library;

/// <summary>
/// The "My Records" scene in a headless host over a temporary data folder; every frame renders its own samples
/// offline into <see cref="Output"/>.
/// </summary>
public sealed class RecordsHarness : OfflineMenuRig, IDisposable
{

    public readonly string Data = Directory.CreateTempSubdirectory("tunelark-records-").FullName;
    public readonly List<float> Output = new();

    public RecordsHarness()
    {
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        AppPaths.persistentDataPath = Data;
    }

    public string Folder => Path.Combine(Data, OutputAudioRecorder.RECORDINGS_FOLDER);

    public RecordsLibraryManager Manager => RecordsLibraryManager.Instance;

    /// <summary>
    /// Drops rows already destroyed and copies the rest, so a list held by a test does not change
    /// as frames go by.
    /// </summary>
    public List<RecordItem> Rows => Manager.Rows.Where(r => !r.IsDestroyed).ToList();

    public RecordItem Row(string name) => Rows.Single(r => r.RecordName == name);

    public RecordsHarness Load()
    {
        _host.LoadScene(RecordsScene.NAME);
        WaitForList();
        return this;
    }

    public void WaitForList()
    {
        // One frame runs before the flag is polled, so a listing that starts only in that frame is
        // not taken for finished.
        Step();
        StepUntil(() => !Manager.IsLoading, "the records listing did not finish");
    }

    /// <summary>
    /// AddRange copies the samples, which matters because the rig reuses one buffer for every
    /// frame.
    /// </summary>
    protected override void Keep(float[] stereo) => Output.AddRange(stereo);

    /// <summary>
    /// Rounds up to whole frames at 60 a second: 0.26 s is 15.6 frames and so runs 16.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds * 60));

    public void TapIn(RecordItem row, string child) => Tap(Find(row.Node, child));

    /// <summary>
    /// Searches depth first, testing each child before its own children; the starting node itself
    /// is never a match.
    /// </summary>
    public static Node Find(Node under, string name)
    {
        foreach (var c in under.Children)
        {
            if (c.Name == name) return c;
            var found = FindOrNull(c, name);
            if (found != null) return found;
        }
        throw new InvalidOperationException($"no node '{name}' under '{under.Name}'");
    }

    /// <summary>
    /// The same walk as Find, but a miss gives null so that the search can go on to the next
    /// sibling.
    /// </summary>
    static Node? FindOrNull(Node under, string name)
    {
        foreach (var c in under.Children)
        {
            if (c.Name == name) return c;
            var found = FindOrNull(c, name);
            if (found != null) return found;
        }
        return null;
    }

    public static Node Named(string name) => SceneQuery.FindNode(name, includeInactive: true) ?? throw new InvalidOperationException("no node " + name);

    public static int Events(string name) => Debug.Lines.Count(l => l == "ANALYTICS MANAGER " + name);

    public static Vector2 AnchorMin(Node node) => node.Rect.anchorMin;

    /// <summary>
    /// Writes a PCM WAV: <paramref name="frames"/> frames of <paramref name="sample"/>(i) (16-bit unless told),
    /// with the data size it really has unless <paramref name="declaredBytes"/> says otherwise.
    /// </summary>
    public string Wav(string name, int frames, int rate = Rate, int channels = 2, int bits = 16, Func<int, short>? sample = null, long? declaredBytes = null)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        // Here i counts interleaved samples, not frames: in stereo, even values are left and odd
        // ones right.
        for (var i = 0; i < frames * channels; i++)
        {
            var v = sample?.Invoke(i) ?? 0;
            // 16-bit samples are signed, while 8-bit ones are unsigned with silence at 128. Only
            // these two depths are laid out properly.
            if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), v);
            else data[i] = (byte)(v + 128);
        }
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: the other 36 header bytes plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + (declaredBytes ?? data.Length)));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(rate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)(declaredBytes ?? data.Length));
        File.WriteAllBytes(path, h.Concat(data).ToArray());
        return path;
    }

    public void Dispose()
    {
        _host.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }
}
