/*
 * Drives the recordings screen from files on disk to what a person would see and hear. Each test
 * writes its files, loads the scene through the harness, taps nodes, and then checks rows, labels,
 * logged events, the folder or the rendered samples. Listing and opening files take place off the
 * frame loop, so tests wait for a condition before they look at the outcome. Sound is checked by
 * searching the harness output for the exact samples of the written file.
 */
using Tunelark.Library;
using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;
using Tunelark.SceneDescriptions;
using static Tunelark.Tests.Library.OfflineMenuRig;
using static Tunelark.Tests.Library.RecordsHarness;

namespace Tunelark.Tests.Library;

/// <summary>"My Records" on its own scene: listing, labels, playing, the sheet and bad files.</summary>
public sealed class RecordsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and data folder.
    /// </summary>
    readonly RecordsHarness _h = new();

    public void Dispose() => _h.Dispose();

    static Text Label(RecordItem row, string name) => Find(row.Node, name).GetComponent<Text>()!;

    /// <summary>
    /// Counts every light pulse recorded so far, so tests note the value first and compare the
    /// difference.
    /// </summary>
    static int LightHaptics => Haptics.Pulses.Count(p => p == HapticPulse.LightImpact);

    /// <summary>A tone of its own for each file, so the output tells which one plays.</summary>
    static Func<int, short> Tone(int pitch) => i => (short)(3000 * Math.Sin(i / 2 * pitch * 0.001) + (i % 2) * 7);

    /// <summary>
    /// The expected anchor is 1 minus 0.195 per recording: three give 1 - 0.585 = 0.415, and none
    /// leave it at 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)] // no recordings folder yet
    [InlineData(0, 1f)]
    [InlineData(3, 0.415f)]
    public void The_content_grows_by_0_195_of_the_view_per_recording(int count, float anchor)
    {
        // Wav creates the folder only when it writes a file, so the case of an empty folder has to
        // create it here.
        if (count >= 0) Directory.CreateDirectory(_h.Folder);
        for (var i = 0; i < count; i++) _h.Wav($"take {i}.wav", 480);
        _h.Load();
        Assert.Equal(Math.Max(0, count), _h.Rows.Count);
        Assert.Equal(anchor, AnchorMin(_h.Manager._content).Y, 4);
        Assert.Equal(count <= 0, Named(RecordsPanel.EMPTY).activeSelf);
        Assert.Equal(count <= 0 ? "No recordings yet" : "3 recordings", Named(RecordsPanel.SUMMARY).GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_listing_goes_by_the_file_s_own_extension_and_a_name_loses_only_its_final_wav()
    {
        _h.Wav("beat.wav", 480);
        _h.Wav("a.wav.wav", 480);
        // The match on the extension is case-sensitive: this file is expected to be missing from
        // the rows.
        _h.Wav("LOUD.WAV", 480);
        _h.Wav("song.wav.txt", 480);
        _h.Wav("notes.txt", 480);
        // A directory with a matching name must not become a row.
        Directory.CreateDirectory(Path.Combine(_h.Folder, "folder.wav"));
        _h.Load();
        // Sorted before comparing, since this test is about which names appear and not about their
        // order.
        Assert.Equal(new[] { "a.wav", "beat" }, _h.Rows.Select(r => r.RecordName).Order());
    }

    [Fact]
    public void Durations_come_from_the_headers()
    {
        // 8-bit mono at 1000 Hz keeps an hour-long file small; only the header is read.
        var cases = new (double Seconds, string Text)[] { (7, "00:07"), (65, "01:05"), (599.9, "09:59"), (600, "10:00"), (3725, "62:05") };
        // One byte per frame makes 3725 s only 3,725,000 bytes. Rounding comes before the cast,
        // which would otherwise cut a product such as 599.9 * 1000 down by one if it fell just
        // below the whole number.
        foreach (var (seconds, _) in cases) _h.Wav($"{seconds}.wav", (int)Math.Round(seconds * 1000), rate: 1000, channels: 1, bits: 8);
        _h.Load();
        // Seconds are cut, not rounded, so 599.9 stays at 09:59, and minutes run on past an hour:
        // 3725 = 62 * 60 + 5.
        foreach (var (seconds, text) in cases) Assert.Equal(text, Label(_h.Row(seconds.ToString()), RecordsPanel.DURATION).text);
    }

    /// <summary>
    /// Calls the formatter directly, without files; the day has no leading zero and the year is not
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "March 5")]
    [InlineData(1, 9, "January 9")]
    [InlineData(12, 31, "December 31")]
    public void A_date_is_the_month_s_name_and_the_day(int month, int day, string text) =>
        Assert.Equal(text, RecordItem.DateText(new DateTime(2024, month, day, 10, 0, 0)));

    [Fact]
    public void Dates_are_the_files_birth_times_and_the_newest_comes_first()
    {
        var names = new[] { "first", "second", "third" };
        // The pause between files sets their birth times apart, so that the newest-first order is
        // well defined.
        var paths = names.Select(n => { var p = _h.Wav(n + ".wav", 480); Thread.Sleep(20); return p; }).ToArray();
        // Last writes in the opposite order: they must not decide the order or the dates.
        for (var i = 0; i < paths.Length; i++) File.SetLastWriteTime(paths[i], new DateTime(2024, 3, 5 + i, 12, 0, 0));
        _h.Load();
        Assert.Equal(new[] { "third", "second", "first" }, _h.Rows.Select(r => r.RecordName));
        var born = FileTimes.CreatedUtc(paths[0]).ToLocalTime();
        Assert.Equal(RecordItem.DateText(born), Label(_h.Rows[2], RecordsPanel.DATE).text);
        // The first file's last write was set to March 5, so that label would mean the write time
        // had been used. The check is made only where Linux can report a birth time.
        if (OperatingSystem.IsLinux() && FileTimes.LinuxBirthTimeUtc(paths[0]) != null) Assert.NotEqual("March 5", Label(_h.Rows[2], RecordsPanel.DATE).text);
    }

    [Fact]
    public void A_recording_plays_to_its_end_as_it_is_and_its_row_returns_to_idle_with_a_light_haptic()
    {
        const int frames = 24000;
        _h.Wav("short.wav", frames, sample: Tone(3));
        _h.Load();
        var row = _h.Row("short");
        // Taken before the tap, so the later check allows exactly one pulse for the start and the
        // end together.
        var haptics = LightHaptics;
        _h.TapIn(row, RecordsPanel.PLAY_BUTTON);
        Assert.True(row.IsPlaying);
        Assert.Equal(1f, row._previewButtonProgress.fillAmount);
        Assert.Equal(1, Events("my_records_play_touched"));
        // Playing is bounded by a condition rather than a frame count, because the file is opened
        // on a worker and the start may come late.
        _h.StepUntil(() => !row.IsPlaying, "the recording never ended");

        Assert.Equal(0f, row._trackProgress.fillAmount);
        Assert.Equal(0f, row._previewButtonProgress.fillAmount);
        Assert.True(row._playIcon.activeSelf);
        Assert.Equal(haptics + 1, LightHaptics);
        // Reaching the end is not a pause: only a tap on the playing row logs that event.
        Assert.Equal(0, Events("my_records_pause_touched"));
        // What was heard is the file, sample for sample from past the 5 ms fade-in to its very end.
        var tone = Tone(3);
        // Index 2000 is frame 1000, about 21 ms in and well past the fade. The range runs to the
        // last sample, 47999, and dividing by 32768 turns 16-bit values into the floats the engine
        // puts out.
        var expected = Enumerable.Range(2000, 2 * frames - 2000).Select(i => tone(i) / 32768f).ToArray();
        // The search covers the whole output because the frame in which the take starts is not
        // fixed.
        Assert.True(IndexOf(_h.Output, expected) >= 0, "the output does not hold the recording");
    }

    [Fact]
    public void A_press_on_the_progress_bar_of_a_playing_row_jumps_there_and_plays_the_file_from_there()
    {
        // Two seconds at 48000 Hz, so a press at 0.75 should land at 1.5 s.
        const int frames = 96000;
        _h.Wav("long.wav", frames, sample: Tone(5));
        _h.Load();
        var row = _h.Row("long");
        _h.TapAt(RecordsHarness.Find(row.Node, RecordsPanel.SEEK_AREA), 0.75f); // idle: nothing to jump
        Assert.False(row.IsPlaying);
        _h.TapIn(row, RecordsPanel.PLAY_BUTTON);
        // The file opens on a worker: the take starts a frame or more later.
        _h.StepUntil(() => _h.Manager.audioSource.isPlaying, "the take never started");
        _h.StepSeconds(0.1f);
        // Drops what was heard before the jump, so a match can only come from the samples rendered
        // after it.
        _h.Output.Clear();
        _h.TapAt(RecordsHarness.Find(row.Node, RecordsPanel.SEEK_AREA), 0.75f);
        _h.StepSeconds(0.1f);
        // The tap steps 2 frames and the wait 6, about 0.13 s in all, so the position should be
        // near 1.63 s; the bar then stands near 0.82.
        Assert.InRange(_h.Manager.RecordCurTime, 1.5f, 1.7f);
        Assert.InRange(row._trackProgress.fillAmount, 0.74f, 0.86f);
        // Past the jump's fade, the output is the file from three quarters on.
        var tone = Tone(5);
        // Three quarters is frame 72000; 1200 more frames (25 ms) skip the fade, and doubling
        // turns frames into interleaved samples: 146400.
        var from = 2 * (frames * 3 / 4 + 1200);
        var expected = Enumerable.Range(from, 2000).Select(i => tone(i) / 32768f).ToArray();
        Assert.True(IndexOf(_h.Output, expected) >= 0, "the output does not go on from the point pressed");
    }

    [Fact]
    public void Special_files_among_the_recordings_are_listed_as_unplayable_and_the_list_still_comes()
    {
        // Where such files cannot be made, the test passes without checking anything.
        if (!Tunelark.Tests.Shared.NotRegularFiles.Supported) return;
        // Written first because it also creates the folder that the special files go into.
        _h.Wav("good.wav", 4800, sample: Tone(3));
        var specials = new List<IDisposable>();
        foreach (var kind in Tunelark.Tests.Shared.NotRegularFiles.Kinds)
        {
            specials.Add(Tunelark.Tests.Shared.NotRegularFiles.Make(kind, Path.Combine(_h.Folder, kind + ".wav")));
            // Marked unfinished, as if a take had been cut off: the repair must not open it either.
            File.WriteAllBytes(RecordingRepair.MarkerFor(Path.Combine(_h.Folder, kind + ".wav")), Array.Empty<byte>());
        }
        try
        {
            _h.Load();
            // Four is the good take plus one row for each kind, so the number has to follow any
            // change to the kinds.
            Assert.Equal(4, _h.Rows.Count);
            foreach (var kind in Tunelark.Tests.Shared.NotRegularFiles.Kinds)
                Assert.Contains(Tunelark.Tests.Shared.NotRegularFiles.Reason(kind), _h.Row(kind).Problem);
            Assert.Null(_h.Row("good").Problem);
        }
        finally
        {
            // Released even when a check fails, and before the harness deletes the folder.
            foreach (var s in specials) s.Dispose();
        }
    }

    [Fact]
    public void A_tap_on_a_playing_row_stops_it_with_the_pause_event_and_another_row_s_start_puts_it_back_to_idle()
    {
        _h.Wav("a.wav", 96000, sample: Tone(3));
        _h.Wav("b.wav", 96000, sample: Tone(7));
        _h.Load();
        var a = _h.Row("a");
        var b = _h.Row("b");
        _h.TapIn(a, RecordsPanel.PLAY_BUTTON);
        _h.StepSeconds(0.3f);
        _h.TapIn(b, RecordsPanel.PLAY_BUTTON);
        Assert.False(a.IsPlaying);
        Assert.Equal(0f, a._previewButtonProgress.fillAmount);
        Assert.True(b.IsPlaying);
        // Row a was stopped by the start of b, which must not be logged as a pause by the user.
        Assert.Equal(0, Events("my_records_pause_touched"));

        // Noted after b has started, so only the pulse of the stopping tap is counted.
        var haptics = LightHaptics;
        _h.StepSeconds(0.3f);
        _h.TapIn(b, RecordsPanel.PLAY_BUTTON);
        Assert.False(b.IsPlaying);
        Assert.Equal(1, Events("my_records_pause_touched"));
        Assert.Equal(haptics + 1, LightHaptics);
        _h.Step(3);
        // One step renders 48000 / 60 = 800 stereo frames, so this is the start of the last step's
        // samples. The three steps before it give the sound time to die away.
        var tail = _h.Output.Count - 2 * 800;
        Assert.All(_h.Output.Skip(tail), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Hiding_the_screen_stops_playback_and_showing_it_lists_the_folder_again()
    {
        _h.Wav("a.wav", 96000, sample: Tone(3));
        _h.Load();
        _h.TapIn(_h.Row("a"), RecordsPanel.PLAY_BUTTON);
        _h.StepSeconds(0.3f);
        var panel = Named(RecordsPanel.NODE);
        panel.SetActive(false);
        _h.Step(3);
        // Hiding the panel destroys its rows, and Rows leaves destroyed ones out.
        Assert.Empty(_h.Rows);
        Assert.All(_h.Output.Skip(_h.Output.Count - 2 * 800), v => Assert.Equal(0f, v));

        // Added while the panel is hidden, so it can appear only if showing the panel reads the
        // folder again.
        _h.Wav("b.wav", 480);
        panel.SetActive(true);
        _h.WaitForList();
        Assert.Equal(new[] { "a", "b" }, _h.Rows.Select(r => r.RecordName).Order());
        Assert.All(_h.Rows, r => Assert.False(r.IsPlaying));
    }

    [Fact]
    public void The_sheet_cancels_without_a_change_and_deletes_at_once_even_while_another_row_plays()
    {
        _h.Wav("keep.wav", 96000, sample: Tone(3));
        _h.Wav("drop.wav", 480);
        _h.Load();
        var sheet = Named(RecordsPanel.SHEET);
        _h.TapIn(_h.Row("drop"), RecordsPanel.MORE_BUTTON);
        Assert.True(sheet.activeSelf);
        Assert.Equal(1, Events("my_records_more_touched"));
        _h.Tap(Named(RecordsPanel.CANCEL_BUTTON));
        // Gives the sheet 18 frames to close before its state is checked.
        _h.StepSeconds(0.3f);
        Assert.False(sheet.activeSelf);
        Assert.Equal(2, _h.Rows.Count);
        Assert.True(File.Exists(Path.Combine(_h.Folder, "drop.wav")));

        _h.TapIn(_h.Row("keep"), RecordsPanel.PLAY_BUTTON);
        _h.StepSeconds(0.3f);
        _h.TapIn(_h.Row("drop"), RecordsPanel.MORE_BUTTON);
        _h.Tap(Named(RecordsPanel.DELETE_BUTTON));
        // Deleting leads to a new listing, and the rows are only worth reading once that has
        // finished.
        _h.WaitForList();
        _h.StepSeconds(0.3f);

        Assert.Equal(1, Events("my_records_delete_touched"));
        Assert.Equal(new[] { "keep.wav" }, Directory.GetFiles(_h.Folder).Select(Path.GetFileName));
        Assert.Equal(new[] { "keep" }, _h.Rows.Select(r => r.RecordName));
        // The new listing ends playback even of a recording that was not deleted, which is why the
        // output must be silent below.
        Assert.False(_h.Row("keep").IsPlaying);
        Assert.False(sheet.activeSelf);
        Assert.All(_h.Output.Skip(_h.Output.Count - 2 * 800), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Bad_files_are_listed_with_a_mark_cannot_be_played_and_can_be_deleted()
    {
        // 1000 stereo 16-bit frames are 4000 bytes, while the header promises 40000.
        _h.Wav("truncated.wav", 1000, declaredBytes: 40000);
        // A full 44-byte header with no data behind it, unlike zero.wav below, which has no bytes
        // at all; each has its own message.
        _h.Wav("empty data.wav", 0);
        Directory.CreateDirectory(_h.Folder);
        File.WriteAllBytes(Path.Combine(_h.Folder, "zero.wav"), Array.Empty<byte>());
        File.WriteAllText(Path.Combine(_h.Folder, "text.wav"), "not audio at all");
        _h.Load();

        var expected = new Dictionary<string, string>
        {
            ["truncated"] = "Can't be played: the file is truncated",
            ["empty data"] = "Can't be played: no samples",
            ["zero"] = "Can't be played: the file is empty",
            ["text"] = "Can't be played: not a WAV file",
        };
        foreach (var (name, problem) in expected)
        {
            var row = _h.Row(name);
            Assert.Equal(problem, Label(row, RecordsPanel.PROBLEM).text);
            Assert.True(row._problemMark.activeSelf);
            _h.TapIn(row, RecordsPanel.PLAY_BUTTON);
            Assert.False(row.IsPlaying);
        }
        // Checked after the loop, so it covers the taps on all four bad rows.
        Assert.Equal(0, Events("my_records_play_touched"));

        // The sheet must open for a row that cannot be played, since that is the way to delete it.
        _h.TapIn(_h.Row("text"), RecordsPanel.MORE_BUTTON);
        _h.Tap(Named(RecordsPanel.DELETE_BUTTON));
        _h.WaitForList();
        Assert.Equal(3, _h.Rows.Count);
        Assert.False(File.Exists(Path.Combine(_h.Folder, "text.wav")));
    }

    [Fact]
    public void A_file_deleted_behind_the_app_s_back_is_marked_when_played_and_can_still_be_deleted()
    {
        var path = _h.Wav("vanished.wav", 4800);
        _h.Load();
        // Removed after the listing, so the row still stands for a path that no longer exists.
        File.Delete(path);
        var row = _h.Row("vanished");
        _h.TapIn(row, RecordsPanel.PLAY_BUTTON);
        _h.Step();
        Assert.False(row.IsPlaying);
        Assert.Contains("Unable to locate song. Path: " + path, Debug.Lines);
        Assert.Equal("Can't be played: the file is no longer in the folder", Label(row, RecordsPanel.PROBLEM).text);
        Assert.StartsWith("\"vanished\" cannot be played", Named(RecordsPanel.SUMMARY).GetComponent<Text>()!.text);

        _h.TapIn(row, RecordsPanel.MORE_BUTTON);
        _h.Tap(Named(RecordsPanel.DELETE_BUTTON));
        _h.WaitForList();
        // Deleting a file that is already gone still has to lead to a new listing, which then
        // finds nothing.
        Assert.Empty(_h.Rows);
    }

    [Fact]
    public void An_unfinished_recording_is_repaired_when_listed_and_the_one_being_written_is_left_out()
    {
        Directory.CreateDirectory(_h.Folder);
        var killed = Path.Combine(_h.Folder, "killed.wav");
        // 48000 * 4 * 2 bytes are two seconds of 4-byte frames, hence 00:02 below; the 2 extra
        // bytes are half a frame, as when writing stops partway.
        File.WriteAllBytes(killed, WavHeader.Build(Rate, 0).Concat(new byte[Rate * 4 * 2 + 2]).ToArray());
        // The marker is what makes a recording count as unfinished.
        File.WriteAllBytes(RecordingRepair.MarkerFor(killed), Array.Empty<byte>());
        var running = Path.Combine(_h.Folder, "running.wav");
        File.WriteAllBytes(RecordingRepair.MarkerFor(running), Array.Empty<byte>());
        // The open write handle sets this take apart from the killed one, as both have a marker.
        // It stays open until the test ends and is closed before the harness deletes the folder.
        using var recording = new FileStream(running, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        recording.Write(WavHeader.Build(Rate, 0));
        recording.Write(new byte[4000]);
        // Pushes the bytes out to the file, so the listing meets a file with content and not an
        // empty one.
        recording.Flush();

        _h.Load();
        Assert.Equal(new[] { "killed" }, _h.Rows.Select(r => r.RecordName));
        Assert.Equal("00:02", Label(_h.Row("killed"), RecordsPanel.DURATION).text);
        Assert.Null(_h.Row("killed").Problem);
        Assert.Contains(Debug.Lines, l => l.StartsWith("WARNING: Repaired the unfinished recording " + killed));
    }

    [Fact]
    public void Show_in_folder_opens_the_recordings_folder_or_says_where_it_is()
    {
        _h.Load();
        var asked = new List<string>();
        // Stands in for the system's file manager: it notes each folder asked for, and reports
        // success the first time and failure from then on.
        _h.Manager.openFolder = folder => { asked.Add(folder); return asked.Count == 1; };
        _h.Tap(Named(RecordsPanel.SHOW_IN_FOLDER));
        Assert.Equal(new[] { OutputAudioRecorder.RecordingsFolder }, asked);
        // The test itself never creates the folder, so the app has to have done so.
        Assert.True(Directory.Exists(_h.Folder));

        _h.Tap(Named(RecordsPanel.SHOW_IN_FOLDER));
        Assert.Equal("The folder could not be opened. Your recordings are in " + OutputAudioRecorder.RecordingsFolder,
            Named(RecordsPanel.SUMMARY).GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_thousand_recordings_make_rows_only_in_view_and_the_one_that_plays_goes_on_when_scrolled_away()
    {
        // Each take is 4800 frames, a tenth of a second, which is why the duration further down
        // reads 00:00.
        for (var i = 0; i < 1000; i++) _h.Wav($"take {i:0000}.wav", 4800, sample: Tone(3 + i % 5));
        _h.Load();
        // The expected order is taken from the manager, since files written this fast may not
        // differ in birth time.
        var names = _h.Manager.Records.Select(r => r.Name).ToList();
        Assert.Equal(1000, names.Count);
        Assert.Equal("1000 recordings", Named(RecordsPanel.SUMMARY).GetComponent<Text>()!.text);
        // About five rows fill the view; one more is made below it.
        Assert.Equal(names.Take(7), _h.Rows.Select(r => r.RecordName));

        var playing = _h.Rows[0];
        _h.TapIn(playing, RecordsPanel.PLAY_BUTTON);
        _h.StepUntil(() => _h.Manager.audioSource.isPlaying, "the first take playing");
        var list = Named(RecordsPanel.LIST).GetComponent<ScrollRect>()!;
        // Position 0 is the bottom of a ScrollRect. The take lasts six steps of 800 frames, so it
        // should still be playing after the single step that follows.
        list.verticalNormalizedPosition = 0;
        _h.Step();
        // The playing row is kept in front of the seven in view, making eight rows in all.
        Assert.Equal(names.TakeLast(7).Prepend(names[0]), _h.Rows.Select(r => r.RecordName));
        Assert.True(playing.IsPlaying);

        // The take plays to its end out of view: its row goes back to idle and then to the rows in view.
        _h.StepUntil(() => !playing.IsPlaying, "the take's end");
        // One more frame lets the list drop the row that was kept only because it was playing.
        _h.Step();
        Assert.Equal(names.TakeLast(7), _h.Rows.Select(r => r.RecordName));
        Assert.False(_h.Manager.audioSource.isPlaying);

        // A row far down is made on demand, labelled as its recording.
        var row = _h.Manager.ShowRow(500);
        _h.Step();
        Assert.Equal(names[500], row.RecordName);
        Assert.Equal("00:00", Label(row, RecordsPanel.DURATION).text);
        // Allows for a row or two beyond the seven, while ruling out a list that makes every row.
        Assert.InRange(_h.Rows.Count, 7, 9);
    }

    [Fact]
    public void Export_as_Ogg_shows_its_progress_on_the_sheet_can_be_stopped_and_says_how_it_ended()
    {
        _h.Wav("short.wav", 48000, sample: Tone(3));
        // Thirty seconds of sound, so that the export is still running when the test stops it.
        _h.Wav("long.wav", 30 * 48000, sample: Tone(5));
        _h.Load();
        var sheet = RecordsMoreScreen.Instance;
        // Within this test the name refers to a button's caption, hiding the class's helper that
        // looks inside a row.
        Text Label(string button) => Named(button).FindDeep("Label")!.GetComponent<Text>()!;

        // Done: the copy is beside the take, and the sheet names it and its size.
        _h.TapIn(_h.Row("short"), RecordsPanel.MORE_BUTTON);
        _h.Tap(Named(RecordsPanel.EXPORT_BUTTON));
        Assert.True(sheet.IsExporting);
        Assert.Equal("Stop export", Label(RecordsPanel.CANCEL_BUTTON).text);
        Assert.StartsWith("Exporting as Ogg… ", Label(RecordsPanel.EXPORT_BUTTON).text);
        Assert.False(Named(RecordsPanel.DELETE_BUTTON).GetComponent<Button>()!.interactable);
        _h.StepUntil(() => !sheet.IsExporting, "the export did not end");
        Assert.True(File.Exists(Path.Combine(_h.Folder, "short.ogg")));
        // The size is matched as any number, with a no-break space before KB, so the test does not
        // depend on how well the encoder compresses.
        Assert.Matches("^Saved \"short\\.ogg\" \\(\\d+\u00a0KB\\) beside the recording\\.$", sheet.Message);
        // With the captions back to normal, the same button closes the sheet again instead of
        // stopping an export.
        Assert.Equal(("Export as Ogg", "Cancel"), (Label(RecordsPanel.EXPORT_BUTTON).text, Label(RecordsPanel.CANCEL_BUTTON).text));
        _h.Tap(Named(RecordsPanel.CANCEL_BUTTON));
        _h.StepSeconds(0.3f);
        Assert.False(Named(RecordsPanel.SHEET).activeSelf);

        // Stopped with the sheet's Cancel (or Escape): the sheet stays to say so, and nothing is written.
        _h.TapIn(_h.Row("long"), RecordsPanel.MORE_BUTTON);
        _h.Tap(Named(RecordsPanel.EXPORT_BUTTON));
        _h.Tap(Named(RecordsPanel.CANCEL_BUTTON));
        _h.StepUntil(() => !sheet.IsExporting, "the stopped export did not end");
        Assert.Equal(OggExport.States.Cancelled, sheet.Export!.State);
        Assert.True(Named(RecordsPanel.SHEET).activeSelf);
        Assert.Equal("The export was stopped; nothing was written.", sheet.Message);

        // Hidden with its screen, the sheet takes a running export with it.
        _h.Tap(Named(RecordsPanel.EXPORT_BUTTON));
        // Keeps hold of the export itself, so its end can be followed after the sheet is hidden.
        var export = sheet.Export!;
        Named(RecordsPanel.NODE).SetActive(false);
        _h.StepUntil(() => export.IsDone, "the export outlived its screen");
        Assert.Equal(OggExport.States.Cancelled, export.State);
        // No long.ogg may remain, not even a partial one, after either of the two stopped exports.
        Assert.Equal(new[] { "long.wav", "short.ogg", "short.wav" }, Directory.GetFiles(_h.Folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Returns the first index at which the whole needle occurs, or -1. Floats are compared
    /// exactly, so a single altered sample breaks the match; the needle must not be empty.
    /// </summary>
    static int IndexOf(List<float> haystack, float[] needle)
    {
        // The bound keeps i + j inside the list: with 10 samples and a needle of 4, the last start
        // tried is 6.
        for (var i = 0; i + needle.Length <= haystack.Count; i++)
        {
            if (haystack[i] != needle[0]) continue;
            var j = 1;
            while (j < needle.Length && haystack[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }
}
