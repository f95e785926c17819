/*
 * Locates the hostile input files by walking up from the test binary to the solution folder,
 * unpacks the gzipped ones in memory, and runs a piece of work under a time limit while counting
 * its allocations. Replay tests first read an input here, then pass their reader to Bounded and
 * judge the figures it returns.
 */
using System.IO.Compression;

namespace Tunelark.Tests.Hostile;

/// <summary>The regression corpus under tests/Corpus (see its README).</summary>
static class Corpus
{
    public static string Dir(string format)
    {
        // Climbs one parent at a time until a folder holds the solution file, so the build's
        // output depth does not matter; past the root, Parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tunelark.sln"))) return Path.Combine(d.FullName, "tests", "Corpus", format);
        throw new DirectoryNotFoundException("no Tunelark.sln above " + AppContext.BaseDirectory);
    }

    public static byte[] Read(string format, string name)
    {
        var path = Path.Combine(Dir(format), name);
        if (!name.EndsWith(".gz", StringComparison.Ordinal)) return File.ReadAllBytes(path);
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        var ms = new MemoryStream();
        gz.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own within a time limit; returns what that thread allocated and how long it took.</summary>
    public static (long Allocated, TimeSpan Took) Bounded(Action work, TimeSpan limit)
    {
        // These locals are written by the worker and read here only after Join has succeeded,
        // which makes the writes visible.
        long allocated = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Exception? error = null;
        var t = new Thread(() =>
        {
            // The counter is a running total for the current thread, so both readings must be
            // taken on the worker. Memory freed in between still counts, and managed allocations
            // made by other threads do not.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                work();
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // carried over and rethrown on the caller's thread.
                error = e;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        })
        { IsBackground = true };
        // Being a background thread, work that outlives the limit cannot keep the process from
        // exiting after the assertion has failed.
        t.Start();
        Assert.True(t.Join(limit), $"still running after {limit.TotalSeconds} s");
        if (error != null) throw new Xunit.Sdk.XunitException("unexpected " + error);
        return (allocated, clock.Elapsed);
    }
}
