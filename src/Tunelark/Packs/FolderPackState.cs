namespace Tunelark.Packs;

/// <summary>
/// One sub-folder of the packs folder as the library knows it: its id, and while it is read in the background,
/// how far along it is. <see cref="Pack"/> is set on the main thread when a read ends.
/// </summary>
public sealed class FolderPackState
{
    volatile int _done, _total;

    public FolderPackState(string folder, int id)
    {
        Folder = folder;
        Id = id;
        Name = PackManifest.CleanName(Path.GetFileName(folder)) ?? "Pack";
    }

    public string Folder { get; }

    public int Id { get; }

    /// <summary>The folder's name until the pack is read, then the pack's.</summary>
    public string Name { get; internal set; }

    /// <summary>The last read of the folder, or null while it has never been read.</summary>
    public FolderPack? Pack { get; internal set; }

    /// <summary>True from the start of a read until its result is published.</summary>
    public bool Reading { get; internal set; }

    /// <summary>What the folder held when it was last read (names, sizes, times): a change means a new read.</summary>
    internal string Signature = "";

    /// <summary>What the last read logged, so an unchanged result is not logged again.</summary>
    internal string LastLog = "";

    /// <summary>Fraction of the folder's files read so far, 0 to 1.</summary>
    public float Progress => _total == 0 ? 0f : (float)_done / _total;

    internal void Report(int done, int total)
    {
        _total = total;
        _done = done;
    }
}
