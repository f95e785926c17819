using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Audio.Writing;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;

namespace Tunelark.Recording;

/// <summary>
/// Records the final mix (after master) into a 16-bit stereo WAV in "Tunelark Recordings" of the data folder.
/// The file starts with a valid header whose sizes a writer thread keeps up to date; the audio thread only
/// converts each buffer and copies it into a ring allocated once, which that thread drains to the disk. While a
/// recording runs a marker file sits beside it, so a recording cut off by a kill is repaired at the next launch.
/// A recording still running when the scene unloads or the app quits is stopped and finished, and a failed write
/// (disk full) or a disk too slow for the ring stops it, keeping what was written, with the reason in
/// <see cref="LastError"/>. Every take is a new file ("name (2).wav" when the name is taken), and a take stops,
/// whole, at the longest a WAV header can state.
/// </summary>
public class OutputAudioRecorder : Component, IAudioFilter
{
    public const string DEFAULT_FILENAME = "record";
    public const string FILE_EXTENSION = ".wav";
    public const string RECORDINGS_FOLDER = "Tunelark Recordings";

    // The last recording's name and file, shared by the running app's screens (the save dialog reads them).
    sealed class LastRecording
    {
        public string Name = "";
        public string Path = "";
        public TakeFile? File;
    }

    static LastRecording Last => EngineRuntime.Current.Item<LastRecording>();

    string _filePath = "";

    int outputRate;
    readonly int headerSize = WavHeader.Size;
    string fileName = "";
    volatile bool recOutput;
    Stream? fileStream;

    /// <summary>Opens the recording file; null for a plain file (tests pass a failing stream for a full disk).</summary>
    internal Func<string, Stream>? OpenFile;

    readonly object _gate = new();
    // Room for the largest buffer the engine hands out, as 16-bit samples.
    readonly byte[] _block = new byte[AudioEngine.MaxBufferFrames * 2 * 2];
    SampleRing? _ring;
    RecordingWriter? _writer;
    volatile bool _overflowed;
    volatile bool _full;
    long _framesRecorded;
    long _maxFrames = long.MaxValue;
    bool _waiting;
    bool _registered;
    string? _lastError;

    /// <summary>Seconds of audio the ring holds while the disk is slow; past that the recording stops.</summary>
    public float ringSeconds { get; set; } = 8f;

    /// <summary>
    /// The most sample data a take holds: under the 4 GiB a WAV header's sizes can state (5 h 47 min of 16-bit
    /// stereo at 48 kHz). The take stops there, whole and playable, instead of writing sizes that wrap round.
    /// </summary>
    public const long MAX_DATA_BYTES = 4_000_000_000;

    /// <summary>The data a take may hold (tests set a smaller one); whole frames.</summary>
    public long maxDataBytes { get; set; } = MAX_DATA_BYTES;

    /// <summary>How long before the limit the player is told the take will stop.</summary>
    public float limitWarningSeconds { get; set; } = 60f;

    /// <summary>
    /// True while rendering runs faster than real time on the app's own thread (lockstep, --virtual-time): a full
    /// ring then waits for the disk, so a take of any length is complete and the same on every machine.
    /// </summary>
    internal bool? waitForDisk;

    /// <summary>Names tried after a clash: "name (2).wav" up to this number.</summary>
    const int MAX_SUFFIX = 9999;

    /// <summary>How often the writer thread rewrites the header's sizes and flushes the file to the disk.</summary>
    public float sizesIntervalSeconds { get; set; } = 1f;

    public static string RecordName => Last.Name;

    public static string FilePath => Last.Path;

    public bool IsRecording => recOutput;

    /// <summary>Why the last recording could not start or stopped early; null when it went as asked.</summary>
    public string? LastError => _lastError;

    /// <summary>Seconds of audio in the current (or last) recording.</summary>
    public double RecordedSeconds => outputRate == 0 ? 0 : Volatile.Read(ref _framesRecorded) / (double)outputRate;

    /// <summary>Seconds a take may last at this rate before it reaches <see cref="maxDataBytes"/>.</summary>
    public double LongestSeconds => outputRate == 0 ? 0 : maxDataBytes / 4 / (double)outputRate;

    /// <summary>True once the running take is within <see cref="limitWarningSeconds"/> of its longest.</summary>
    public bool NearLimit => recOutput && LongestSeconds - RecordedSeconds <= limitWarningSeconds;

    /// <summary>The file of the last take as it was when it ended, so nothing but that take is ever deleted as it.</summary>
    public static TakeFile? LastFile => Last.File;

    /// <summary>"5 h 47 min": the longest a take may last, for the messages.</summary>
    public string LongestText
    {
        get
        {
            var minutes = (long)(LongestSeconds / 60);
            return minutes >= 60 ? $"{minutes / 60} h {minutes % 60} min" : $"{minutes} min";
        }
    }

    /// <summary>The recordings folder: persistent data path + "/Tunelark Recordings".</summary>
    public static string RecordingsFolder => AppPaths.persistentDataPath + "/" + RECORDINGS_FOLDER;

    protected override void Awake()
    {
        outputRate = AudioSettings.outputSampleRate;
        Application.Quitting += OnQuitting;
        RepairLeftovers();
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        AudioEngine.AddFinalMixCallback(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        // Keeps receiving the mix while its node is hidden: a recording does not pause with the screen.
    }

    protected override void Update()
    {
        if (!recOutput) return;
        if (_full)
        {
            _lastError = "it reached the longest a WAV file can hold, " + LongestText;
            Debug.Log("Recording stopped: " + _lastError + "; the whole take is kept in " + _filePath);
            StopRecording();
            return;
        }
        var writer = _writer;
        if (writer?.Error == null && !_overflowed) return;
        // Stopping drains the ring: a disk that fails that write is full, not slow, and the reason names it, whichever
        // the recorder noticed first.
        StopRecording();
        _lastError = writer?.Error is { } writeError ? "writing the file failed (" + writeError + ")" : "the disk could not keep up with the recording";
        Debug.LogError("Recording stopped: " + _lastError + "; the part recorded so far is kept in " + _filePath);
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnQuitting;
        StopRecording();
        if (_registered) AudioEngine.RemoveFinalMixCallback(this);
        _registered = false;
    }

    void OnQuitting() => StopRecording();

    /// <summary>The file name for a requested record name (see <see cref="RecordNames.FileNameFor"/>).</summary>
    public static string FileNameFor(string? recordFileName) => RecordNames.FileNameFor(recordFileName);

    public void StartRecording(string? recordFileName)
    {
        var name = FileNameFor(recordFileName);
        if (!string.IsNullOrEmpty(recordFileName)) Debug.Log("File name is " + name);
        if (recOutput)
        {
            // The running recording keeps its file and its names.
            Debug.LogError("Recording is in progress already");
            return;
        }
        fileName = name;
        Last.Name = recordFileName ?? "";
        Last.File = null;
        _lastError = null;
        if (!StartWriting(fileName)) return;
        _maxFrames = Math.Max(0, maxDataBytes / 4);
        _waiting = waitForDisk ?? AudioEngine.DeviceName == "lockstep";
        lock (_gate)
        {
            _overflowed = false;
            _full = false;
            Volatile.Write(ref _framesRecorded, 0);
            recOutput = true;
        }
    }

    bool StartWriting(string name)
    {
        string folder;
        try
        {
            folder = RecordingsFolder;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return FailStart("the recordings folder cannot be created (" + e.Message + ")");
        }
        var stem = System.IO.Path.GetFileNameWithoutExtension(name);
        var path = folder + "/" + name;
        Stream? file = null;
        try
        {
            // A new file every time: a take never replaces another, even one started in the same second.
            for (var k = 2; ; k++)
            {
                if (!File.Exists(path) && !Directory.Exists(path))
                {
                    try
                    {
                        file = (OpenFile ?? OpenOnDisk)(path);
                        break;
                    }
                    catch (IOException) when (File.Exists(path) || Directory.Exists(path))
                    {
                        // Made by someone else between the check and the open: the next name.
                    }
                }
                if (k > MAX_SUFFIX) throw new IOException($"every name from \"{stem}\" to \"{stem} ({MAX_SUFFIX})\" is taken");
                path = folder + "/" + stem + " (" + k + ")" + FILE_EXTENSION;
                Last.Name = stem + " (" + k + ")";
            }
            _filePath = path;
            Last.Path = path;
            // A valid header from the first byte on: sizes 0 until the writer thread fills them in.
            file.Write(WavHeader.Build(outputRate, 0));
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Nothing half-made may stay behind looking like a recording; a file this take did not make stays.
            if (file != null)
            {
                file.Dispose();
                TryDelete(path);
            }
            _filePath = path;
            Last.Path = path;
            return FailStart("the file " + path + " cannot be written (" + e.Message + ")");
        }
        MarkUnfinished(path);
        fileStream = file;
        var capacity = Math.Max(_block.Length, (int)(ringSeconds * outputRate) * 4);
        if (_ring == null || _ring.Capacity != capacity) _ring = new SampleRing(capacity);
        else _ring.Clear();
        _writer = new RecordingWriter(file, _ring, TimeSpan.FromSeconds(sizesIntervalSeconds));
        _writer.Start();
        return true;
    }

    bool FailStart(string reason)
    {
        _lastError = reason;
        Debug.LogError("Cannot start recording: " + reason);
        return false;
    }

    public void StopRecording()
    {
        lock (_gate)
        {
            if (!recOutput) return;
            recOutput = false;
        }
        // The audio thread writes no more: the writer drains the rest, then the header gets its final sizes.
        _writer?.Finish();
        _writer = null;
        WriteHeader();
        Last.File = TakeFile.Of(_filePath);
        TryDelete(RecordingRepair.MarkerFor(_filePath));
    }

    /// <summary>
    /// Audio thread: converts the buffer and copies it into the ring; never waits for the disk, except in lockstep,
    /// where this runs on the app's own thread faster than real time and waits (bounded) for the ring to drain.
    /// </summary>
    public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
    {
        if (!recOutput || _overflowed || _full) return;
        count = Math.Min(count, _block.Length / 2);
        // The last block of a take that reaches its longest is cut to whole frames at the limit.
        var room = _maxFrames - Volatile.Read(ref _framesRecorded);
        if (room * 2 < count) count = (int)Math.Max(0, room * 2);
        WavHeader.ConvertTo16(data.AsSpan(offset, count), _block);
        if (_waiting) WaitForRoom(count * 2);
        lock (_gate)
        {
            if (!recOutput) return;
            // A block that does not fit ends the recording here: a gap would be worse than an early end.
            if (!_ring!.TryWrite(_block.AsSpan(0, count * 2)))
            {
                _overflowed = true;
                return;
            }
            Volatile.Write(ref _framesRecorded, _framesRecorded + count / 2);
            if (_framesRecorded >= _maxFrames) _full = true;
        }
    }

    // Lockstep only, never on a real audio thread: a disk stalled for longer than this still ends the take.
    void WaitForRoom(int bytes)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_ring!.Capacity - _ring.Available < bytes && waited.Elapsed < LockstepDiskWait && _writer?.Error == null) Thread.Sleep(1);
    }

    static readonly TimeSpan LockstepDiskWait = TimeSpan.FromSeconds(30);

    void WriteHeader()
    {
        var file = fileStream;
        fileStream = null;
        if (file == null) return;
        try
        {
            // A write cut short by a full disk can leave half a frame: keep whole frames only.
            var dataBytes = Math.Max(0, file.Length - headerSize);
            dataBytes -= dataBytes % 4;
            file.SetLength(headerSize + dataBytes);
            file.Position = 0;
            file.Write(WavHeader.Build(outputRate, dataBytes));
            file.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Debug.LogError("The recording " + _filePath + " could not be finished: " + e.Message);
        }
        finally
        {
            try
            {
                file.Dispose();
            }
            catch (IOException e)
            {
                Debug.LogError("The recording " + _filePath + " could not be closed: " + e.Message);
            }
        }
    }

    static Stream OpenOnDisk(string path) =>
        // Unbuffered: the writer thread writes large blocks, and the file's length is always what was written.
        // CreateNew: an existing file is never opened, let alone truncated.
        new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);

    static void MarkUnfinished(string path)
    {
        try
        {
            File.WriteAllBytes(RecordingRepair.MarkerFor(path), Array.Empty<byte>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The recording " + path + " cannot be marked as unfinished (" + e.Message + "); if the app stops unexpectedly, it will not be repaired");
        }
    }

    /// <summary>Finishes, on a worker, the recordings an earlier run left unfinished.</summary>
    static void RepairLeftovers()
    {
        if (!AppPaths.HasPersistentDataPath) return;
        var folder = RecordingsFolder;
        // Listed here, before this run can start a take: the worker must not open a take that is just ending.
        var leftovers = RecordingRepair.MarkersIn(folder);
        if (leftovers.Count == 0) return;
        Task.Run(() =>
        {
            foreach (var r in RecordingRepair.RepairFolder(folder, null, leftovers))
            {
                var line = RecordingRepair.Describe(r);
                if (line != null) MainThread.Post(() => Debug.LogWarning(line));
            }
        });
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
