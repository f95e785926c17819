using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;

namespace Tunelark.Recording;

/// <summary>
/// Records the final mix (after master) into a 16-bit stereo WAV in "Tunelark Recordings" of the data folder.
/// The audio thread converts each buffer into a block allocated once and appends it under the lock; stopping
/// writes the 44-byte header over the placeholder. A recording still running when the scene unloads or the app
/// quits is stopped and finished, and a failed write (disk full) is reported and finished on the main thread.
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
    }

    static LastRecording Last => EngineRuntime.Current.Item<LastRecording>();

    string _filePath = "";

    int outputRate;
    readonly int headerSize = 44;
    string fileName = "";
    volatile bool recOutput;
    Stream? fileStream;

    /// <summary>Opens the recording file; null for a plain file (tests pass a failing stream for a full disk).</summary>
    internal Func<string, Stream>? OpenFile;

    readonly object _gate = new();
    // Room for the largest buffer the engine hands out, as 16-bit samples.
    readonly byte[] _block = new byte[AudioEngine.MaxBufferFrames * 2 * 2];
    volatile bool _writeFailed;
    volatile string? _writeError;
    bool _registered;

    public static string RecordName => Last.Name;

    public static string FilePath => Last.Path;

    public bool IsRecording => recOutput;

    /// <summary>The recordings folder: persistent data path + "/Tunelark Recordings".</summary>
    public static string RecordingsFolder => AppPaths.persistentDataPath + "/" + RECORDINGS_FOLDER;

    protected override void Awake()
    {
        outputRate = AudioSettings.outputSampleRate;
        Application.Quitting += OnQuitting;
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
        if (!_writeFailed) return;
        _writeFailed = false;
        Debug.LogError("Recording stopped: writing the file failed (" + _writeError + "); the part recorded so far is kept in " + _filePath);
        StopRecording();
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnQuitting;
        StopRecording();
        if (_registered) AudioEngine.RemoveFinalMixCallback(this);
        _registered = false;
    }

    void OnQuitting() => StopRecording();

    /// <summary>The file name for a requested record name: "record.wav" when empty, else the name's last part without its extension, + ".wav".</summary>
    public static string FileNameFor(string? recordFileName)
    {
        if (string.IsNullOrEmpty(recordFileName)) return DEFAULT_FILENAME + FILE_EXTENSION;
        var name = recordFileName;
        var slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        foreach (var c in Path.GetInvalidFileNameChars()) name = name.Replace(c, '_');
        // A name that is nothing but an extension would give a hidden ".wav".
        if (name.Length == 0) name = DEFAULT_FILENAME;
        return name + FILE_EXTENSION;
    }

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
        lock (_gate)
        {
            if (!StartWriting(fileName)) return;
            _writeFailed = false;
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
            Debug.LogError("Cannot start recording: the recordings folder cannot be created (" + e.Message + ")");
            return false;
        }
        var path = folder + "/" + name;
        _filePath = path;
        Last.Path = path;
        Stream? file = null;
        try
        {
            file = OpenFile?.Invoke(path) ?? new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
            file.Write(new byte[headerSize]);
            file.Flush();
            fileStream = file;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            file?.Dispose();
            // Nothing half-made may stay behind looking like a recording.
            TryDelete(path);
            Debug.LogError("Cannot start recording: the file " + path + " cannot be written (" + e.Message + ")");
            return false;
        }
    }

    public void StopRecording()
    {
        lock (_gate)
        {
            if (!recOutput) return;
            recOutput = false;
            WriteHeader();
        }
    }

    public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
    {
        if (!recOutput || _writeFailed) return;
        ConvertAndWrite(data, offset, count);
    }

    void ConvertAndWrite(float[] data, int offset, int count)
    {
        count = Math.Min(count, _block.Length / 2);
        WavHeader.ConvertTo16(data.AsSpan(offset, count), _block);
        lock (_gate)
        {
            if (!recOutput || fileStream == null) return;
            try
            {
                fileStream.Write(_block, 0, count * 2);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                // Never throw on the audio thread: the main thread reports it and finishes the file.
                _writeError = e.Message;
                _writeFailed = true;
            }
        }
    }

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
        catch (IOException e)
        {
            Debug.LogError("The recording " + _filePath + " could not be finished: " + e.Message);
        }
        finally
        {
            file.Dispose();
        }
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
