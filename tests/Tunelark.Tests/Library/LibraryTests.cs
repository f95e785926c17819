/*
 * Drives the pack library frame by frame in a headless host and checks its rows, scrolling, sound,
 * logs, usage events and stored preferences. Each test builds a LibraryHarness, which writes a
 * catalogue and previews to a temporary folder; a test that needs other files changes them before
 * Load, because the scene reads the catalogue as it loads. Pack i's preview holds the constant
 * 0.05 * (i + 1), so a sample value in the output tells which pack sounds. Decoding runs on
 * workers, so tests wait with StepUntil for covers and sound instead of counting frames.
 */
using System.Numerics;
using Tunelark.Library;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.Screens;
using Utils;

namespace Tunelark.Tests.Library;

/// <summary>The pack library in the "Menu Scene": rows, covers, the snap, previews one at a time, auto-advance, opening a pack.</summary>
public sealed class LibraryTests
{
    const string Tag = "LIBRARY MANAGER";

    /// <summary>
    /// A running total, so tests note it before an action and compare the difference afterwards.
    /// </summary>
    static int LightPulses => Haptics.Pulses.Count(p => p == HapticPulse.LightImpact);

    /// <summary>
    /// Evaluated afresh at each use, so it sees lines logged since the last one. Cover complaints
    /// are left out because they arrive from workers at no fixed moment and would upset the exact
    /// comparisons.
    /// </summary>
    static IEnumerable<string> SnapLines => Debug.Lines.Where(l => l.StartsWith(Tag + " ", StringComparison.Ordinal) && !l.Contains("cover"));

    /// <summary>True when <paramref name="samples"/> holds <paramref name="value"/> for <paramref name="run"/> samples in a row.</summary>
    static bool Holds(IEnumerable<float> samples, float value, int run)
    {
        // Length of the current unbroken run; one sample off the value sets it back to 0. With run
        // 3, two matches, a miss and three matches return true at the sixth sample.
        var n = 0;
        foreach (var v in samples)
        {
            n = Math.Abs(v - value) < 1e-4f ? n + 1 : 0;
            if (n >= run) return true;
        }
        return false;
    }

    /// <summary>
    /// The three packs cover the three cases: no picture for pack 1, a readable one for pack 2 and
    /// a text file named as a picture for pack 3. Cover files are named by position in the list,
    /// not by pack id.
    /// </summary>
    [Fact]
    public void Rows_follow_the_catalogue_in_capitals_and_a_missing_or_broken_cover_shows_the_initials()
    {
        using var lib = new LibraryHarness(packs: 3);
        var covers = Path.Combine(lib.Root, "Pictures", "Covers", "Position");
        Directory.CreateDirectory(covers);
        // Two by two pixels at four bytes each need the 16 bytes given here.
        PngFile.Write(Path.Combine(covers, "2.png"), new PicturePixels(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        File.WriteAllText(Path.Combine(covers, "3.png"), "not a picture");
        lib.Load();

        Assert.Equal(new[] { "PACK NUMBER 1", "PACK NUMBER 2", "PACK NUMBER 3" }, lib.Rows.Select(r => r.Name));
        Assert.Equal(new[] { (1, 101), (2, 102), (3, 103) }, lib.Rows.Select(r => (r.Level, r.LevelID)));
        // A row takes 0.445 of the parent's height, so three rows put the content's lower anchor
        // at 1 - 1.335 = -0.335, below the parent's bottom edge.
        Assert.Equal(1 - 0.445f * 3, lib.Manager._content.Rect.anchorMin.Y, 5);
        // Covers decode on workers: wait for the one that exists and for both complaints.
        lib.StepUntil(() => lib.Row(1)._cover.sprite != null && Debug.Lines.Any(l => l.Contains("Covers/Position/1"))
            && Debug.Lines.Any(l => l.Contains("Covers/Position/3")), "the covers did not arrive");
        Assert.Null(lib.Row(0)._cover.sprite);
        Assert.Equal("PN", lib.Row(0)._coverStandIn.text);
        Assert.True(lib.Row(0)._coverStandIn.Node.activeSelf);
        Assert.Contains(Debug.Lines, l => l.Contains("the cover 'Pictures/Covers/Position/1' of pack 101 is missing"));
        Assert.NotNull(lib.Row(1)._cover.sprite);
        Assert.False(lib.Row(1)._coverStandIn.Node.activeSelf);
        Assert.True(lib.Row(2)._coverStandIn.Node.activeSelf);
        Assert.Contains(Debug.Lines, l => l.Contains("3.png") && l.Contains("could not be loaded"));
    }

    /// <summary>
    /// Position 1 is the top of the list and 0 the bottom. In these cases the first two rows leave
    /// the list at the top, the last two send it to the bottom, and row 5 of 10 stops at 1 - 5 *
    /// 0.1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 1f, false)]
    [InlineData(10, 2, 1f, false)]
    [InlineData(10, 5, 0.5f, true)]
    [InlineData(10, 9, 0f, true)]
    [InlineData(10, 10, 0f, true)]
    [InlineData(4, 1, 1f, false)]
    [InlineData(4, 2, 1f, false)]
    [InlineData(4, 3, 0f, true)]
    [InlineData(4, 4, 0f, true)]
    public void The_list_snaps_to_the_pack_played_last(int packs, int row, float target, bool animates)
    {
        // The row counts from 1 and Id from 0, so row 5 becomes id 105. Load stores it before the
        // scene is built and then runs one frame, so the snap has already been decided when the
        // flag is read below.
        using var lib = new LibraryHarness(packs, previewSeconds: 0.1f).Load(lastPlayed: LibraryHarness.Id(row - 1));
        var scroll = lib.Manager._scrollRect;

        Assert.Equal(animates, lib.Manager.IsSnapTo);
        var positions = new List<float> { scroll.verticalNormalizedPosition };
        // The cap of 60 frames turns a snap that never ends into a failed assertion instead of a
        // hang.
        for (var i = 0; i < 60 && lib.Manager.IsSnapTo; i++)
        {
            lib.Step();
            positions.Add(scroll.verticalNormalizedPosition);
        }

        Assert.False(lib.Manager.IsSnapTo);
        Assert.Equal(target, scroll.verticalNormalizedPosition, 4);
        // Pairs each position with the next one; equal neighbours are allowed, a rise is not.
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second <= p.First), "the snap went back up");
        // 2 x 1/60 of the range a frame: the whole way down takes about half a second.
        Assert.InRange(positions.Count - 1, 0, 31);
        // Without a snap the loop body never runs, leaving just the position noted before it.
        if (!animates) Assert.Single(positions);
    }

    /// <summary>
    /// Compares whole log lines, so wording, number format and order are all fixed here. Sixty
    /// frames after the load are ample for a snap that needs about thirty. 0.96666664 is the float
    /// result of one frame's move, 1 - 2/60.
    /// </summary>
    [Fact]
    public void The_snap_logs_its_start_its_choice_and_its_end()
    {
        using (new LibraryHarness(10, previewSeconds: 0.1f).Load(lastPlayed: LibraryHarness.Id(4)).StepFor(60))
            Assert.Equal(new[]
            {
                Tag + " 0: NormlPos: 1",
                Tag + " 3: NormlPos: 0.96666664",
                Tag + " Lines Count: 10 | Step: 0.1 | Target Line: 5",
                Tag + " 0: NormlPos: 0.5",
            }, SnapLines);
        using (new LibraryHarness(10, previewSeconds: 0.1f).Load(lastPlayed: LibraryHarness.Id(8)).StepFor(60))
            Assert.Equal(Tag + " 1: NormlPos: 0.96666664", SnapLines.ElementAt(1));
        // Row 2 is already in view at the top, so the choice of line is logged but no move and no
        // end follow.
        using (new LibraryHarness(10, previewSeconds: 0.1f).Load(lastPlayed: LibraryHarness.Id(1)).StepFor(60))
            Assert.Equal(new[] { Tag + " 0: NormlPos: 1", Tag + " Lines Count: 10 | Step: 0.1 | Target Line: 2" }, SnapLines);
    }

    [Fact]
    public void No_snap_for_an_unknown_pack_and_none_for_a_list_that_fits_its_view()
    {
        // The ten packs have ids 101 to 110, so 999 matches none of them and not even the choice
        // of a line is logged.
        using (var lib = new LibraryHarness(10, previewSeconds: 0.1f).Load(lastPlayed: 999))
        {
            Assert.False(lib.Manager.IsSnapTo);
            Assert.Empty(SnapLines);
            Assert.Equal(1f, lib.Manager._scrollRect.verticalNormalizedPosition, 4);
        }
        using (var lib = new LibraryHarness(2, previewSeconds: 0.1f).Load(lastPlayed: LibraryHarness.Id(1)))
        {
            lib.Step(40);
            Assert.False(lib.Manager.IsSnapTo);
            // The choice is logged even though two rows fit the view; what must not appear is a
            // line about moving.
            Assert.Equal(new[] { Tag + " Lines Count: 2 | Step: 0.5 | Target Line: 2" }, SnapLines);
            // Both rows from the top of the view down.
            var view = lib.Manager._scrollRect.Node.Rect.WorldRect;
            // y grows upwards, so y + height is a top edge: the first row must start at the top of
            // the view.
            Assert.Equal(view.y + view.height, lib.Row(0).Node.Rect.WorldRect.y + lib.Row(0).Node.Rect.WorldRect.height, 2);
        }
    }

    /// <summary>
    /// The distance moved in a frame depends on the frame time, so a frame of 0 moves nothing. The
    /// snap must pick up the later frame times and not stay stuck with the first.
    /// </summary>
    [Fact]
    public void A_snap_that_starts_on_a_frame_time_of_0_still_ends_at_its_target()
    {
        // Set before Load, because Load itself runs the frame on which the snap starts.
        using var lib = new LibraryHarness(10, previewSeconds: 0.1f) { FrameTime = 0f };
        lib.Load(lastPlayed: LibraryHarness.Id(9));
        lib.FrameTime = LibraryHarness.Dt;

        for (var i = 0; i < 200 && lib.Manager.IsSnapTo; i++) lib.Step();

        Assert.False(lib.Manager.IsSnapTo);
        Assert.Equal(0f, lib.Manager._scrollRect.verticalNormalizedPosition, 4);
    }

    /// <summary>
    /// Covers two things a drag may interrupt: the snap, which must stop, and a preview file being
    /// read, which must not. The second half repeats the drag with no snap running.
    /// </summary>
    [Fact]
    public void A_drag_stops_the_snap_and_clears_its_flag_and_no_drag_stops_a_preview_being_read()
    {
        // The last pack gives the longest way down, about thirty frames, so the snap is still
        // under way after the three frames that follow.
        using var lib = new LibraryHarness(10).Load(lastPlayed: LibraryHarness.Id(9));
        lib.Step(3);
        // Called directly because TapPreview may scroll the list to reveal the row, which would
        // disturb the snap being tested.
        lib.Row(0).LoadPreviewTrack(true); // its file is read while the list snaps

        // Towards the top, against the snap: the list may coast on upwards, but a snap still running would pull it down.
        lib.DragList(80);

        // The drag takes eight frames, so about twelve have passed since the load began. The snap
        // cannot have reached the bottom yet, and a cleared flag means the drag ended it.
        Assert.False(lib.Manager.IsSnapTo);
        var left = lib.Manager._scrollRect.verticalNormalizedPosition;
        // Forty frames would be enough for a surviving snap to finish its way down.
        lib.Step(40);
        Assert.False(lib.Manager.IsSnapTo);
        Assert.True(lib.Manager._scrollRect.verticalNormalizedPosition >= left, "the snap went on after the drag");
        lib.StepUntil(() => lib.Row(0).IsPreviewPlaying, "the preview read during the drag did not start");

        lib.Row(1).LoadPreviewTrack(true);
        lib.DragList(80);
        lib.StepUntil(() => lib.Row(1).IsPreviewPlaying, "a later drag stopped the preview being read");
    }

    /// <summary>
    /// Follows three rows through the ways a preview can give way: replaced while its file is read,
    /// replaced while it sounds, and stopped by a second tap. Only the tap counts as a pause for
    /// the usage events.
    /// </summary>
    [Fact]
    public void One_preview_at_a_time_and_a_second_tap_stops_it()
    {
        using var lib = new LibraryHarness(3).Load();
        using var events = new UsageEvents();

        // TapPreview, not Preview, because the state between the tap and the first sound is what
        // is checked next.
        lib.TapPreview(0);
        Assert.True(lib.Row(0).IsShowingPreview);
        Assert.False(lib.Row(0)._playIcon.activeSelf);
        Assert.False(lib.Row(0).IsPreviewPlaying); // its file is still being read
        // Another row before the first one's file is in: the first goes back to idle, its file is dropped.
        var pulses = LightPulses;
        // The direct call adds no frame of its own, so row 0 is replaced while its file is still
        // pending.
        lib.Row(1).LoadPreviewTrack(true);
        Assert.Equal(pulses + 1, LightPulses);
        Assert.False(lib.Row(0).IsShowingPreview);
        Assert.True(lib.Row(0)._playIcon.activeSelf);
        // Samples from here on belong to the time after the switch, so the search below covers the
        // whole wait for row 1.
        var mark = lib.Output.Count;
        lib.StepUntil(() => lib.Row(1).IsPreviewPlaying, "row 1 did not start");
        // Ten frames let the starting glide finish, so the last 1000 samples must all be row 1's
        // 0.10.
        lib.Step(10);
        // Starts and stops glide, so a glide may pass through row 0's value: only a held value would be its preview.
        Assert.False(Holds(lib.Output.Skip(mark), LibraryHarness.Level(0), 64), "row 0's preview sounded");
        Assert.All(lib.Last(1000), v => Assert.Equal(LibraryHarness.Level(1), v, 4));

        // A row started while another plays: the other stops at once, with one light pulse and no pause event.
        pulses = LightPulses;
        lib.Preview(2);
        Assert.Equal(pulses + 1, LightPulses);
        Assert.False(lib.Row(1).IsShowingPreview);
        lib.Step(5);
        Assert.All(lib.Last(1000), v => Assert.Equal(LibraryHarness.Level(2), v, 4));
        Assert.Equal(0, events.Count("library_preview_pause_touched"));

        lib.TapPreview(2);
        lib.Step(2);
        Assert.False(lib.Row(2).IsShowingPreview);
        // Exactly 0, with no tolerance: the stopping glide must be over within the two frames.
        Assert.All(lib.Last(800), v => Assert.Equal(0f, v));
        // Row 1 was started without a tap and is still listed, so the event comes with the start
        // of a preview and not with the button.
        Assert.Equal(new[] { "101", "102", "103" }, events.All("library_preview_play_touched").Select(p => p["pack_id"]));
        Assert.Equal("103", events.Last("library_preview_pause_touched")["pack_id"]);
        Assert.Equal(1, events.Count("library_preview_pause_touched"));
    }

    /// <summary>
    /// Starts at the last row so that the next one has to wrap round to index 0. The clips last 0.4
    /// seconds to bring the end about quickly.
    /// </summary>
    [Fact]
    public void A_preview_that_ends_hands_over_to_the_next_row_round_the_list_reading_its_file_once()
    {
        using var lib = new LibraryHarness(3, previewSeconds: 0.4f).Load();
        using var events = new UsageEvents();
        lib.Preview(2);
        Assert.Equal(2, lib.Manager.CurrentPlayLevelIndex);
        var pulses = LightPulses;

        // Waits for the row to show its preview, not for sound, so that the pulses are counted at
        // the hand-over itself.
        lib.StepUntil(() => lib.Row(0).IsShowingPreview, "the last row's end did not start the first row");
        Assert.Equal(pulses + 2, LightPulses); // the finished row, then the new row reset before it starts
        Assert.False(lib.Row(2).IsShowingPreview);
        Assert.Equal(0, lib.Manager.CurrentPlayLevelIndex);
        // Collects the distinct clips the player holds while row 0 starts. Reading the file a
        // second time would put another clip object there and make the list longer than one.
        var clips = new List<AudioClip>();
        // The decode runs on a worker: on a busy machine it can take far longer than a few frames.
        lib.StepUntil(() =>
        {
            // The condition is run again as frames pass, which makes it the place to note a clip
            // that is held for just a short while.
            if (lib.Manager.PreviewSound.clip is { } c && !clips.Contains(c)) clips.Add(c);
            return lib.Row(0).IsPreviewPlaying;
        }, "the first row's preview did not start");
        lib.Step(10);
        if (lib.Manager.PreviewSound.clip is { } last && !clips.Contains(last)) clips.Add(last);
        Assert.Single(clips);
        Assert.All(lib.Last(600), v => Assert.Equal(LibraryHarness.Level(0), v, 4));
        Assert.Equal("101", events.Last("library_preview_play_touched")["pack_id"]);
        // A preview that runs to its end is not reported as paused.
        Assert.Equal(0, events.Count("library_preview_pause_touched"));

        lib.StepUntil(() => lib.Row(1).IsPreviewPlaying, "the first row did not hand over to the second");
    }

    /// <summary>
    /// Pairs a kind of damage, applied by the switch in the test below, with a piece of the reason
    /// the row should show.
    /// </summary>
    public static TheoryData<string, string> BadPreviews => new()
    {
        { "missing", "no such file" },
        { "garbage", "not a WAV, Ogg Vorbis or MP3 file" },
        { "empty", "the file is empty" },
        { "no frames", "" },
    };

    /// <summary>
    /// Pack 0's file is spoiled and pack 1's left intact, to show that a failure stays with its row
    /// and does not block the next preview.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPreviews))]
    public void A_preview_that_cannot_be_read_returns_its_row_to_idle_and_says_why(string kind, string reason)
    {
        using var lib = new LibraryHarness(2);
        var file = lib.PreviewFile(0);
        switch (kind)
        {
            case "missing": File.Delete(file); break;
            case "garbage": File.WriteAllText(file, "this is not audio at all"); break;
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            // Zero seconds make a WAV file with a header and no samples.
            default: lib.WritePreview(0, 0f); break;
        }
        lib.Load();

        lib.TapPreview(0);
        lib.StepUntil(() => !lib.Row(0).IsShowingPreview, "the row stayed in its starting state");

        Assert.True(lib.Row(0)._playIcon.activeSelf);
        Assert.StartsWith("Preview can't be played: ", lib.Row(0).Problem);
        Assert.Contains(reason, lib.Row(0).Problem);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: " + Tag + " the preview '" + file + "' cannot be played: ", StringComparison.Ordinal));
        Assert.False(lib.Manager.PreviewSound.isPlaying);
        lib.Preview(1);
        Assert.Equal("", lib.Row(1).Problem);
        // The reason stays on the failed row while another one plays.
        Assert.NotEqual("", lib.Row(0).Problem);
    }

    /// <summary>
    /// Both directions matter: leaving the tab must silence the sound within three frames, and
    /// returning must not resume it.
    /// </summary>
    [Fact]
    public void Another_tab_stops_the_preview_and_the_collection_comes_back_quiet()
    {
        using var lib = new LibraryHarness(3).Load();
        lib.Preview(0);

        lib.Tap(SceneQuery.FindNode("My Records Tab")!);
        lib.Step(3);

        Assert.All(lib.Last(1200), v => Assert.Equal(0f, v));
        Assert.False(lib.Manager.IsLoadingPreview);
        lib.Tap(SceneQuery.FindNode("Collection Tab")!);
        lib.Step(3);
        Assert.False(lib.Row(0).IsShowingPreview);
        Assert.All(lib.Last(1200), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Here the library lies in the game scene beside the game screen, so no scene change is there
    /// to stop the sound.
    /// </summary>
    [Fact]
    public void Sliding_the_game_screen_back_over_the_library_stops_the_preview()
    {
        using var lib = new LibraryHarness(3).Load(Scenes.GAME_SCENE, lastPlayed: LibraryHarness.Id(0));
        lib.Tap(SceneQuery.FindNode("Swipe Button")!);
        // Gives the slide time to finish, so that the preview button is in place when it is
        // tapped.
        lib.Step(40);
        lib.Preview(1);
        lib.Step(5);
        Assert.All(lib.Last(800), v => Assert.Equal(LibraryHarness.Level(1), v, 4));

        lib.Tap(SceneQuery.FindNode("Pack Toolbar")!);
        lib.Step(3);

        Assert.False(lib.Row(1).IsShowingPreview);
        Assert.All(lib.Last(1200), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The order is the point: the game scene picks its pack from the preferences while it is
    /// built, so writing them later would open the old pack.
    /// </summary>
    [Fact]
    public void Opening_a_pack_stops_the_preview_and_writes_both_preferences_before_the_game_scene_is_built()
    {
        // Starting from pack 101 makes sure that the 102 found later was written by the tap.
        using var lib = new LibraryHarness(3).Load(lastPlayed: LibraryHarness.Id(0));
        lib.Preview(0);
        var row = lib.Row(1);
        var pulses = LightPulses;

        lib.Tap(row._cover.Node);

        Assert.False(row._button.interactable); // a second tap on the row does nothing
        // One pulse in all, although the tap both stops a preview and opens a pack.
        Assert.Equal(pulses + 1, LightPulses);
        // Both written while the menu is still the scene: the load happens at the start of the next frame.
        Assert.Equal(Scenes.MENU_SCENE, LibraryHarness.SceneName);
        // LEVEL is the position counted from 1 and LEVEL_ID the catalogue's id: the second row
        // gives 2 and 102.
        Assert.Equal((2, 102), (Prefs.GetInt(PrefsUtils.LEVEL), Prefs.GetInt(PrefsUtils.LEVEL_ID)));
        lib.Step();
        Assert.Equal(Scenes.GAME_SCENE, LibraryHarness.SceneName);
        // The scene read them as it was built: it opened the chosen pack.
        Assert.Equal("pack number 2", SceneQuery.FindNode("Pack Name")!.GetComponent<Text>()!.text);
        lib.Step(2);
        Assert.All(lib.Last(800), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_pack_played_last_is_marked_and_can_start_its_own_preview()
    {
        using var lib = new LibraryHarness(3).Load(lastPlayed: LibraryHarness.Id(1));
        using var events = new UsageEvents();

        Assert.Equal(new[] { false, true, false }, lib.Rows.Select(r => r._lastPlayedMark.activeSelf));
        // Asks every row, since the row itself decides: those not marked as played last must
        // ignore the call.
        foreach (var row in lib.Rows) row.PlayLastPlayedLevel();
        lib.StepUntil(() => lib.Row(1).IsPreviewPlaying, "the last played pack's preview did not start");

        Assert.False(lib.Row(0).IsShowingPreview);
        Assert.False(lib.Row(2).IsShowingPreview);
        Assert.Equal(new[] { "library_preview_play_touched" }, events.Names);
        Assert.Equal("102", events.Last("library_preview_play_touched")["pack_id"]);
    }

    /// <summary>
    /// An empty catalogue and a missing one must give different messages but the same empty screen.
    /// The null case deletes the file that the harness wrote.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\":[]}", "is empty: it lists no packs")]
    [InlineData(null, "could not be read")]
    public void Without_packs_the_library_has_no_rows_and_says_why(string? catalogue, string says)
    {
        using var lib = new LibraryHarness(0);
        var file = Path.Combine(lib.Root, "Preset", "Preset.json");
        if (catalogue == null) File.Delete(file);
        else File.WriteAllText(file, catalogue);
        lib.Load();

        Assert.Empty(lib.Rows);
        // With no rows the lower anchor is 1 - 0.445 * 0 = 1, so the content has no height.
        Assert.Equal(new Vector2(0, 1), lib.Manager._content.Rect.anchorMin);
        Assert.True(lib.Manager._emptyState.activeSelf);
        Assert.Contains(says, lib.Manager._emptyText.text);
        Assert.DoesNotContain(SnapLines, l => l.Contains("NormlPos"));
    }
}
