/*
 * Puts known samples into the engine's final mix, records them with OutputAudioRecorder and checks
 * the resulting WAV bytes. AudioEngine.Render passes the samples through Writer to the recorder,
 * whose ring is drained to the stream by a writer thread; Engine.Frame is the main-thread step in
 * which failures and limits are reported. A test therefore starts, renders, steps a frame where a
 * report is due, stops, and then reads the file. StalledDisk and FullDisk take the file's place
 * through OpenFile to bring on slow and full disks. The data path, FilePath and RecordName are
 * static, so the constructor points the path at a new folder for each test.
 */
using System.Buffers.Binary;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Recording;
using Tunelark.Tests.Shared;
using Tunelark.Tests.Support;

namespace Tunelark.Tests.Recording;

/// <summary>
/// Expected sizes follow from one rule: a 44-byte header, then 4 bytes per frame (two 16-bit
/// channels). A take of 1000 frames is thus 4044 bytes long.
/// </summary>
public class OutputAudioRecorderTests : AppTest
{
    const int Rate = 48000;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tunelark-rec-" + Guid.NewGuid().ToString("N"));
    readonly OutputAudioRecorder _rec;
    readonly Writer _writer = new();

    public OutputAudioRecorderTests() : base(new Tunelark.Platform.RuntimeOptions { SampleRate = Rate })
    {
        Directory.CreateDirectory(_dir);
        // Set before the recorder exists, so that its recordings go to this test's folder.
        AppPaths.persistentDataPath = _dir;
        // Runs before the recorder in the final mix and puts known samples there.
        AudioEngine.AddFinalMixCallback(_writer);
        _rec = new Node("recorder").AddComponent<OutputAudioRecorder>();
        // One frame lets the new component be set up before a test uses it.
        Engine.Frame(1f / 60);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still held open must not fail a test that has already passed, so the folder may
        // stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Overwrites the mix instead of adding to it, so the recorder receives exactly the pattern.
    /// Entries are single samples in interleaved order: the first goes left, the second right.
    /// </summary>
    sealed class Writer : IAudioFilter
    {
        public float[] Pattern = { 0f };
        /// <summary>
        /// Runs on across callbacks, so the pattern has no seam between renders. It is not reset
        /// when Pattern changes: a test that expects the first entry first must set the pattern
        /// before anything is rendered.
        /// </summary>
        int _i;
        public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
        {
            for (var k = offset; k < offset + count; k++) data[k] = Pattern[_i++ % Pattern.Length];
        }
    }

    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    static string Chars(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    /// <summary>
    /// Zero frames must still give a complete file of 44 bytes. With 480 frames the data size is
    /// 1920, the RIFF size 1956 and the file 1964 bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(480)]
    [InlineData(5000)]
    public void A_recording_of_n_frames_has_the_sizes_and_header_fields(int n)
    {
        _rec.StartRecording("take");
        AudioEngine.Render(n);
        _rec.StopRecording();
        // Read without a wait: StopRecording has to return with the ring drained, the sizes
        // written and the file closed.
        var b = File.ReadAllBytes(OutputAudioRecorder.FilePath);
        Assert.Equal(44 + 4 * n, b.Length);
        Assert.Equal("RIFF", Chars(b, 0));
        Assert.Equal((uint)(36 + 4 * n), U32(b, 4));
        Assert.Equal("WAVE", Chars(b, 8));
        Assert.Equal("fmt ", Chars(b, 12));
        Assert.Equal(16u, U32(b, 16));
        Assert.Equal(1, U16(b, 20));
        Assert.Equal(2, U16(b, 22));
        Assert.Equal((uint)Rate, U32(b, 24));
        Assert.Equal((uint)Rate * 4, U32(b, 28));
        Assert.Equal(4, U16(b, 32));
        Assert.Equal(16, U16(b, 34));
        Assert.Equal("data", Chars(b, 36));
        Assert.Equal((uint)(4 * n), U32(b, 40));
        Assert.False(_rec.IsRecording);
    }

    /// <summary>
    /// Truncation goes toward zero: 0.5 gives 16383.5 and so 16383, and -0.5 gives -16383, where
    /// rounding down would give -16384. Full scale is symmetric, so -1 becomes -32767, not -32768.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.25f, 8191)]
    [InlineData(1.7f, 32767)]   // beyond full scale: clamped, never wrapped
    [InlineData(-4.0f, -32767)]
    [InlineData(0f, 0)]
    public void Samples_convert_by_truncating_s_times_32767(float sample, short expected)
    {
        _writer.Pattern = new[] { sample };
        _rec.StartRecording("conv");
        AudioEngine.Render(3);
        _rec.StopRecording();
        var b = File.ReadAllBytes(OutputAudioRecorder.FilePath);
        // Steps over both channels of the three frames, six samples in all.
        for (var i = 44; i < b.Length; i += 2) Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(i)));
    }

    [Fact]
    public void Until_stopped_the_file_has_a_valid_header_whose_sizes_follow_and_the_samples_keep_their_order()
    {
        // A short interval, so that the sizes are rewritten soon after the render and the wait
        // below stays brief.
        _rec.sizesIntervalSeconds = 0.02f;
        _writer.Pattern = new[] { 0.5f, -0.5f, 0.25f, -0.25f };
        _rec.StartRecording("order");
        // Read before anything is rendered: the file must already be a valid WAV with no data.
        var provisional = ReadShared(OutputAudioRecorder.FilePath);
        Assert.Equal(WavHeader.Build(Rate, 0), provisional);
        AudioEngine.Render(1000);
        // The writer thread drains the ring and rewrites the two sizes while the recording runs.
        var during = Waits.For(() => ReadShared(OutputAudioRecorder.FilePath), b => b.Length == 44 + 4000 && U32(b, 40) == 4000,
            "the recorder's writer thread did not write the block and its sizes");
        // The wait looks only at the length and the data size at offset 40, so the RIFF size at
        // offset 4 must be in the file no later than that one.
        Assert.Equal(4036u, U32(during, 4));
        Assert.True(_rec.IsRecording);
        _rec.StopRecording();
        var b = File.ReadAllBytes(OutputAudioRecorder.FilePath);
        var values = Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(new short[] { 16383, -16383, 8191, -8191 }, values);
    }

    [Fact]
    public void Recording_allocates_nothing_on_the_audio_thread()
    {
        var buffer = new float[512 * 2];
        _rec.StartRecording("quiet");
        // One render ahead of the measurement keeps first-time work out of the count.
        AudioEngine.Render(buffer, 512);
        // Counted inside the action, so the length check at the end does not depend on how often
        // Measure runs it. Each render adds 2048 bytes.
        var renders = 1;
        var allocated = SteadyAllocation.Measure(() =>
        {
            AudioEngine.Render(buffer, 512);
            renders++;
        }, 200);
        _rec.StopRecording();
        Assert.Equal(0, allocated);
        Assert.Equal(44 + renders * 512 * 4, new FileInfo(OutputAudioRecorder.FilePath).Length);
    }

    /// <summary>A disk that is also full says so once the ring drains into it, though the ring overflowed first.</summary>
    [Theory]
    [InlineData(false, 9, "the disk could not keep up with the recording")]
    [InlineData(true, 4, "writing the file failed (No space left on device)")]
    public void A_disk_that_stalls_never_blocks_the_audio_thread_and_a_full_ring_ends_the_take_without_a_gap(bool full, int keptBuffers, string reason)
    {
        // Neighbouring samples all differ, so a gap, a repeat or a swap would show in the bytes.
        // Ten renders use 10,240 samples, so the ramp does not start over here.
        var ramp = Enumerable.Range(0, 20000).Select(i => (i - 10000) / 10000f).ToArray();
        _writer.Pattern = ramp;
        // The full disk holds the header and four buffers, 44 + 8192 = 8236 bytes; the other one
        // has no practical limit and keeps all nine buffers the ring took.
        var stalled = full ? new StalledDisk(44 + 4 * 512 * 4) : new StalledDisk();
        _rec.OpenFile = _ => stalled;
        _rec.ringSeconds = 0.1f; // 4800 frames: nine 512-frame buffers fit, the tenth does not
        _rec.StartRecording("stall");
        // Should the audio path wait for the disk, only this backstop would let the renders return.
        using var backstop = new Timer(_ => stalled.Release(), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
        // The tenth buffer finds no room and ends the take. It is dropped whole, so what was kept
        // has no hole in it.
        for (var i = 0; i < 10; i++) AudioEngine.Render(512);
        Assert.False(stalled.Released, "the audio thread waited for the disk");
        stalled.Release();
        // This single frame must both finish the file and report: the checks follow at once, with
        // no further wait.
        Engine.Frame(1f / 60);
        Assert.False(_rec.IsRecording);
        Assert.Equal(reason, _rec.LastError);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: Recording stopped: " + reason));
        var b = stalled.Contents;
        // Counts what the ring accepted, not what reached the disk: 4608 frames, or 0.096 seconds,
        // even when only four buffers were written.
        Assert.Equal(9 * 512, (int)Math.Round(_rec.RecordedSeconds * Rate));
        Assert.Equal((uint)(keptBuffers * 512 * 4), U32(b, 40));
        var expected = new byte[keptBuffers * 512 * 2 * 2];
        WavHeader.ConvertTo16(ramp.AsSpan(0, keptBuffers * 512 * 2), expected);
        Assert.Equal(expected, b[44..]);
    }

    /// <summary>
    /// The recorder still has the file open for writing, so this reader must allow shared writing,
    /// or the open can be refused. The length is taken once, and bytes added after that are
    /// ignored.
    /// </summary>
    static byte[] ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var b = new byte[f.Length];
        f.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// Null and empty names fall back to record.wav without a log line, while ".wav" falls back to
    /// it with one. Directory parts are dropped, and an ending such as ".mp3" or ".1" gives way to
    /// ".wav".
    /// </summary>
    [Theory]
    [InlineData(null, "record.wav", false)]
    [InlineData("", "record.wav", false)]
    [InlineData("Song", "Song.wav", true)]
    [InlineData("my.song.mp3", "my.song.wav", true)]
    [InlineData("Beats 2026-12-23 13-05-00", "Beats 2026-12-23 13-05-00.wav", true)]
    [InlineData("Beats 12-23-2026 13:05:00", "Beats 12-23-2026 13-05-00.wav", true)] // ":" is refused on some systems
    [InlineData("Vol. 2 2026-03-05 14-07-09", "Vol. 2 2026-03-05 14-07-09.wav", true)] // the dot is no extension
    [InlineData("some/dir/take.1", "take.wav", true)]
    [InlineData(".wav", "record.wav", true)]
    public void File_names_follow_the_naming_rules(string? requested, string expected, bool logged)
    {
        _rec.StartRecording(requested);
        // Nothing needs rendering: the name is settled at the start, and an empty take still
        // leaves its file.
        _rec.StopRecording();
        Assert.Equal(_dir + "/Tunelark Recordings/" + expected, OutputAudioRecorder.FilePath);
        Assert.True(File.Exists(OutputAudioRecorder.FilePath));
        // With a free file name, RecordName keeps the text as requested: "my.song.mp3" stays so
        // although the file is my.song.wav. Null turns into an empty string.
        Assert.Equal(requested ?? "", OutputAudioRecorder.RecordName);
        Assert.Equal(logged, Debug.Lines.Contains("File name is " + expected));
    }

    [Fact]
    public void A_take_never_replaces_a_file_it_gets_the_next_free_name()
    {
        var folder = _dir + "/Tunelark Recordings/";
        Directory.CreateDirectory(folder);
        // Takes the third name in advance, so the search has to step over a gap in its own series.
        File.WriteAllText(folder + "same (3).wav", "kept");
        var paths = new List<string>();
        for (var take = 1; take <= 4; take++)
        {
            _rec.StartRecording("same");
            // Each take has its own length (444, 844, 1244 and 1644 bytes), so a replaced or
            // mixed-up file would be noticed.
            AudioEngine.Render(100 * take);
            _rec.StopRecording();
            paths.Add(OutputAudioRecorder.FilePath);
        }
        Assert.Equal(new[] { "same.wav", "same (2).wav", "same (4).wav", "same (5).wav" }, paths.Select(Path.GetFileName));
        for (var take = 1; take <= 4; take++) Assert.Equal(44 + 400 * take, new FileInfo(paths[take - 1]).Length);
        Assert.Equal("kept", File.ReadAllText(folder + "same (3).wav"));
        // The dialog shows the name the file has.
        Assert.Equal("same (5)", OutputAudioRecorder.RecordName);
    }

    [Fact]
    public void A_take_stops_whole_at_its_longest_with_a_warning_ahead_and_a_header_that_states_it()
    {
        _rec.maxDataBytes = Rate * 4 * 2; // two seconds
        _rec.limitWarningSeconds = 0.5f;
        _rec.StartRecording("long");
        var warnedAt = -1.0;
        // Up to 150 steps of 800 frames make 2.5 seconds, enough to pass the two-second limit; the
        // loop ends once the recorder stops itself.
        for (var i = 0; i < 150 && _rec.IsRecording; i++)
        {
            AudioEngine.Render(Rate / 60);
            Engine.Frame(1f / 60);
            if (warnedAt < 0 && _rec.NearLimit) warnedAt = _rec.RecordedSeconds;
        }
        Assert.False(_rec.IsRecording);
        // The warning is due at 2 - 0.5 = 1.5 seconds. The range leaves room for the step of a
        // sixtieth of a second.
        Assert.InRange(warnedAt, 1.4, 1.55);
        Assert.Contains("the longest a WAV file can hold", _rec.LastError);
        // Reaching the limit sets LastError but is no failure, so no error line may be logged.
        Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("ERROR: "));
        var b = File.ReadAllBytes(OutputAudioRecorder.FilePath);
        Assert.Equal(44 + Rate * 4 * 2, b.Length);
        Assert.Equal((uint)(Rate * 4 * 2), U32(b, 40));
        Assert.Equal((uint)(36 + Rate * 4 * 2), U32(b, 4));
        // The real limit leaves the header's 32-bit sizes room: no wrap at any rate.
        Assert.True(OutputAudioRecorder.MAX_DATA_BYTES + 36 < uint.MaxValue);
    }

    [Fact]
    public void In_lockstep_a_take_waits_for_a_slow_disk_and_loses_nothing()
    {
        var ramp = Enumerable.Range(0, 20000).Select(i => (i - 10000) / 10000f).ToArray();
        _writer.Pattern = ramp;
        var stalled = new StalledDisk();
        _rec.OpenFile = _ => stalled;
        _rec.ringSeconds = 0.1f;
        // Turns the policy round: with a full ring the render waits for the disk, where otherwise
        // the take would end.
        _rec.waitForDisk = true;
        _rec.StartRecording("lockstep");
        // The disk answers after a while: the renders wait for it instead of ending the take.
        using var release = new Timer(_ => stalled.Release(), null, TimeSpan.FromMilliseconds(300), Timeout.InfiniteTimeSpan);
        // Thirty buffers are 15,360 frames, over three times the 4800 the ring holds, so the
        // renders cannot finish before the disk is released.
        for (var i = 0; i < 30; i++) AudioEngine.Render(512);
        Engine.Frame(1f / 60);
        Assert.True(_rec.IsRecording, _rec.LastError);
        _rec.StopRecording();
        var expected = new byte[30 * 512 * 4];
        // 30,720 samples are more than the ramp's 20,000, so the expected data wraps round just as
        // Writer does.
        WavHeader.ConvertTo16(Enumerable.Range(0, 30 * 512 * 2).Select(i => ramp[i % ramp.Length]).ToArray(), expected);
        Assert.Equal(expected, stalled.Contents[44..]);
    }

    [Fact]
    public void A_start_while_recording_logs_an_error_and_leaves_the_recording_alone()
    {
        _rec.StartRecording("first");
        AudioEngine.Render(100);
        var path = OutputAudioRecorder.FilePath;
        _rec.StartRecording("second");
        Assert.Contains("ERROR: Recording is in progress already", Debug.Lines);
        Assert.True(_rec.IsRecording);
        Assert.Equal(path, OutputAudioRecorder.FilePath);
        Assert.Equal("first", OutputAudioRecorder.RecordName);
        // Rendering on after the refused start shows that the first take still receives samples:
        // 150 frames in total, 644 bytes.
        AudioEngine.Render(50);
        _rec.StopRecording();
        Assert.Equal(44 + 150 * 4, new FileInfo(path).Length);
        Assert.False(File.Exists(_dir + "/Tunelark Recordings/second.wav"));
    }

    [Fact]
    public void Stopping_when_idle_does_nothing()
    {
        _rec.StopRecording();
        // The folder is made by a start, not by the component's creation, so an idle stop leaves
        // no trace.
        Assert.False(Directory.Exists(_dir + "/Tunelark Recordings"));
    }

    [Fact]
    public void A_recordings_folder_that_cannot_be_created_is_a_clear_error_and_no_file()
    {
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        AppPaths.persistentDataPath = blocker; // the folder would have to live inside a file
        _rec.StartRecording("take");
        Assert.False(_rec.IsRecording);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: Cannot start recording"));
        // Rendering and stopping after a failed start must have no effect; the blocking file keeps
        // its content.
        AudioEngine.Render(100);
        _rec.StopRecording();
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_file_that_cannot_be_written_leaves_nothing_behind()
    {
        // Creates a real empty file at the path, then returns a stream with no room, so the very
        // first header write fails. The recorder then has to delete the file it was given.
        _rec.OpenFile = path =>
        {
            File.WriteAllText(path, "");
            return new FullDisk(0);
        };
        _rec.StartRecording("take");
        Assert.False(_rec.IsRecording);
        Assert.False(File.Exists(OutputAudioRecorder.FilePath));
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: Cannot start recording"));
    }

    [Fact]
    public void A_full_disk_on_the_audio_thread_is_flagged_then_reported_and_finished_on_the_main_thread()
    {
        FullDisk? disk = null;
        // Room for the header, 1000 frames and 6 bytes more: 4050 bytes. The stream is kept in a
        // local so that its contents can be read afterwards.
        _rec.OpenFile = _ => disk = new FullDisk(44 + 4 * 1000 + 6);
        _rec.StartRecording("full");
        AudioEngine.Render(1000);
        AudioEngine.Render(512); // the writer thread's write fails part-way
        AudioEngine.Render(512);
        // The writer thread fails at a moment of its own, so frames are stepped until the main
        // thread has seen the flag.
        Waits.Until(() => !_rec.IsRecording, "the failed write did not stop the recording", () => Engine.Frame(1f / 60));
        Assert.Equal("writing the file failed (No space left on device)", _rec.LastError);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: Recording stopped: writing the file failed"));
        // Contents is taken when the stream closes, after the cut and the rewriting of the sizes:
        // 4050 bytes have become 4048.
        var b = disk!.Contents;
        // 6 bytes of the failing block made it: one whole frame is kept, the half frame is cut off.
        Assert.Equal(44 + 4 * 1001, b.Length);
        Assert.Equal((uint)(4 * 1001), U32(b, 40));
        Assert.Equal((uint)(36 + 4 * 1001), U32(b, 4));
    }

    [Fact]
    public void A_recording_still_running_when_its_scene_unloads_or_the_app_quits_is_finished()
    {
        _rec.StartRecording("unload");
        AudioEngine.Render(300);
        Component.Destroy(_rec.Node);
        // The frame lets the destruction take effect, and with it the finishing of the file.
        Engine.Frame(1f / 60);
        var b = File.ReadAllBytes(_dir + "/Tunelark Recordings/unload.wav");
        Assert.Equal((uint)(300 * 4), U32(b, 40));

        var second = new Node("recorder 2").AddComponent<OutputAudioRecorder>();
        Engine.Frame(1f / 60);
        second.StartRecording("quit");
        AudioEngine.Render(200);
        // No frame follows, so the quitting handler itself has to finish the file.
        Runtime.App.RaiseQuitting();
        Assert.False(second.IsRecording);
        b = File.ReadAllBytes(_dir + "/Tunelark Recordings/quit.wav");
        Assert.Equal((uint)(200 * 4), U32(b, 40));
    }

    /// <summary>A disk whose writes wait until it is released (a stalled network drive).</summary>
    /// <summary>A disk whose writes stall until released, then fail past <paramref name="capacity"/> as a full one's do.</summary>
    sealed class StalledDisk(long capacity = long.MaxValue) : MemoryStream
    {
        /// <summary>
        /// Starts closed and stays open once set, so after the release no write waits again. Each
        /// wait ends after 30 seconds at the latest, so a forgotten release cannot hang the run.
        /// </summary>
        readonly ManualResetEventSlim _gate = new(false);
        public byte[] Contents = Array.Empty<byte>();
        /// <summary>
        /// Set by the first write, so the header must arrive in a single call; a second one would
        /// stall the main thread in StartRecording.
        /// </summary>
        bool _headerDone;

        public void Release() => _gate.Set();

        public bool Released => _gate.IsSet;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The provisional header is written on the main thread at the start; the writer thread's writes stall.
            if (_headerDone) _gate.Wait(TimeSpan.FromSeconds(30));
            _headerDone = true;
            // The space left from the current position, held between 0 and count. Writes near the
            // start still fit on a full disk, so the header's sizes can be corrected after the
            // failure.
            var room = (int)Math.Clamp(capacity - Position, 0, count);
            base.Write(buffer, offset, room);
            if (room < count) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Leads to the array overload, so the gate and the capacity apply to either way of
        /// writing.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        protected override void Dispose(bool disposing)
        {
            // Copied as the stream closes, so Contents shows the final state, corrected sizes
            // included; until then it is empty.
            Contents = ToArray();
            base.Dispose(disposing);
        }
    }

    /// <summary>A seekable stream with a capacity; writes beyond it fail as a full disk does (after a partial write).</summary>
    sealed class FullDisk : MemoryStream
    {
        readonly long _capacity;
        public byte[] Contents = Array.Empty<byte>();
        public FullDisk(long capacity) => _capacity = capacity;

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Position + count > _capacity)
            {
                // What still fits is written before the failure: with a capacity of 4050 and a
                // position of 4044, 6 bytes go in and then the exception is thrown. With a
                // capacity of 0 nothing is written.
                var room = (int)Math.Max(0, _capacity - Position);
                base.Write(buffer, offset, room);
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A span cannot go to the array overload, so it is copied first; the capacity check
            // then stays in one place.
            var copy = buffer.ToArray();
            Write(copy, 0, copy.Length);
        }

        protected override void Dispose(bool disposing)
        {
            // Keeps the bytes as they are at closing, for the checks on the header and the cut.
            Contents = ToArray();
            base.Dispose(disposing);
        }
    }
}
