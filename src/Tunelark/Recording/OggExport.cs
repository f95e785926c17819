using Tunelark.Platform;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;

namespace Tunelark.Recording;

/// <summary>
/// "Export as Ogg": an Ogg Vorbis copy of a take written beside its WAV on a worker, which can be cancelled and
/// tells its progress. The WAV is kept; the copy takes the take's name with ".ogg", numbered " (2)", " (3)", ...
/// when that is taken, and appears only when whole. The outcome is published at the start of a frame.
/// </summary>
public sealed class OggExport
{
    public const string TAG = "EXPORT: ";
    public const string EXTENSION = ".ogg";
    const int MAX_NUMBER = 999;

    public enum States { Running, Done, Failed, Cancelled }

    readonly CancellationTokenSource _cancel = new();
    readonly Task _work;
    volatile float _progress;
    string? _output, _error;

    OggExport(string wav, EngineRuntime runtime)
    {
        Source = wav;
        _work = Task.Run(() =>
        {
            var (state, output, error) = Run(wav);
            runtime.Post(() => Finish(state, output, error));
        });
    }

    /// <summary>Starts exporting the take at <paramref name="wavPath"/> (main thread).</summary>
    public static OggExport Start(string wavPath) => new(wavPath, EngineRuntime.Current);

    public string Source { get; }

    /// <summary>The share written, 0 to 1. Any thread.</summary>
    public float Progress => _progress;

    /// <summary>Running until the frame the outcome is published in.</summary>
    public States State { get; private set; } = States.Running;

    public bool IsDone => State != States.Running;

    /// <summary>The Ogg file once done, else null.</summary>
    public string? OutputPath => _output;

    /// <summary>Why it failed, else null.</summary>
    public string? Error => _error;

    /// <summary>Raised once on the main thread when the export has ended, however it ended.</summary>
    public event Action<OggExport>? completed;

    /// <summary>Stops the export; nothing it wrote is left behind.</summary>
    public void Cancel() => _cancel.Cancel();

    /// <summary>Blocks until the worker has ended (tests); the outcome still arrives at the start of a frame.</summary>
    public bool WaitForWorker(TimeSpan limit) => _work.Wait(limit);

    /// <summary>The file name the copy of <paramref name="wav"/> gets: its stem with ".ogg", numbered if taken.</summary>
    public static string TargetFor(string wav, int number) =>
        Path.Combine(Path.GetDirectoryName(wav) ?? "", Path.GetFileNameWithoutExtension(wav) + (number == 1 ? "" : $" ({number})") + EXTENSION);

    (States, string?, string?) Run(string wav)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(wav))!;
        var temp = Path.Combine(folder, ".exporting-" + Guid.NewGuid().ToString("N") + EXTENSION);
        try
        {
            using (var input = RegularFile.OpenRead(wav, 1 << 16, FileShare.ReadWrite | FileShare.Delete))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                OggEncoding.Encode(input, output, p => _progress = p, _cancel.Token);
            for (var n = 1; n <= MAX_NUMBER; n++)
            {
                var target = TargetFor(wav, n);
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(temp, target, overwrite: false);
                    return (States.Done, target, null);
                }
                catch (IOException) when (File.Exists(target))
                {
                }
            }
            return (States.Failed, null, $"{MAX_NUMBER} exports of '{wav}' exist already");
        }
        catch (OperationCanceledException)
        {
            return (States.Cancelled, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The decoder's faults name no file: this line does.
            return (States.Failed, null, e is AudioDecodeException ? $"'{wav}' cannot be exported: {e.Message}" : $"'{wav}' cannot be exported ({e.Message})");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (States.Failed, null, $"'{wav}' cannot be exported: the encoder failed ({e.Message})");
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    void Finish(States state, string? output, string? error)
    {
        _output = output;
        _error = error;
        State = state;
        switch (state)
        {
            case States.Done: Debug.Log($"{TAG}'{Source}' exported to '{output}'"); break;
            case States.Cancelled: Debug.Log($"{TAG}the export of '{Source}' was cancelled"); break;
            default: Debug.LogError(TAG + error); break;
        }
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
