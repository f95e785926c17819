/*
 * Starts a game on the menu scene, hands it file paths as a window drop would, and checks the
 * packs that result on disk, in the library's rows and in the notice text. Source files are made
 * in a temporary folder outside the packs root, so copies and originals can be told apart. A drop
 * is worked off over several frames, so tests that need its result call Settle before they look.
 * The choice of names and files is also checked directly through PackDrop.Choose, which needs no
 * frames.
 */
using Tunelark.Library;
using Tunelark.Packs;
using Tunelark.Platform.Scenes;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.GameScene;
using Tunelark.Tests.Shared;
using Utils;
using Xunit;

namespace Tunelark.Tests.Packs;

/// <summary>Files dropped on the window become a pack of your own; "Add your own loops…" leads to the packs folder.</summary>
public sealed class PackDropTests : IDisposable
{
    readonly TestPack _shipped = new();
    readonly PackFolder _folder = new();
    readonly string _outside = Directory.CreateTempSubdirectory("tunelark-drop-").FullName;
    readonly GameHarness _game;

    public PackDropTests()
    {
        _game = new GameHarness(_shipped);
        // Redirected before the scene loads, so that reading done at load already sees the
        // temporary folder. The subfolder is not created here, which lets a test check that the
        // game makes it.
        FolderPacks.Current.Root = Path.Combine(_folder.Root, "Tunelark Packs");
        _game.LoadScene(Scenes.MENU_SCENE);
    }

    public void Dispose()
    {
        // The game goes first, so that it no longer works on the folders when they are deleted.
        _game.Dispose();
        _shipped.Dispose();
        _folder.Dispose();
        Directory.Delete(_outside, true);
    }

    OwnLoops Own => SceneQuery.FindFirst<OwnLoops>()!;

    /// <summary>
    /// ToArray writes the files now and once; the bare Select would write them again at each
    /// enumeration.
    /// </summary>
    string[] Loops(params string[] names) => names.Select(n => PackFolder.Loop(_outside, n, 2.0)).ToArray();

    /// <summary>
    /// Waits in the order of the work: first the drop itself, then the folder reads, then three
    /// frames in which the result can reach the library rows.
    /// </summary>
    void Settle()
    {
        _game.StepUntil(() => !Own.IsBusy, "the drop did not finish", () => Own.Notice);
        Waits.Until(() => !FolderPacks.Current.IsReading, "the folder reads did not end");
        _game.Step(3);
    }

    [Fact]
    public void Three_wavs_and_a_text_file_make_a_pack_of_three_loops_and_the_text_file_is_named_as_left_out()
    {
        PackFolder.Text(_outside, "notes.txt", "not audio");
        var dropped = Loops("01_kick.wav", "02_bass.wav", "03_keys.wav").Append(Path.Combine(_outside, "notes.txt")).ToArray();
        _game.Host.Drop(dropped);
        Settle();

        var folder = Path.Combine(FolderPacks.Current.Root, PackDrop.DEFAULT_NAME);
        // GetFiles promises no order, hence the sort before comparing.
        Assert.Equal(new[] { "01_kick.wav", "02_bass.wav", "03_keys.wav" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray());
        var row = LibraryManager.Instance.Rows.Single(r => r.Folder?.Folder == folder);
        Assert.Equal(3, row.Folder!.Pack!.Loops.Count);
        Assert.Contains("notes.txt (not a WAV or Ogg file)", Own.Notice);
        // The originals are where they were.
        Assert.All(dropped, f => Assert.True(File.Exists(f)));

        // A second drop of the same files makes a second pack beside the first, never over it.
        _game.Host.Drop(dropped.Take(3).ToArray());
        Settle();
        Assert.True(Directory.Exists(folder + " 2"));
        // Still three files: the second drop did not add to the first pack.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void A_dropped_folder_keeps_its_name_and_what_cannot_be_taken_is_named_with_its_reason()
    {
        var dir = Path.Combine(_outside, "Night Drive");
        Directory.CreateDirectory(dir);
        PackFolder.Loop(dir, "kick.wav", 2.0);
        PackFolder.Text(dir, "cover.png", "no");
        var big = Path.Combine(_outside, "huge.wav");
        // SetLength gives a file one byte over the limit without writing its content.
        using (var f = File.Create(big)) f.SetLength(PackAudio.MAX_FILE_BYTES + 1);

        // A folder dropped alone lends its name; mixed with other files, as below, the default
        // name is used.
        var plan = PackDrop.Choose(new[] { dir });
        Assert.Equal("Night Drive", plan.PackName);
        Assert.Equal(new[] { "kick.wav" }, plan.Files.Select(Path.GetFileName));

        var mixed = PackDrop.Choose(new[] { dir, big, Path.Combine(_outside, "gone.wav") });
        Assert.Equal(PackDrop.DEFAULT_NAME, mixed.PackName);
        var reasons = mixed.LeftOut.ToDictionary(l => l.File, l => l.Reason);
        Assert.Contains("not a WAV or Ogg", reasons["cover.png"]);
        Assert.Contains("MiB", reasons["huge.wav"]);
        Assert.Contains("cannot be found", reasons["gone.wav"]);

        // Nothing a pack can take: a message, and no folder is made.
        _game.Host.Drop(big);
        _game.Step(2);
        Assert.Contains("Nothing to add", Own.Notice);
        Assert.Contains("huge.wav", Own.Notice);
        // Enumerating a missing folder throws, so existence is tested first; an empty root passes
        // too.
        Assert.False(Directory.Exists(FolderPacks.Current.Root) && Directory.EnumerateDirectories(FolderPacks.Current.Root).Any());
    }

    [Fact]
    public void A_drop_while_a_pack_is_read_is_refused_and_changes_nothing()
    {
        var first = Loops("01_kick.wav", "02_bass.wav");
        _game.Host.Drop(first);
        // The copy or the reading of the first is still under way in this frame.
        Assert.True(Own.IsBusy);
        // No frame is stepped since the first drop, so this one meets the busy state.
        _game.Host.Drop(Loops("03_keys.wav"));
        Assert.Contains("still being added or read", Own.Notice);
        Settle();
        Assert.Single(Directory.GetDirectories(FolderPacks.Current.Root));
        Assert.Equal(2, Directory.GetFiles(Directory.GetDirectories(FolderPacks.Current.Root)[0]).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Add_your_own_loops_makes_the_folder_opens_it_and_says_where_it_is_when_nothing_can(bool opens)
    {
        string? asked = null;
        // Replaces the real opener; its return value plays whether a file manager could be
        // started.
        Own.openFolder = f =>
        {
            asked = f;
            return opens;
        };
        _game.TapNode(SceneQuery.FindNode(LibraryPanel.ADD_OWN)!);
        Assert.Equal(FolderPacks.Current.Root, asked);
        Assert.True(Directory.Exists(FolderPacks.Current.Root));
        Assert.Contains(FolderPacks.Current.Root, Own.Notice);
        Assert.Equal(!opens, Own.Notice.Contains("No file manager"));
    }
}
