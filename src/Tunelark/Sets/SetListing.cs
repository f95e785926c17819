using Tunelark.Platform.Storage;

namespace Tunelark.Sets;

/// <summary>
/// One row of the sets list: its name (the file name without ".json"), its set, or why it cannot be opened, and
/// the date to show (when it was saved, or the file's time for a file that cannot be read).
/// </summary>
public sealed record SetRow(string Name, string Path, BoardSet? Set, DateTime Date, string? Error)
{
    public int PackId => Set?.PackId ?? 0;

    public string PackName => Set?.PackName ?? "";

    /// <summary>The picture of a shipped pack's cover; null for the player's own packs, whose covers are drawn from their names.</summary>
    public string? CoverPicture => Set is { OwnPack: false } s ? "Pictures/Covers/Id/" + s.PackId : null;
}

/// <summary>
/// Lists the sets folder on a worker, ready at the start of a later frame: every ".json" file is read and checked
/// there, so a hostile one costs its own row an error and nothing else. Newest first.
/// </summary>
public sealed class SetListing : AsyncLoad
{
    /// <summary>Files listed; the rest are left out of the list (and named in <see cref="error"/>).</summary>
    public const int MAX_SETS = 500;

    readonly string _folder;
    readonly List<SetRow> _found = new();
    string? _error;

    SetListing(string folder) => _folder = folder;

    public static SetListing Start(string folder)
    {
        var listing = new SetListing(folder);
        listing.Begin();
        return listing;
    }

    /// <summary>The sets, newest first; empty until done.</summary>
    public IReadOnlyList<SetRow> Rows { get; private set; } = Array.Empty<SetRow>();

    /// <summary>Why the folder could not be listed, or how many files were left out; null when all went well.</summary>
    public string? error { get; private set; }

    protected override void Work()
    {
        if (!Directory.Exists(_folder)) return;
        var files = Directory.EnumerateFiles(_folder)
            .Where(f => f.EndsWith(SetStore.EXTENSION, StringComparison.Ordinal) && !System.IO.Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (files.Count > MAX_SETS)
        {
            _error = $"the folder holds {files.Count} sets; the list shows {MAX_SETS}";
            files = files.Take(MAX_SETS).ToList();
        }
        foreach (var path in files) _found.Add(Describe(path));
        _found.Sort(static (a, b) => b.Date != a.Date ? b.Date.CompareTo(a.Date) : string.CompareOrdinal(a.Name, b.Name));
    }

    /// <summary>One file as a row: its set, or its error. Never throws.</summary>
    public static SetRow Describe(string path)
    {
        var name = System.IO.Path.GetFileName(path)[..^SetStore.EXTENSION.Length];
        try
        {
            var set = SetFile.Read(path);
            return new SetRow(name, path, set, set.SavedUtc.ToLocalTime(), null);
        }
        catch (SetFileException e)
        {
            return new SetRow(name, path, null, FileTime(path), e.Message);
        }
    }

    static DateTime FileTime(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path).ToLocalTime();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }

    protected override void Fail(Exception e) => _error = "the sets folder cannot be listed: " + e.Message;

    protected override void Publish()
    {
        Rows = _found;
        error = _error;
    }
}
