using System.IO.Compression;

namespace Tunelark.Fuzz;

/// <summary>The regression corpus under tests/Corpus: every input that ever crashed, hung or blew up, by format.</summary>
static class Corpus
{
    public static IEnumerable<byte[]> Files(string repoRoot, string format)
    {
        var dir = Path.Combine(repoRoot, "tests", "Corpus", format);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            if (f.EndsWith(".md", StringComparison.Ordinal)) continue;
            yield return Read(f);
        }
    }

    /// <summary>A corpus file's bytes; ".gz" files (large inputs of mostly zeros) are unpacked.</summary>
    public static byte[] Read(string path)
    {
        if (!path.EndsWith(".gz", StringComparison.Ordinal)) return File.ReadAllBytes(path);
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        var ms = new MemoryStream();
        gz.CopyTo(ms);
        return ms.ToArray();
    }
}
