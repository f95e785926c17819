/*
 * Checks how voice collections live on disk by driving the voice screen through a VoiceHarness
 * over a temporary data folder, then reading the files, the status message and the captured log.
 * Files a user might have left are planted in the harness's before callback, which runs once the
 * folder exists and before the screen opens. The harness sits in _v: a test either assigns one
 * with planted files or lets V make a plain one on first use, so planting this way has to replace
 * the first use of V. BadFiles and ClipPaths feed the two theories, and the path theory calls
 * ClipFiles directly without opening a screen.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.SceneDescriptions;
using Tunelark.Voice;
using State = Tunelark.Voice.RecordAndSerializeAudio.State;

namespace Tunelark.Tests.Voice;

/// <summary>The collection on disk: its format, new collections, restarts, and files a user may have replaced.</summary>
public sealed class VoiceCollectionTests : IDisposable
{
    /// <summary>
    /// Null until a test needs a screen, so that a test can still choose what lies in the data
    /// folder before it opens.
    /// </summary>
    VoiceHarness? _v;

    /// <summary>
    /// Returns the harness a test assigned, or opens the screen on an empty data folder at the
    /// first read.
    /// </summary>
    VoiceHarness V => _v ??= new VoiceHarness();

    /// <summary>
    /// The path theory never makes a harness, hence the null check; otherwise this deletes the
    /// temporary folder.
    /// </summary>
    public void Dispose() => _v?.Dispose();

    /// <summary>A harness whose data folder already holds collection 0 with <paramref name="json"/>.</summary>
    VoiceHarness WithCollection(string json) => _v = new VoiceHarness(before: h => File.WriteAllText(h.CollectionFile(0), json));

    /// <summary>
    /// The second pair carries a clip in memory, so comparing the whole text also shows that _Clip
    /// is not written.
    /// </summary>
    [Fact]
    public void Two_entries_are_an_indented_array_of_two_objects_with_exactly_the_two_members()
    {
        // Reading V builds the harness, which switches on Debug.Capture; it has to come before the
        // pairs are made, because the last assertion looks for a captured line.
        _ = V; // a quiet, captured log
        var json = JsonSerialisationHelper.ConvertToJson(new List<ClipPromptPair>
        {
            new("Voice Prompts/0/a.wav", "First?"),
            new("Voice Prompts/0/b.wav", "Second?") { _Clip = new Platform.Audio.AudioClip("x", new float[4], 1, 44100) },
        });

        Assert.Equal(string.Join(Environment.NewLine,
            "[",
            "  {",
            "    \"_ClipPath\": \"Voice Prompts/0/a.wav\",",
            "    \"_Prompt\": \"First?\"",
            "  },",
            "  {",
            "    \"_ClipPath\": \"Voice Prompts/0/b.wav\",",
            "    \"_Prompt\": \"Second?\"",
            "  }",
            "]"), json);
        // Only paths and prompts are compared after the round trip, as the text holds nothing
        // else.
        var back = JsonSerialisationHelper.LoadFromString<List<ClipPromptPair>>(json)!;
        Assert.Equal(new[] { ("Voice Prompts/0/a.wav", "First?"), ("Voice Prompts/0/b.wav", "Second?") }, back.Select(p => (p._ClipPath, p._Prompt)));
        Assert.Contains("New clip prompt pair: Second?   Voice Prompts/0/b.wav", Debug.Lines);
    }

    /// <summary>
    /// No file for collection 3 or 4 is planted, so the next number, 3 + 1 = 4, is free.
    /// </summary>
    [Fact]
    public void A_new_collection_after_number_3_is_an_empty_file_4_and_the_preference_holds_4()
    {
        _v = new VoiceHarness(before: h =>
        {
            // The harness loads the preferences before it runs this callback, so the value set
            // here is not overwritten before the screen reads it.
            Prefs.SetInt(RecordAndSerializeAudio.VERSION_PREF, 3);
            // This info file names no number, so the 3 asserted below has to come from the
            // preference.
            File.WriteAllText(Path.Combine(h.AppData, RecordAndSerializeAudio.DB_INFO_FILE), "{}");
        });
        Assert.Equal(3, V.Voice._DataBaseVersionNumber);

        V.Tap(VoiceScene.NEW_COLLECTION_BUTTON);

        Assert.Equal("[]", File.ReadAllText(Path.Combine(V.AppData, "4Brindlecall.json")));
        Assert.Equal(4, Prefs.GetInt(RecordAndSerializeAudio.VERSION_PREF));
        Assert.Equal("Collection 4 · 0 answers", V.Voice._CollectionText!.text);
    }

    /// <summary>
    /// Two taps on record make one answer, the first starting and the second ending it. Collection
    /// 0 gets one answer and collection 1 gets two, so the counts tell them apart after the
    /// restart.
    /// </summary>
    [Fact]
    public void A_restart_opens_the_new_collection_again_and_the_old_one_keeps_its_answers()
    {
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.NEW_COLLECTION_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);

        V.Restart();
        // Clips finish loading on later frames; without this wait the entries could still have a
        // null _Clip.
        V.WaitForClipLoads();

        Assert.Equal(1, V.Voice._DataBaseVersionNumber);
        // Recording numbers begin at 0 again in each collection; the folder named after the
        // collection keeps the files apart.
        Assert.Equal(new[] { "Voice Prompts/1/AudioRecording_Recording_0.wav", "Voice Prompts/1/AudioRecording_Recording_1.wav" },
            V.Voice._ClipPromptPairs.Select(p => p._ClipPath));
        Assert.All(V.Voice._ClipPromptPairs, p => Assert.NotNull(p._Clip));
        // Collection 0 still has its one answer, in its own folder.
        Assert.Contains("Voice Prompts/0/AudioRecording_Recording_0.wav", File.ReadAllText(V.CollectionFile(0)));
        Assert.True(File.Exists(V.ClipFile(0, 0)));
        Assert.Equal("Collection 1 · 2 answers", V.Voice._CollectionText!.text);
    }

    /// <summary>
    /// The new collection is asked for in the middle of a recording, so the recording must be ended
    /// and saved under number 0 before the number moves to 1 and the list is emptied.
    /// </summary>
    [Fact]
    public void A_new_collection_while_recording_keeps_that_answer_in_the_old_collection()
    {
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.NEW_COLLECTION_BUTTON);

        Assert.Equal((State.Idle, 1), (V.Voice._State, V.Voice._DataBaseVersionNumber));
        Assert.Empty(V.Voice._ClipPromptPairs);
        Assert.Contains("Voice Prompts/0/AudioRecording_Recording_0.wav", File.ReadAllText(V.CollectionFile(0)));
    }

    [Fact]
    public void A_new_collection_skips_numbers_whose_files_exist()
    {
        // Collection 1's file exists but the preference was lost: starting a new collection must not empty it.
        File.WriteAllText(V.CollectionFile(1), "[ ]");
        V.Tap(VoiceScene.NEW_COLLECTION_BUTTON);

        Assert.Equal(2, V.Voice._DataBaseVersionNumber);
        // A new collection is written as "[]", so the space in "[ ]" would be lost if this file
        // had been overwritten.
        Assert.Equal("[ ]", File.ReadAllText(V.CollectionFile(1)));
    }

    /// <summary>
    /// Each reason is a fragment to be found in the status message, and the third column only
    /// labels a failure. The last two rows sit just past a limit: 201 entries against 200, in a
    /// text of only about 7 KB so that size is not what stops it, and 1048576 letters plus four
    /// characters of brackets and quotes, which makes 1048580 against 1048576.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // what the file holds, what the message says, what it is
        { "[{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\",\"StartInfo\":{\"FileName\":\"sh\"}}]",
          "it names a type that is not part of a voice collection: System.Diagnostics.Process", "a foreign element type" },
        { "{\"$type\":\"System.Collections.Generic.List`1[[System.IO.FileInfo, System.IO.FileSystem]], System.Private.CoreLib\",\"$values\":[]}",
          "it names a type that is not part of a voice collection: System.Collections.Generic.List`1[[System.IO.FileInfo", "a list of a foreign type" },
        { "[{\"_ClipPath\": \"a.wav\", ", "Unexpected end", "cut short" },
        { "{\"not\": \"a list\"}", "Cannot deserialize", "not a list" },
        { "[" + string.Join(",", Enumerable.Repeat("{\"_ClipPath\":\"a.wav\",\"_Prompt\":\"p\"}", 201)) + "]", "it holds 201 entries, more than the 200", "too many entries" },
        { "[\"" + new string('x', 1 << 20) + "\"]", "more than the 1048576 a collection may have", "too large" },
    };

    [Fact]
    public void Collection_files_that_are_not_text_or_not_files_are_set_aside_each_with_its_reason()
    {
        // In the first case the text's U+00FF is encoded as C3 BF; turning C3 into FF and dropping
        // BF leaves a single FF byte, which UTF-8 never contains. In the second, FF FE marks
        // little-endian UTF-16 and 00 D8 is U+D800, a high surrogate followed by "]" instead of
        // its low half.
        var cases = new List<(string What, Action<string> Make, string Reason)>
        {
            ("invalid UTF-8", p => File.WriteAllBytes(p, "[{\"_ClipPath\": \"a.wav\", \"_Prompt\": \"\xff\"}]"u8.ToArray().Select(b => b == 0xC3 ? (byte)0xFF : b).Where(b => b != 0xBF).ToArray()), "not valid UTF-8"),
            ("UTF-16 with a lone half", p => File.WriteAllBytes(p, new byte[] { 0xFF, 0xFE, (byte)'[', 0, 0x00, 0xD8, (byte)']', 0 }), "not valid UTF-16"),
        };
        // These kinds are added only where the helper reports support for them, so the number of
        // cases depends on the machine.
        if (Tunelark.Tests.Shared.NotRegularFiles.Supported)
            foreach (var kind in Tunelark.Tests.Shared.NotRegularFiles.Kinds)
                cases.Add((kind, p => Tunelark.Tests.Shared.NotRegularFiles.Make(kind, p), Tunelark.Tests.Shared.NotRegularFiles.Reason(kind)));
        foreach (var (what, make, reason) in cases)
        {
            // Dispose cleans up only the harness held last, so each earlier one is released here
            // before it is replaced.
            _v?.Dispose();
            _v = new VoiceHarness(before: h => make(h.CollectionFile(0)));
            Assert.True(_v.Status.StartsWith("The voice collection 0Brindlecall.json could not be read: ", StringComparison.Ordinal), what + ": " + _v.Status);
            Assert.Contains(reason, _v.Status);
            // Directories and files are both listed here, because what was set aside need not be a
            // regular file.
            Assert.Single(Directory.GetFileSystemEntries(_v.AppData, "0Brindlecall.json.corrupt-*"));
        }
    }

    /// <summary>
    /// Fifty answers name a clip that exists and thirty name one that does not, so both sharing and
    /// the grouping of errors show up in one collection.
    /// </summary>
    [Fact]
    public void Answers_that_name_one_clip_share_one_load_and_one_missing_clip_is_one_line()
    {
        _v = new VoiceHarness(before: h =>
        {
            VoiceHarness.WriteWav(Path.Combine(h.Dir, "Voice Prompts", "one.wav"), FakeMicrophone.Tone(44100, 0.5f));
            var pairs = Enumerable.Range(0, 50).Select(i => new ClipPromptPair("Voice Prompts/one.wav", "Q" + i))
                .Concat(Enumerable.Range(0, 30).Select(i => new ClipPromptPair("Voice Prompts/gone.wav", "G" + i))).ToList();
            File.WriteAllText(h.CollectionFile(0), JsonSerialisationHelper.ConvertToJson(pairs));
        });
        _v.WaitForClipLoads();

        // Entries keep the order of the file, so the first fifty are those that name one.wav.
        var shared = _v.Voice._ClipPromptPairs.Take(50).Select(p => p._Clip).ToList();
        Assert.NotNull(shared[0]);
        // The same instance is required, not merely equal samples: fifty separate loads would fail
        // here.
        Assert.All(shared, c => Assert.Same(shared[0], c));
        // One line has to cover all thirty answers; a line for each would make Single fail.
        var line = Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: Voice clip not loaded", StringComparison.Ordinal));
        Assert.Contains("named by 30 answers", line);
        Assert.StartsWith("30 answers of this collection cannot be played", _v.Status);
    }

    /// <summary>
    /// With no stored preference, the info file is the only planted source that states the number
    /// 3. Falling back to 0 would leave the kept answer out of sight.
    /// </summary>
    [Fact]
    public void After_the_preferences_are_reset_the_collection_number_comes_from_its_info_file()
    {
        _v = new VoiceHarness(before: h =>
        {
            File.WriteAllText(h.CollectionFile(3), JsonSerialisationHelper.ConvertToJson(new List<ClipPromptPair> { new("Voice Prompts/3/a.wav", "kept?") }));
            File.WriteAllText(Path.Combine(h.AppData, RecordAndSerializeAudio.DB_INFO_FILE), "{\"_DataBaseVersionNumber\": 3}");
            // No "_DataBaseVersionNumber" preference: the preferences file was set aside and started afresh.
        });
        Assert.Equal(3, _v.Voice._DataBaseVersionNumber);
        Assert.Equal("kept?", Assert.Single(_v.Voice._ClipPromptPairs)._Prompt);
        // The restart saves the preferences and opens the screen again, which shows that the
        // recovered number lasts beyond the first opening.
        _v.Restart();
        Assert.Contains("3", File.ReadAllText(Path.Combine(_v.AppData, RecordAndSerializeAudio.DB_INFO_FILE)));
        Assert.Equal(3, _v.Voice._DataBaseVersionNumber);
    }

    /// <summary>
    /// Covers the whole recovery: the reason is shown, the list starts empty, the bad file is kept
    /// under another name, and a new answer can then be saved under the old name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_collection_file_is_set_aside_with_a_clear_message_and_the_screen_keeps_working(string json, string reason, string what)
    {
        var v = WithCollection(json);

        Assert.True(v.Status.StartsWith("The voice collection 0Brindlecall.json could not be read: ", StringComparison.Ordinal), what + ": " + v.Status);
        Assert.Contains(reason, v.Status);
        Assert.Empty(v.Voice._ClipPromptPairs);
        var aside = Assert.Single(Directory.GetFiles(v.AppData, "0Brindlecall.json.corrupt-*"));
        // The text set aside must match exactly, so that the user can still rescue what the file
        // held.
        Assert.Equal(json, File.ReadAllText(aside));

        v.Tap(VoiceScene.RECORD_BUTTON);
        v.Tap(VoiceScene.RECORD_BUTTON);
        Assert.Single(v.Voice._ClipPromptPairs);
        Assert.Contains("AudioRecording_Recording_0.wav", File.ReadAllText(v.CollectionFile(0)));
    }

    /// <summary>
    /// The counterpart of the foreign type rows in BadFiles: a "$type" naming the collection's own
    /// entry type is read as usual, and nothing is set aside.
    /// </summary>
    [Fact]
    public void The_collection_s_own_type_names_are_admitted()
    {
        var v = WithCollection("[{\"$type\":\"Tunelark.Voice.ClipPromptPair, Tunelark\",\"_ClipPath\":\"x.wav\",\"_Prompt\":\"Why?\"}]");

        Assert.Equal("Why?", Assert.Single(v.Voice._ClipPromptPairs)._Prompt);
        Assert.Empty(Directory.GetFiles(v.AppData, "*.corrupt-*"));
    }

    [Fact]
    public void Clips_load_only_from_inside_the_data_folder_and_unloaded_entries_are_never_played()
    {
        // Declared out here because the callback fills it in and the finally block deletes it; the
        // file lies beside the harness's folder, so disposing the harness would leave it behind.
        var outside = "";
        _v = new VoiceHarness(before: h =>
        {
            // A real clip beside the data folder: reachable with ".." or its absolute path, if nothing stopped it.
            outside = Path.Combine(Path.GetDirectoryName(h.Dir)!, Path.GetFileName(h.Dir) + "-outside.wav");
            VoiceHarness.WriteWav(outside, new float[4410]);
            VoiceHarness.WriteWav(Path.Combine(h.Dir, "Voice Prompts", "ok.wav"), FakeMicrophone.Tone(44100, 0.2f));
            // Of these five, two lead outside, one is missing and two reach ok.wav. The last
            // contains ".." yet ends inside the folder, so a refusal of every path with dots would
            // fail the test.
            var pairs = new (string Path, string Prompt)[]
            {
                ("../" + Path.GetFileName(outside), "dots"), (outside, "absolute"), ("Voice Prompts/missing.wav", "missing"),
                ("Voice Prompts/ok.wav", "inside"), ("Voice Prompts/../Voice Prompts/ok.wav", "inside after dots"),
            };
            File.WriteAllText(h.CollectionFile(0), JsonSerialisationHelper.ConvertToJson(pairs.Select(p => new ClipPromptPair(p.Path, p.Prompt)).ToList()));
        });
        try
        {
            _v.WaitForClipLoads();

            var loaded = _v.Voice._ClipPromptPairs.Where(p => p._Clip != null).Select(p => p._Prompt);
            Assert.Equal(new[] { "inside", "inside after dots" }, loaded);
            Assert.Contains(Debug.Lines, l => l.Contains("leads outside the data folder", StringComparison.Ordinal));
            Assert.Contains(Debug.Lines, l => l.Contains("is absolute", StringComparison.Ordinal));
            Assert.Contains(Debug.Lines, l => l.Contains("missing.wav': no such file", StringComparison.Ordinal));
            Assert.StartsWith("3 answers of this collection cannot be played", _v.Status);

            // Both playable prompts begin with "inside", so either may come up. If play chose
            // evenly among all five entries, twenty such hits in a row would have a chance of
            // (2/5)^20, about 1 in 90 million.
            for (var i = 0; i < 20; i++)
            {
                _v.Tap(VoiceScene.PLAY_BUTTON);
                Assert.Equal(State.Playing, _v.Voice._State);
                Assert.StartsWith("inside", _v.Prompt);
                // A quarter of a second outlasts the 0.2 s clip, so the screen is idle again
                // before the next tap on play.
                _v.StepSeconds(0.25f);
            }
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// The reason is left empty for accepted rows, where it is not checked. "a/../b.wav" goes down
    /// one folder and up one, so it stays inside; "a/../../b.wav" goes up once more and leaves. The
    /// share and drive paths must count as absolute on whatever system runs the tests.
    /// </summary>
    public static TheoryData<string?, bool, string> ClipPaths => new()
    {
        { "Voice Prompts/0/a.wav", true, "" },
        { "a/../b.wav", true, "" },
        { "../b.wav", false, "leads outside" },
        { "a/../../b.wav", false, "leads outside" },
        { "/etc/passwd", false, "is absolute" },
        { "\\\\server\\share\\a.wav", false, "is absolute" },
        { "C:/Windows/a.wav", false, "is absolute" },
        { "", false, "no clip path" },
        { null, false, "no clip path" },
        { "a\0.wav", false, "not a usable path" },
    };

    [Theory]
    [MemberData(nameof(ClipPaths))]
    public void A_clip_path_resolves_only_inside_the_folder(string? clipPath, bool ok, string why)
    {
        // Neither this folder nor any clip is created, so the answer must come from the path
        // alone.
        var root = Path.Combine(Path.GetTempPath(), "voice-root");
        Assert.Equal(ok, ClipFiles.TryResolve(root, clipPath, out var full, out var reason));
        // The separator matters: without it, a sibling folder such as "voice-root2" would pass as
        // inside.
        if (ok) Assert.StartsWith(root + Path.DirectorySeparatorChar, full);
        else Assert.Contains(why, reason);
    }

    /// <summary>
    /// The first answer is saved normally and gives the text to compare with; the second is
    /// recorded while saving is blocked, so any change to the file would show.
    /// </summary>
    [Fact]
    public void A_save_that_fails_leaves_the_old_file_whole_and_says_so()
    {
        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);
        var before = File.ReadAllText(V.CollectionFile(0));
        // The temporary file's name is taken by a folder: the write fails before anything is replaced.
        Directory.CreateDirectory(V.CollectionFile(0) + AtomicFile.TEMP_SUFFIX);

        V.Tap(VoiceScene.RECORD_BUTTON);
        V.Tap(VoiceScene.RECORD_BUTTON);

        Assert.Equal(before, File.ReadAllText(V.CollectionFile(0)));
        Assert.StartsWith("The voice collection could not be saved: ", V.Status);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: Cannot save the voice collection", StringComparison.Ordinal));
    }
}
