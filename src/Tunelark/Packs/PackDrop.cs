using System.Globalization;

namespace Tunelark.Packs;

/// <summary>
/// Files or folders dropped on the window, made into a pack of the player's own: the audio files among them (those
/// directly inside a dropped folder too) are copied into a new folder of the packs folder, named after a lone
/// dropped folder or "Dropped Loops", with a number after it when that name is taken. Nothing is overwritten and
/// nothing outside the new folder is changed; every file left out is named with its reason. Safe on a worker.
/// </summary>
public static class PackDrop
{
    public const string DEFAULT_NAME = "Dropped Loops";

    public sealed record Plan(string PackName, IReadOnlyList<string> Files, IReadOnlyList<LeftOutLoop> LeftOut);

    public sealed record Result(string Folder, string PackName, int Copied, IReadOnlyList<LeftOutLoop> LeftOut, string? Problem);

    /// <summary>What a drop would add: the audio files, in the order dropped, and what is left out and why.</summary>
    public static Plan Choose(IReadOnlyList<string> dropped)
    {
        var files = new List<string>();
        var leftOut = new List<LeftOutLoop>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string? folderName = null;
        var folders = 0;
        foreach (var path in dropped)
        {
            if (Directory.Exists(path))
            {
                folders++;
                folderName ??= Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
                IEnumerable<string> inside;
                try
                {
                    inside = Directory.EnumerateFiles(path).OrderBy(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase).ToList();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    leftOut.Add(new LeftOutLoop(Path.GetFileName(path), "the folder cannot be read: " + e.Message));
                    continue;
                }
                foreach (var f in inside)
                    if (!Path.GetFileName(f).StartsWith('.')) Consider(f, files, leftOut, names);
                continue;
            }
            Consider(path, files, leftOut, names);
        }
        if (files.Count > FolderPackReader.MAX_FILES)
        {
            foreach (var f in files.Skip(FolderPackReader.MAX_FILES))
                leftOut.Add(new LeftOutLoop(Path.GetFileName(f), $"a pack holds at most {FolderPackReader.MAX_FILES} loops"));
            files = files.Take(FolderPackReader.MAX_FILES).ToList();
        }
        var name = folders == 1 && dropped.Count == 1 ? PackManifest.CleanName(folderName) ?? DEFAULT_NAME : DEFAULT_NAME;
        return new Plan(name, files, leftOut);
    }

    static void Consider(string path, List<string> files, List<LeftOutLoop> leftOut, HashSet<string> names)
    {
        var file = Path.GetFileName(path);
        if (!PackAudio.IsAudioName(path))
        {
            leftOut.Add(new LeftOutLoop(file, "not a WAV or Ogg file"));
            return;
        }
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) throw new FileNotFoundException();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            leftOut.Add(new LeftOutLoop(file, "it cannot be found or read"));
            return;
        }
        if ((info.Attributes & FileAttributes.Device) != 0)
        {
            leftOut.Add(new LeftOutLoop(file, "not a plain file"));
            return;
        }
        if (info.Length > PackAudio.MAX_FILE_BYTES)
        {
            leftOut.Add(new LeftOutLoop(file, string.Create(CultureInfo.InvariantCulture, $"{info.Length / (1 << 20)} MiB, more than a loop's {PackAudio.MAX_FILE_BYTES >> 20} MiB")));
            return;
        }
        if (!names.Add(file))
        {
            leftOut.Add(new LeftOutLoop(file, "another dropped file has the same name"));
            return;
        }
        files.Add(path);
    }

    /// <summary>A folder name in <paramref name="root"/> that nothing uses yet: the name, or the name and a number.</summary>
    public static string FreeFolder(string root, string name)
    {
        var candidate = Path.Combine(root, name);
        for (var n = 2; Directory.Exists(candidate) || File.Exists(candidate); n++)
            candidate = Path.Combine(root, name + " " + n.ToString(CultureInfo.InvariantCulture));
        return candidate;
    }

    /// <summary>
    /// Copies the plan's files into a new folder of <paramref name="root"/>, reporting (files copied, files in all)
    /// after each. A file that fails to copy is left out with its reason; a new folder that gets no file is removed.
    /// </summary>
    public static Result Copy(string root, Plan plan, Action<int, int>? progress = null)
    {
        var leftOut = new List<LeftOutLoop>(plan.LeftOut);
        string folder;
        try
        {
            Directory.CreateDirectory(root);
            folder = FreeFolder(root, plan.PackName);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result("", plan.PackName, 0, leftOut, $"The packs folder '{root}' cannot be written: {e.Message}");
        }
        var copied = 0;
        for (var i = 0; i < plan.Files.Count; i++)
        {
            var source = plan.Files[i];
            try
            {
                // Never over anything: the folder is new, and a name taken meanwhile fails this one file.
                File.Copy(source, Path.Combine(folder, Path.GetFileName(source)), overwrite: false);
                copied++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                leftOut.Add(new LeftOutLoop(Path.GetFileName(source), "it could not be copied: " + e.Message));
            }
            progress?.Invoke(i + 1, plan.Files.Count);
        }
        if (copied == 0)
        {
            TryRemoveEmpty(folder);
            return new Result("", plan.PackName, 0, leftOut, "No file could be copied.");
        }
        return new Result(folder, Path.GetFileName(folder), copied, leftOut, null);
    }

    static void TryRemoveEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty folder left behind lists as an empty pack; nothing is lost.
        }
    }

    /// <summary>"notes.txt (not a WAV or Ogg file)", a file a line.</summary>
    public static string Describe(IEnumerable<LeftOutLoop> leftOut) => string.Join("\n", leftOut.Select(l => $"{l.File} ({l.Reason})"));
}
