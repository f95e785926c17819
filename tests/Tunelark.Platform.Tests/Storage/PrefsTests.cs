/*
 * Tests the preferences store against real files, above all what survives when a file is damaged,
 * too large or cannot be written. Load points the store at a folder and replaces the values in
 * memory, the setters change memory, and Save writes the file. A second Load thus proves what
 * reached the disk. Errors are logged and not thrown, so tests read Debug.Lines, which keeps
 * earlier entries until ClearCaptured is called.
 */
using System.Text;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Tests.Scenes;

namespace Tunelark.Platform.Tests.Storage;

public class PrefsTests : EngineTest
{
    readonly TempFolder _dir = new();
    string PrefsFile => System.IO.Path.Combine(_dir.Path, Prefs.FileName);

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Drops the values in memory for those on disk, so a later read cannot pass on an unsaved
    /// value.
    /// </summary>
    void Reload() => Prefs.Load(_dir.Path);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load()
    {
        Prefs.Load(_dir.Path);
        Prefs.SetInt("Level", 3);
        Prefs.SetInt("Pack Opened Count", int.MinValue);
        Prefs.SetString("Effect", "tremolo");
        Prefs.SetString("Name", "Ünïcødé \"quoted\" \\ 🎵");
        // A key has one type at a time: setting the string must remove the integer, so after the
        // reload GetInt gives its default 0 and GetString gives the text.
        Prefs.SetInt("Flip", 1);
        Prefs.SetString("Flip", "now a string");
        Prefs.Save();

        Reload();
        Assert.Equal(3, Prefs.GetInt("Level"));
        Assert.Equal(int.MinValue, Prefs.GetInt("Pack Opened Count"));
        Assert.Equal("tremolo", Prefs.GetString("Effect"));
        Assert.Equal("Ünïcødé \"quoted\" \\ 🎵", Prefs.GetString("Name"));
        Assert.Equal(0, Prefs.GetInt("Flip"));
        Assert.Equal("now a string", Prefs.GetString("Flip"));
        Assert.Equal(0, Prefs.GetInt("Never Written"));
        Assert.Equal("", Prefs.GetString("Never Written"));
        // The temporary file must be gone after a successful save.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"Level\":")]   // torn write
    [InlineData("")]                        // crash right after creating the file
    public void A_crash_between_writing_the_temp_file_and_renaming_it_keeps_the_old_file(string staleTemp)
    {
        Prefs.Load(_dir.Path);
        Prefs.SetInt("Level", 2);
        Prefs.Save();
        // Imitates a crash before the rename: the good file is in place with a stale temporary
        // file beside it. Load must ignore that file without logging, and the next save must get
        // past it.
        File.WriteAllText(PrefsFile + ".tmp", staleTemp);

        Reload();
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Empty(Debug.Lines);

        Prefs.SetInt("Level", 5);
        Prefs.Save();
        Reload();
        Assert.Equal(5, Prefs.GetInt("Level"));
    }

    [Fact]
    public void A_save_cut_off_part_way_through_leaves_the_old_file_whole_and_the_next_save_completes()
    {
        Prefs.Load(_dir.Path);
        Prefs.SetInt("Level", 2);
        Prefs.SetString("Effect", "chorus");
        Prefs.Save();
        var saved = File.ReadAllBytes(PrefsFile);
        // The store writes through this replaceable delegate. The real one is kept so that the
        // second half of the test can put the disk back in order.
        var disk = Runtime.Prefs.WriteFile;
        // A disk that fills (or a process that dies) half way through the write.
        Runtime.Prefs.WriteFile = (path, bytes) =>
        {
            // Half the bytes really reach the given path before the failure. The old file can stay
            // whole because that path is not the preferences file itself.
            using (var f = File.Create(path)) f.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("No space left on device");
        };

        Prefs.SetInt("Level", 5);
        // The failed write must not escape from Save; it becomes the one log line checked next.
        Prefs.Save();

        Assert.Contains("No space left on device", Assert.Single(Debug.Lines));
        Assert.Equal(saved, File.ReadAllBytes(PrefsFile));
        Debug.ClearCaptured();
        // Memory holds Level 5 at this point and the disk 2, so reading 2 afterwards shows that
        // the old file was loaded.
        Reload();
        Assert.Equal((2, "chorus"), (Prefs.GetInt("Level"), Prefs.GetString("Effect")));
        Assert.Empty(Debug.Lines);

        Runtime.Prefs.WriteFile = disk;
        Prefs.SetInt("Level", 5);
        Prefs.Save();
        Reload();
        Assert.Equal(5, Prefs.GetInt("Level"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    /// <summary>
    /// The cases cover text that is not JSON, a root that is not an object, a file cut short,
    /// repeated keys at both levels and very deep nesting. Each must end as a logged error, not as
    /// an exception out of Load.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"Level\": 3")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"ints\":{\"Level\":2,\"Level\":3}}")]   // a key twice: a dictionary's add throws on it
    [InlineData("{\"ints\":{},\"ints\":{\"Level\":3}}")]
    [InlineData("{\"ints\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void A_corrupt_file_is_logged_kept_aside_and_replaced_by_empty_preferences(string content)
    {
        File.WriteAllText(PrefsFile, content);

        Prefs.Load(_dir.Path);

        Assert.Equal(0, Prefs.GetInt("Level"));
        var error = Assert.Single(Debug.Lines);
        Assert.StartsWith("ERROR: ", error);
        Assert.Contains(PrefsFile, error);
        // The wildcard stands for a suffix the test does not depend on. Exactly one backup must
        // exist, holding the content unchanged.
        var backup = Assert.Single(Directory.GetFiles(_dir.Path, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        // The bad file is moved, not copied, so a later start finds no file and does not report
        // the same damage again.
        Assert.False(File.Exists(PrefsFile));

        Prefs.SetInt("Level", 1);
        Prefs.Save();
        Reload();
        Assert.Equal(1, Prefs.GetInt("Level"));
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_kept_aside_so_that_saves_work_again()
    {
        // A folder with the file's name would block every later save, since a file cannot be put
        // in its place. It holds a file so that the test can show the contents move along with it.
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(System.IO.Path.Combine(PrefsFile, "inside.txt"), "kept");

        Prefs.Load(_dir.Path);

        Assert.Contains("it is a folder", Assert.Single(Debug.Lines));
        var backup = Assert.Single(Directory.GetDirectories(_dir.Path, Prefs.FileName + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(System.IO.Path.Combine(backup, "inside.txt")));
        Prefs.SetInt("Level", 2);
        Prefs.Save();
        Debug.ClearCaptured();
        Reload();
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Empty(Debug.Lines);
    }

    [Fact]
    public void Values_of_the_wrong_type_are_dropped_and_logged_the_rest_kept_and_the_file_copied_aside()
    {
        // Four values are wrong: Level is a string, Big is 2^32 and so beyond an int, Half has a
        // fraction, and Name is a number among the strings. GdprApplied and Effect are valid and
        // must be kept.
        const string content = "{\"ints\":{\"Level\":\"3\",\"GdprApplied\":1,\"Big\":4294967296,\"Half\":1.5},\"strings\":{\"Effect\":\"chorus\",\"Name\":7}}";
        File.WriteAllText(PrefsFile, content);

        Prefs.Load(_dir.Path);

        Assert.Equal((0, 1, "chorus"), (Prefs.GetInt("Level"), Prefs.GetInt("GdprApplied"), Prefs.GetString("Effect")));
        // HasKey tells a dropped value from a stored default, which GetInt and GetString cannot
        // do.
        Assert.False(Prefs.HasKey("Big") || Prefs.HasKey("Half") || Prefs.HasKey("Name"));
        var errors = Debug.Lines.Where(l => l.StartsWith("ERROR: Preference ")).ToList();
        Assert.Equal(4, errors.Count);
        Assert.Contains("'Level' is the string \"3\", not an integer", errors[0]);
        var backup = Assert.Single(Directory.GetFiles(_dir.Path, Prefs.FileName + ".corrupt-*"));
        // The error names the copy, so whoever reads the log can find the dropped values.
        Assert.Contains(backup, errors[0]);
        Assert.Equal(content, File.ReadAllText(backup));

        // The next save rewrites the file without the dropped values, even with nothing else changed, so the next
        // start is quiet; the copy still has them.
        Prefs.Save();
        Debug.ClearCaptured();
        Reload();
        Assert.Empty(Debug.Lines);
        Assert.Equal((0, 1), (Prefs.GetInt("Level"), Prefs.GetInt("GdprApplied")));
        Assert.Equal(content, File.ReadAllText(backup));
    }

    [Fact]
    public void A_file_over_a_mebibyte_is_kept_aside_without_being_read()
    {
        // Stands for a 1.2 GB file, which read whole runs out of memory at every start: sparse, so it costs no disk.
        using (var f = new FileStream(PrefsFile, FileMode.Create)) f.SetLength(1_200_000_000);
        // The counter covers the current thread, which is the one that calls Load. Growth under 1
        // MiB shows that the content was not read into memory here.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Prefs.Load(_dir.Path);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("over the limit of 1048576", Assert.Single(Debug.Lines));
        Assert.Single(Directory.GetFiles(_dir.Path, Prefs.FileName + ".corrupt-*"));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_save_that_would_pass_the_size_limit_is_refused_and_the_last_good_file_stays()
    {
        // A file just under the limit, saved again with one more key, would come back over it and the next start
        // would throw every setting away.
        Prefs.Load(_dir.Path);
        Prefs.SetString("Name", "Ünïcødé 'quoted' <b>");
        Prefs.Save();
        Assert.Contains("\"Ünïcødé 'quoted' <b>\"", File.ReadAllText(PrefsFile));
        // The value alone is as long as the limit, so its key and quotes push the file over it.
        Prefs.SetString("Effect", new string('x', (int)PreferenceStore.MaxFileBytes));
        Prefs.Save();
        Assert.Contains("over the limit of 1048576", Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: Could not save")));

        Reload();
        Assert.Equal("Ünïcødé 'quoted' <b>", Prefs.GetString("Name"));
        Assert.False(Prefs.HasKey("Effect"));
        // The lines were not cleared, so this single error is the refused save's, and the reload
        // has added none.
        Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: "));
    }

    [Fact]
    public void A_file_that_is_not_text_is_treated_as_corrupt()
    {
        // 0xFF cannot occur in UTF-8. Read as UTF-16 after the FF FE mark, three bytes remain,
        // which is an odd number, so neither decoding works.
        File.WriteAllBytes(PrefsFile, new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0x7B });
        Prefs.Load(_dir.Path);
        Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: "));
        Assert.Single(Directory.GetFiles(_dir.Path, Prefs.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Auto_save_writes_at_the_end_of_a_frame_with_changes_and_on_quit()
    {
        Prefs.Load(_dir.Path);
        Prefs.InstallAutoSave();
        // Installing again must leave the behaviour checked below unchanged.
        Prefs.InstallAutoSave();
        Engine.Frame(Frame60);
        // A frame with no changes writes nothing, so the file does not exist yet.
        Assert.False(File.Exists(PrefsFile));

        Prefs.SetInt("GdprApplied", 1);
        Engine.Frame(Frame60);
        Assert.Contains("GdprApplied", File.ReadAllText(PrefsFile));

        Prefs.SetString("Effect", "chorus");
        // No frame runs after this change, so the quit handler has to be what saves it.
        Runtime.App.RaiseQuitting();
        Assert.Contains("chorus", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void A_failing_save_logs_once_per_change_and_saves_when_the_folder_is_back()
    {
        var folder = System.IO.Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(folder);
        Prefs.Load(folder);
        Prefs.InstallAutoSave();
        // This non-recursive delete works because nothing has been saved yet and the folder is
        // empty. From here on, saves have nowhere to write.
        Directory.Delete(folder);

        Prefs.SetInt("Level", 4);
        Frames(5);
        // Quitting tries again, and a fault that has not changed is not said again (a full disk at quit: one line).
        Runtime.App.RaiseQuitting();
        Prefs.Save();
        // Five frames, a quit and an explicit save all meet the same fault, yet one line is
        // expected.
        Assert.Single(Debug.Lines, l => l.StartsWith("ERROR: ") && l.Contains("Could not save preferences"));

        Directory.CreateDirectory(folder);
        // A new change makes the next frame try again. Level is still pending in memory from the
        // failed saves, so both values must reach the disk.
        Prefs.SetInt("Help Opened", 1);
        Frames(1);
        Prefs.Load(folder);
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(1, Prefs.GetInt("Help Opened"));
    }

    [Fact]
    public void The_file_is_plain_indented_json()
    {
        Prefs.Load(_dir.Path);
        Prefs.SetInt("Level", 1);
        Prefs.Save();
        var text = File.ReadAllText(PrefsFile, Encoding.UTF8);
        Assert.Contains("\"ints\"", text);
        Assert.Contains("\"Level\": 1", text);
    }
}
