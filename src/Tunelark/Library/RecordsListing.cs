using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;
using Tunelark.Recording;

namespace Tunelark.Library;

/// <summary>
/// Lists the recordings folder on a worker, ready at the start of a later frame: unfinished recordings are
/// repaired first, each ".wav" file's duration comes from its header (nothing is decoded), its date from the
/// file system; the newest comes first. The file being recorded is left out.
/// </summary>
public sealed class RecordsListing : AsyncLoad
{
    const string Extension = OutputAudioRecorder.FILE_EXTENSION;

    readonly string _folder;
    readonly string? _recording;
    readonly List<RecordInfo> _found = new();
    readonly List<string> _notes = new();
    string? _error;

    RecordsListing(string folder, string? recording)
    {
        _folder = folder;
        _recording = recording == null ? null : System.IO.Path.GetFullPath(recording);
    }

    /// <summary>Starts listing <paramref name="folder"/>, leaving out <paramref name="recording"/> (the file being recorded, if any).</summary>
    public static RecordsListing Start(string folder, string? recording)
    {
        var listing = new RecordsListing(folder, recording);
        listing.Begin();
        return listing;
    }

    /// <summary>The recordings, newest first; empty until done.</summary>
    public IReadOnlyList<RecordInfo> Records { get; private set; } = Array.Empty<RecordInfo>();

    /// <summary>Log lines of the repairs made while listing.</summary>
    public IReadOnlyList<string> Notes { get; private set; } = Array.Empty<string>();

    /// <summary>Why the folder could not be listed, or null.</summary>
    public string? error { get; private set; }

    protected override void Work()
    {
        var busy = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in RecordingRepair.RepairFolder(_folder, _recording))
        {
            if (r.Outcome == RecordingRepair.Outcome.InUse) busy.Add(System.IO.Path.GetFullPath(r.Path));
            var line = RecordingRepair.Describe(r);
            if (line != null) _notes.Add(line);
        }
        if (!Directory.Exists(_folder)) return;
        foreach (var path in Directory.EnumerateFiles(_folder))
        {
            var file = System.IO.Path.GetFileName(path);
            // The file's own extension, as it is spelled: "a.wav.txt" or a folder "x.wav/" is no recording.
            if (!file.EndsWith(Extension, StringComparison.Ordinal)) continue;
            var full = System.IO.Path.GetFullPath(path);
            if (full == _recording || busy.Contains(full)) continue;
            var name = file[..^Extension.Length];
            _found.Add(Describe(path, name.Length > 0 ? name : file));
        }
        _found.Sort(static (a, b) => b.Created != a.Created ? b.Created.CompareTo(a.Created) : string.CompareOrdinal(a.Name, b.Name));
    }

    static RecordInfo Describe(string path, string name)
    {
        DateTime created;
        try
        {
            created = FileTimes.CreatedUtc(path).ToLocalTime();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            created = DateTime.MinValue;
        }
        try
        {
            var info = WavInfo.Read(path);
            return new RecordInfo(path, name, created, info.Seconds, null);
        }
        catch (AudioDecodeException e)
        {
            return new RecordInfo(path, name, created, 0, e.Message);
        }
    }

    protected override void Fail(Exception e) => _error = e.Message;

    protected override void Publish()
    {
        Records = _found;
        Notes = _notes;
        error = _error;
    }
}
