using System.Diagnostics;
using System.Text.Json;

namespace Tunelark.Tests.Scripted;

/// <summary>The real binary, headless with virtual time, on a script from the repository and a data folder.</summary>
static class AppRun
{
    public static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tunelark.sln"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Starts the app on a script copied into <paramref name="dir"/>; output goes to a capture there.</summary>
    public static Process Start(string dir, string script, string scene, string capture, string dataDir, params string[] options)
    {
        var copy = Path.Combine(dir, script);
        File.Copy(RepoFile("tests/Tunelark.Tests/Scripted/Scripts/" + script), copy, overwrite: true);
        var run = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Tunelark.dll"), "--headless", "--virtual-time",
                "--window", "270x480", "--capture-audio", Path.Combine(dir, capture), "--data-dir", dataDir, "--scene", scene, "--script", copy,
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var option in options) run.ArgumentList.Add(option);
        // The offscreen driver's default is the software renderer, which costs a core per frame.
        run.Environment["SDL_RENDER_DRIVER"] = "opengl";
        return Process.Start(run)!;
    }

    /// <summary>Runs to the end; fails with the tail of stderr unless the exit code is 0. Returns stderr.</summary>
    public static async Task<string> Run(string dir, string script, string scene, string capture, string dataDir, params string[] options)
    {
        using var p = Start(dir, script, scene, capture, dataDir, options);
        var (exitCode, _, errors) = await Finish(p, TimeSpan.FromSeconds(240), script);
        Assert.True(exitCode == 0, script + ": exit code " + exitCode + ": " + Tail(errors));
        return errors;
    }

    /// <summary>
    /// Waits for a started process (its output redirected) and returns its exit code and output. One that outlives
    /// <paramref name="limit"/> is killed and fails the test with the tail of its stderr.
    /// </summary>
    public static async Task<(int ExitCode, string Stdout, string Stderr)> Finish(Process p, TimeSpan limit, string what)
    {
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            throw new TimeoutException($"{what}: still running after {limit.TotalSeconds} s, killed: {Tail(await stderr)}");
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    public static string Tail(string text) => text[^Math.Min(2000, text.Length)..];

    /// <summary>The 16-bit samples of a WAV file's data chunk.</summary>
    public static short[] Samples16(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var data = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BitConverter.ToInt32(bytes, data + 4);
        var count = BitConverter.ToInt32(bytes, data + 4) / 2;
        var samples = new short[count];
        Buffer.BlockCopy(bytes, data + 8, samples, 0, count * 2);
        return samples;
    }

    /// <summary>Where <paramref name="needle"/> first occurs in <paramref name="haystack"/>, or -1.</summary>
    public static int IndexOf(short[] haystack, ReadOnlySpan<short> needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>Whether the first node of that name in a tree dump is active in the hierarchy.</summary>
    public static bool Active(string dumpFile, string nodeName)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        bool? found = null;
        void Walk(JsonElement e)
        {
            if (found != null) return;
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("name", out var n) && n.GetString() == nodeName) found = e.GetProperty("activeInHierarchy").GetBoolean();
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
        Walk(doc.RootElement);
        return found ?? throw new InvalidOperationException("no node " + nodeName + " in " + dumpFile);
    }

    /// <summary>The texts of every node of that name in a tree dump.</summary>
    public static List<string> Texts(string dumpFile, string nodeName)
    {
        var found = new List<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("name", out var n) && n.GetString() == nodeName && e.TryGetProperty("text", out var t)) found.Add(t.GetString() ?? "");
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
        Walk(doc.RootElement);
        return found;
    }
}
