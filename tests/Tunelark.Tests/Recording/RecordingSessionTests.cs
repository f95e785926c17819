/*
 * Drives the recording feature as a player would and checks the dialog, the files in the
 * recordings folder and the logged events. The constructor points the data path at a temporary
 * folder and loads the scene; most tests then call RecordTake, which leaves the save dialog open
 * on a finished take, and end it by button or key. The take is already on disk under its generated
 * name by then, so saving renames or keeps that file and cancelling deletes it. Time moves only
 * when a test steps the harness, hence the short waits before asserting. CappedFile stands in for
 * the recorder's file to simulate a full disk.
 */
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Recording;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Recording;

/// <summary>
/// The record button, the manager and the save dialog on the real "Game Scene": pointer and key input through the
/// event system, the mix rendered offline, recordings written into a temporary data folder.
/// </summary>
public sealed class RecordingSessionTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("tunelark-session-").FullName;
    readonly GameHarness _game;

    public RecordingSessionTests()
    {
        // The data path must be set before Load, so that the scene runs against the temporary
        // folder from its first frame.
        _game = new GameHarness(new TestPack());
        AppPaths.persistentDataPath = _data;
        _game.Load();
    }

    public void Dispose()
    {
        // The game goes first, so that it is shut down before the folder it records into is
        // deleted. A folder that still can't be deleted is left behind and does not fail the test.
        _game.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    string Folder => Path.Combine(_data, OutputAudioRecorder.RECORDINGS_FOLDER);

    /// <summary>
    /// Lists files of every extension, so the exact comparisons in the tests also fail on a stray
    /// helper file. The folder may not exist before the first take, which counts as empty. Names
    /// come sorted because the file system promises no order.
    /// </summary>
    string[] Files => Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(p => Path.GetFileName(p)!).Order().ToArray() : Array.Empty<string>();

    /// <summary>
    /// Inactive nodes are included because the dialog, the indicator and the toast are also looked
    /// up while hidden. A missing node throws with its name instead of surfacing later as a null
    /// reference.
    /// </summary>
    static Node Find(string name) => SceneQuery.FindNode(name, includeInactive: true) ?? throw new InvalidOperationException("no node " + name);

    static Node Dialog => Find(GameSceneSaveDialog.NODE);

    static InputField Field => Find(GameSceneSaveDialog.NAME_FIELD).GetComponent<InputField>()!;

    static string Message => Find(GameSceneSaveDialog.MESSAGE).GetComponent<Text>()!.text;

    static RecordButton Button => SceneQuery.FindFirst<RecordButton>()!;

    static OutputAudioRecorder Recorder => SceneQuery.FindFirst<OutputAudioRecorder>()!;

    /// <summary>
    /// Counts by prefix in the debug log, so an event whose name merely begins with the given text
    /// would be counted too.
    /// </summary>
    static int Events(string name) => Debug.Lines.Count(l => l.StartsWith("ANALYTICS MANAGER " + name, StringComparison.Ordinal));

    /// <summary>Record button, a moment of the mix, record button: the dialog is open on the take. Returns its generated name.</summary>
    string RecordTake(float seconds = 0.3f)
    {
        // The first tap starts the take and the second stops it. The steps between them let the
        // mix run, so that there is audio to write.
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        _game.StepSeconds(seconds);
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        Assert.True(Dialog.activeSelf);
        return OutputAudioRecorder.RecordName;
    }

    void Type(string text)
    {
        // The text is only handed to the input system here; the step lets the focused field take
        // it in before the caller looks.
        UiInput.TextTyped(text);
        _game.Step();
    }

    /// <summary>
    /// Two ways to accept the dialog and two ways to dismiss it; the button and the key of a pair
    /// must have the same result.
    /// </summary>
    public enum Ending { SaveButton, EnterKey, CancelButton, EscapeKey }

    [Theory]
    [InlineData(Ending.SaveButton, "Night session.wav")]
    [InlineData(Ending.EnterKey, "Night session.wav")]
    [InlineData(Ending.CancelButton, null)]
    [InlineData(Ending.EscapeKey, null)]
    public void A_take_is_saved_under_the_typed_name_as_exactly_one_file_or_discarded(Ending ending, string? expected)
    {
        var generated = RecordTake();
        Assert.StartsWith("Test Pack ", generated);
        // With the dialog still open, the finished take is the only file in the folder, under its
        // generated name.
        Assert.Equal(new[] { generated + ".wav" }, Files);
        // The field has the keyboard with the generated name selected: typing replaces it.
        Assert.True(Field.isFocused);
        Assert.True(Field.AllSelected);
        Assert.Equal(generated, Field.text);
        Type("Night session");
        Assert.Equal("Night session", Field.text);

        switch (ending)
        {
            case Ending.SaveButton: _game.TapNode(Find(GameSceneSaveDialog.SAVE_BUTTON)); break;
            case Ending.EnterKey: _game.Key(KeyCode.Return); break;
            case Ending.CancelButton: _game.TapNode(Find(GameSceneSaveDialog.CANCEL_BUTTON)); break;
            case Ending.EscapeKey: _game.Key(KeyCode.Escape); break;
        }
        // Gives the dialog time to close before its state is read.
        _game.StepSeconds(0.3f);

        Assert.False(Dialog.activeSelf);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Files);
        // Starting and stopping are two taps of the button but one touched event.
        Assert.Equal(1, Events("game_record_touched"));
        Assert.Equal(expected == null ? 0 : 1, Events("game_record_saved"));
        // Having frames shows that the renamed file is the recording itself and not an empty file
        // under the right name.
        if (expected != null) Assert.True(WavInfo.Read(Path.Combine(Folder, expected)).Frames > 0);
        Assert.True(Find(GameSceneTopBar.RECORD_BUTTON).GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// Pairs of typed text and resulting file name, where null means that nothing usable remains.
    /// Slashes, backslashes and NUL become dashes, and 300 characters are cut to MAX_LENGTH before
    /// the extension is added.
    /// </summary>
    public static IEnumerable<object?[]> TypedNames() => new[]
    {
        new object?[] { "a/b", "a-b.wav" },
        new object?[] { "a\\b", "a-b.wav" },
        new object?[] { "..", null },
        new object?[] { "../../outside", "-.-outside.wav" },
        new object?[] { "a\0b", "a-b.wav" },
        new object?[] { new string('x', 300), new string('x', RecordNames.MAX_LENGTH) + ".wav" },
        new object?[] { "     ", null },
        new object?[] { "", null },
    };

    [Theory]
    [MemberData(nameof(TypedNames))]
    public void Typed_names_are_made_safe_and_the_folder_holds_only_what_it_should(string typed, string? expected)
    {
        var generated = RecordTake();
        // Deletes the selected generated name first. Without this the empty case would type
        // nothing over the selection and the old name would still be in the field.
        _game.Key(KeyCode.Backspace);
        Type(typed);
        _game.TapNode(Find(GameSceneSaveDialog.SAVE_BUTTON));
        _game.StepSeconds(0.3f);

        Assert.False(Dialog.activeSelf);
        // Nothing usable typed: the take keeps its generated name, and that is no save.
        Assert.Equal(new[] { expected ?? generated + ".wav" }, Files);
        Assert.Equal(expected == null ? 0 : 1, Events("game_record_saved"));
        // Looks for escapes from the recordings folder: first in the data folder itself, then in
        // its parent, which is where "../../outside" would lead if it were used as a path.
        Assert.Empty(Directory.GetFiles(_data, "*.wav"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_data)!, "outside.wav")));
    }

    [Fact]
    public void Takes_started_in_one_second_are_two_files_and_a_cancel_deletes_only_its_own()
    {
        var first = RecordTake();
        // Accepts the generated name unchanged, so this take keeps the file that the next one
        // might collide with.
        _game.Key(KeyCode.Return);
        _game.StepSeconds(0.3f);
        var kept = Path.Combine(Folder, first + ".wav");
        // Remembered to show below that the later takes did not write into this file.
        var length = new FileInfo(kept).Length;

        // A take a moment later has the same generated name when the clock shows the same second.
        RecordTake(0.1f);
        var second = OutputAudioRecorder.FilePath;
        // Compares paths and holds whether or not the clock reached the next second between the
        // two takes.
        Assert.NotEqual(kept, second);
        _game.Key(KeyCode.Escape);
        _game.StepSeconds(0.3f);
        Assert.Equal(new[] { first + ".wav" }, Files);
        Assert.Equal(length, new FileInfo(kept).Length);

        // A file that took the cancelled take's place is not the take: it stays.
        RecordTake(0.1f);
        var third = OutputAudioRecorder.FilePath;
        // Deleting and rewriting puts a different file at the very path the dialog still refers
        // to, so matching by path alone would delete it.
        File.Delete(third);
        File.WriteAllText(third, "someone else's");
        _game.Key(KeyCode.Escape);
        _game.StepSeconds(0.3f);
        Assert.Equal("someone else's", File.ReadAllText(third));
        Assert.Contains(Debug.Lines, l => l.Contains("is no longer the recording just made", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_that_exists_is_refused_in_the_dialog_and_an_unchanged_name_is_a_plain_save()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "Keep me.wav"), "an older take");
        var generated = RecordTake();
        Type("Keep me");
        _game.TapNode(Find(GameSceneSaveDialog.SAVE_BUTTON));
        _game.StepSeconds(0.3f);
        // The refusal keeps the dialog open with the take pending, and the older file keeps its
        // content.
        Assert.True(Dialog.activeSelf);
        Assert.Equal("A recording named \"Keep me\" already exists. Choose another name.", Message);
        Assert.Equal("an older take", File.ReadAllText(Path.Combine(Folder, "Keep me.wav")));
        Assert.Equal(0, Events("game_record_saved"));

        // Puts the generated name back. The take's own file has that name already, which must not
        // be refused as a duplicate.
        Field.text = generated;
        _game.Key(KeyCode.Return);
        _game.StepSeconds(0.3f);
        Assert.False(Dialog.activeSelf);
        Assert.Equal(new[] { generated + ".wav", "Keep me.wav" }.Order(), Files);
        // Confirming the generated name counts as a save, whereas an unusable name also keeps that
        // file but logs none.
        Assert.Equal(1, Events("game_record_saved"));
    }

    [Fact]
    public void A_start_that_fails_puts_the_button_back_and_says_why_without_a_dialog()
    {
        var blocker = Path.Combine(_data, "not-a-folder");
        File.WriteAllText(blocker, "");
        AppPaths.persistentDataPath = blocker; // the recordings folder would have to live inside a file
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        _game.Step();

        // State 0 is the button at rest, so the next tap would start a take again.
        Assert.Equal(0, Button.State);
        Assert.False(Recorder.IsRecording);
        Assert.False(Dialog.activeSelf);
        Assert.False(Find(GameSceneRecording.INDICATOR).activeSelf);
        Assert.True(Find(GameSceneRecording.TOAST).activeSelf);
        Assert.StartsWith("Recording could not start: the recordings folder cannot be created", Find(GameSceneRecording.TOAST).GetComponentInChildren<Text>()!.text);
        // One step has already passed since the tap, so this wait carries the toast past the end
        // of its display time.
        _game.StepSeconds(RecordingStatus.MESSAGE_SECONDS);
        Assert.False(Find(GameSceneRecording.TOAST).activeSelf);
    }

    [Fact]
    public void R_takes_the_button_s_path_and_while_the_dialog_is_open_nothing_under_it_reacts()
    {
        _game.Key(KeyCode.R);
        Assert.True(Recorder.IsRecording);
        // A little over one second, so that the display has surely turned to 00:01 and is still
        // far from 00:02.
        _game.StepSeconds(1.1f);
        Assert.True(Find(GameSceneRecording.INDICATOR).activeSelf);
        Assert.Equal("REC 00:01", Find(GameSceneRecording.ELAPSED).GetComponent<Text>()!.text);
        _game.Key(KeyCode.R);
        Assert.False(Recorder.IsRecording);
        Assert.True(Dialog.activeSelf);
        Assert.False(Find(GameSceneRecording.INDICATOR).activeSelf);
        // Kept for comparison: a take started behind the dialog would change this path.
        var take = OutputAudioRecorder.FilePath;

        // A tap on a palette item, on the record button, and R with the field not focused: all do nothing.
        _game.TapItem(_game.Item(0));
        _game.StepSeconds(0.5f);
        Assert.All(_game.Slots, s => Assert.True(s.IsEmpty));
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        // A focused field would receive R as text, so the focus is removed to test the shortcut
        // itself.
        Field.DeactivateInputField();
        _game.Key(KeyCode.R);
        Assert.False(Recorder.IsRecording);
        Assert.Equal(take, OutputAudioRecorder.FilePath);
        Assert.False(Find(GameSceneTopBar.RECORD_BUTTON).GetComponent<Button>()!.interactable);

        // Escape still cancels the dialog although the field no longer has the focus.
        _game.Key(KeyCode.Escape);
        _game.StepSeconds(0.3f);
        Assert.False(Dialog.activeSelf);
        Assert.Empty(Files);
        // Once the dialog has closed, the shortcut works again.
        _game.Key(KeyCode.R);
        Assert.True(Recorder.IsRecording);
    }

    [Fact]
    public void A_full_disk_stops_the_take_keeps_a_valid_file_and_the_dialog_says_so()
    {
        const int frames = 10000;
        // Room for the 44-byte header, 10000 frames of 4 bytes and half a frame: 40046 bytes. The
        // disk thus fills in the middle of a frame, and the header must declare only the 10000
        // whole ones.
        Recorder.OpenFile = path => new CappedFile(path, 44 + 4 * frames + 2);
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        // Nobody taps stop here: the failed write itself has to end the take and open the dialog.
        _game.StepUntil(() => Dialog.activeSelf, "the full disk was never reported");

        Assert.Equal(0, Button.State);
        Assert.StartsWith("The recording stopped early: writing the file failed (No space left on device)", Message);
        Assert.Equal(frames, WavInfo.Read(OutputAudioRecorder.FilePath).Frames);
        Type("What was kept");
        _game.Key(KeyCode.Return);
        _game.StepSeconds(0.3f);
        Assert.Equal(new[] { "What was kept.wav" }, Files);
    }

    /// <summary>A file on a disk that fills up after a number of bytes (the last write goes in part-way).</summary>
    sealed class CappedFile : Stream
    {
        readonly FileStream _file;
        readonly long _capacity;

        public CappedFile(string path, long capacity)
        {
            // A buffer size of 1 turns off FileStream's own buffering, so bytes reach the file at
            // once. Sharing for reading lets the file be opened for inspection while it is held.
            _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1);
            _capacity = capacity;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Room is measured from the current position, not from the bytes written so far. At
            // position 40000 of 40046 a write of 1000 bytes stores 46 and then throws, while going
            // back to rewrite the header still succeeds on the full disk.
            var room = (int)Math.Max(0, _capacity - _file.Position);
            _file.Write(buffer, offset, Math.Min(count, room));
            if (count > room) throw new IOException("No space left on device");
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => _file.Length;
        public override long Position { get => _file.Position; set => _file.Position = value; }
        public override void Flush() => _file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => _file.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => _file.Seek(offset, origin);
        public override void SetLength(long value) => _file.SetLength(value);

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner file, so closing the wrapper must release it.
            if (disposing) _file.Dispose();
            base.Dispose(disposing);
        }
    }
}
