/*
 * Exercises SetStore and SetListing on a real temporary folder: saving, renaming, deleting and
 * undoing must leave every other set alone, and a bad file must not spoil the listing. At stamps
 * each set with its own minute, so reading SavedUtc back tells which set ended up under a name.
 * The store picks the final name and returns it, which is why the tests compare return values with
 * the names they asked for.
 */
using System.Diagnostics;
using System.Text;
using Tunelark.Sets;
using Tunelark.Tests.Shared;
using Xunit;

namespace Tunelark.Tests.Sets;

/// <summary>The sets folder: names made safe, nothing ever overwritten, and a hostile file only ever its own row's error.</summary>
public sealed class SetStoreTests : AppTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-sets-").FullName;
    readonly SetStore _store;

    /// <summary>
    /// The store's folder is a subfolder that does not exist yet, so the first save has to create
    /// it.
    /// </summary>
    public SetStoreTests() => _store = new SetStore(Path.Combine(_dir, SetStore.FOLDER_NAME));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    static BoardSet At(int minute) => SetFileTests.Sample with { SavedUtc = new DateTime(2027, 1, 3, 11, minute, 0, DateTimeKind.Utc) };

    [Fact]
    public void Saving_never_overwrites_and_names_are_made_safe_as_record_names_are()
    {
        Assert.Equal("Groove", _store.Save(At(1), "Groove"));
        Assert.Equal("Groove (2)", _store.Save(At(2), "Groove"));
        // Spaces and the trailing dot are stripped first, leaving Groove, which is taken, as is
        // Groove (2).
        Assert.Equal("Groove (3)", _store.Save(At(3), "  Groove. "));
        Assert.Equal("a-b-c", _store.Save(At(4), "a/b:c"));
        // Nothing is left of this name once its dots are stripped, so the fallback name is used.
        Assert.Equal("Set", _store.Save(At(5), "..."));
        Assert.Equal(new DateTime(2027, 1, 3, 11, 1, 0, DateTimeKind.Utc), SetFile.Read(_store.PathOf("Groove")).SavedUtc);
        // No temporary file is left beside them.
        Assert.Equal(5, Directory.GetFiles(_store.Folder).Length);
    }

    [Fact]
    public void Rename_and_delete_keep_every_other_set_and_a_delete_can_be_undone()
    {
        _store.Save(At(1), "One");
        _store.Save(At(2), "Two");
        // A set's own name does not count as taken, so no number is added.
        Assert.Equal("One", _store.Rename("One", "One"));
        Assert.Equal("Two (2)", _store.Rename("One", "Two"));
        Assert.Equal(new[] { "Two (2).json", "Two.json" }, Directory.GetFiles(_store.Folder).Select(Path.GetFileName).Order());

        var deleted = _store.Delete(SetListing.Describe(_store.PathOf("Two")));
        Assert.False(File.Exists(_store.PathOf("Two")));
        // Takes the deleted set's name before the undo. With Two and Two (2) both in use, the set
        // comes back as Two (3), and its minute 2 proves it is not the one saved here.
        _store.Save(At(3), "Two");
        Assert.Equal("Two (3)", _store.Undelete(deleted));
        Assert.Equal(At(2).SavedUtc, SetFile.Read(_store.PathOf("Two (3)")).SavedUtc);

        Assert.Contains("it is gone", Assert.Throws<SetStoreException>(() => _store.Rename("Nine", "Ten")).Message);

        File.WriteAllText(_store.PathOf("Broken"), "{");
        var broken = _store.Delete(SetListing.Describe(_store.PathOf("Broken")));
        Assert.False(File.Exists(_store.PathOf("Broken")));
        Assert.Contains("cannot be put back", Assert.Throws<SetStoreException>(() => _store.Undelete(broken)).Message);
    }

    [Fact]
    public void A_hostile_set_beside_good_ones_is_its_own_rows_error_and_the_list_holds_the_rest()
    {
        _store.Save(At(1), "Older");
        _store.Save(At(9), "Newer");
        // Valid in all but its version, so the version alone must cause the error.
        File.WriteAllText(_store.PathOf("Future"), Encoding.UTF8.GetString(SetFile.Write(At(5))).Replace("\"version\": 1", "\"version\": 7"));
        File.WriteAllBytes(_store.PathOf("Garbage"), new byte[] { 0xFF, 0xFE, 0x00, 0x7B });
        using (var mk = Process.Start("mkfifo", _store.PathOf("Pipe"))) Assert.True(mk.WaitForExit(TimeSpan.FromSeconds(Tunelark.Tests.Shared.Waits.Seconds)), "mkfifo did not finish");
        File.WriteAllText(Path.Combine(_store.Folder, "notes.txt"), "not a set");
        // A folder whose name ends like a set file's; neither it nor notes.txt may appear among
        // the rows.
        Directory.CreateDirectory(_store.PathOf("Folder"));

        var listing = SetListing.Start(_store.Folder);
        // Steps the host by 1/60 s on each poll, and fails by timeout if the listing blocks on the
        // pipe.
        Waits.Until(() => listing.isDone, "the listing waited on a file", () => Host.Step(1f / 60));
        var rows = listing.Rows;
        Assert.Null(listing.error);
        // Not sorted here, so this also checks the order: minute 9 comes before minute 1. The
        // failed rows below are sorted first, which leaves their order unchecked.
        Assert.Equal(new[] { "Newer", "Older" }, rows.Where(r => r.Error == null).Select(r => r.Name));
        Assert.All(rows.Where(r => r.Error == null), r => Assert.Equal("Pictures/Covers/Id/3", r.CoverPicture));
        // The pipe is no file to list at all; a set file that became one is refused when read (SetFileTests).
        Assert.Equal(new[] { "Future", "Garbage" }, rows.Where(r => r.Error != null).Select(r => r.Name).Order());
        Assert.Contains("version 7", rows.Single(r => r.Name == "Future").Error);
        Assert.Contains("not valid UTF-8", rows.Single(r => r.Name == "Garbage").Error);
    }
}
