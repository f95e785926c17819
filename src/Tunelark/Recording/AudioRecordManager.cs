using Tunelark.LoopEngine;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Recording;

/// <summary>
/// Turns the record button's requests into start and stop calls on the recorder, once per frame. A start that
/// fails puts the button back and says why; a recording that ends by itself (disk full) puts the button back and
/// opens the save dialog for what was kept. A take near the longest a file can hold says so a minute ahead.
/// </summary>
public class AudioRecordManager : Singleton<AudioRecordManager>
{
    /// <summary>A start request: set by the record button, taken by the next update.</summary>
    public bool Recording;

    /// <summary>A stop request: set by the record button, taken by the next update.</summary>
    public bool Stop;

    string _packName = "";

    public OutputAudioRecorder recorder = null!;
    public RecordButton recordButton = null!;
    public SaveRecordScreen saveRecordScreen = null!;
    public RecordingStatus status = null!;

    bool _wasRecording;
    bool _warned;

    /// <summary>The pack whose name starts every record name.</summary>
    public string PackName => _packName;

    protected override void Start()
    {
        _packName = OpenPack.Level?.name ?? "";
    }

    protected override void Update()
    {
        if (Recording)
        {
            Recording = false;
            recorder.StartRecording(RecordNames.Generate(_packName, DateTime.Now));
            if (!recorder.IsRecording)
            {
                recordButton.SetState(0);
                status.ShowMessage("Recording could not start: " + recorder.LastError);
            }
        }
        if (Stop)
        {
            Stop = false;
            recorder.StopRecording();
        }
        if (!recorder.IsRecording) _warned = false;
        else if (!_warned && recorder.NearLimit)
        {
            _warned = true;
            var left = Math.Max(0, (int)Math.Round(recorder.LongestSeconds - recorder.RecordedSeconds));
            status.ShowMessage($"This recording stops in {(left >= 60 ? left / 60 + " min" : left + " s")}, at its longest: {recorder.LongestText}.");
        }
        if (_wasRecording && !recorder.IsRecording && recordButton.State == 1)
        {
            recordButton.SetState(0);
            saveRecordScreen.OpenWithNotice("The recording stopped early: " + recorder.LastError + ". What was recorded until then is kept.");
        }
        _wasRecording = recorder.IsRecording;
    }
}
