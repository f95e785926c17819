/*
 * Finds one regular and one bold font file by running two independent searches. Each search asks
 * fontconfig first, if allowed, and then walks a fixed path list until a file exists. A missing
 * regular font is an error that lists the places tried, while a missing bold one is replaced by
 * the regular file. Nothing is cached here, so each call searches again.
 */
using System.Diagnostics;

namespace Tunelark.Platform.Hosting.Fonts;

/// <summary>No usable font file was found; the message lists every place that was tried.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message) { }
}

/// <summary>
/// Finds the system's sans-serif font files at run time: fontconfig's answer when fc-match exists, then
/// well-known paths (DejaVu Sans on Debian).
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference: the first path that exists wins.
    /// </summary>
    public static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    public static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>The regular and bold font files; the bold one falls back to the regular file.</summary>
    public static (string regular, string bold) Locate() => Locate(RegularPaths, BoldPaths, useFontconfig: true);

    public static (string regular, string bold) Locate(IReadOnlyList<string> regularPaths, IReadOnlyList<string> boldPaths, bool useFontconfig)
    {
        var tried = new List<string>();
        var regular = Find("sans", regularPaths, useFontconfig, tried);
        if (regular == null)
            throw new FontNotFoundException("no font found for text; looked in: " + string.Join(", ", tried) +
                                            ". Install a TrueType sans-serif font (e.g. the fonts-dejavu-core package).");
        // The bold search gets a throwaway list because its failure is never reported. Callers can
        // therefore get the same path twice, and the two files may also come from different
        // families.
        var bold = Find("sans:bold", boldPaths, useFontconfig, new List<string>()) ?? regular;
        return (regular, bold);
    }

    /// <summary>
    /// Returns the first usable file or null, adding each place to the caller's list before testing
    /// it, so that after a failure the list is complete.
    /// </summary>
    static string? Find(string pattern, IReadOnlyList<string> paths, bool useFontconfig, List<string> tried)
    {
        if (useFontconfig)
        {
            tried.Add($"fontconfig (fc-match {pattern})");
            var fc = FontconfigMatch(pattern);
            // fc-match answers with its closest match even when nothing fits the pattern, so the
            // answer must pass the extension and existence tests; otherwise the fixed paths are
            // tried.
            if (fc != null && IsTrueType(fc) && File.Exists(fc)) return fc;
        }
        foreach (var p in paths)
        {
            tried.Add(p);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Judges by the file name alone: "DejaVuSans.TTF" passes, a ".ttc" collection does not.
    /// </summary>
    static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    static string? FontconfigMatch(string pattern)
    {
        // A missing fc-match program makes Process.Start throw Win32Exception, which counts as no
        // answer rather than a failure.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            // ExitCode throws while the process is still running, so a process that has not exited
            // within 3000 ms must return here first.
            if (!p.WaitForExit(3000)) return null;
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
