using System.Buffers.Binary;
using Tunelark.Library;
using Tunelark.Tests.Shared;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// The real binary end to end: a take recorded on the game screen is the run's own output sample for sample, and
/// plays back from "My Records"; a take whose process is killed mid-recording is repaired and plays at the next run.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class RecordingRunTests : IDisposable
{
    const int Rate = 48000;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-recording-run-").FullName;

    string Data => Path.Combine(_dir, "data");

    string Recordings => Path.Combine(Data, "Tunelark Recordings");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What the capture holds when a 16-bit recording plays: the decoder reads v / 32768, the capture writes 32767 times that, cut toward zero.</summary>
    static short Replayed(short v) => (short)(v * 32767f / 32768f);

    [Fact]
    public async Task Four_bars_of_three_loops_are_saved_as_the_output_sample_for_sample_and_play_back_from_my_records()
    {
        await AppRun.Run(_dir, "record-four-bars.txt", "Game Scene", "take-output.wav", Data);
        Assert.Equal(new[] { "Four bars.wav" }, Directory.GetFiles(Recordings).Select(Path.GetFileName));
        var take = AppRun.Samples16(Path.Combine(Recordings, "Four bars.wav"));
        var seconds = take.Length / 2.0 / Rate;
        Assert.InRange(seconds, 12.0, 12.2);

        var output = AppRun.Samples16(Path.Combine(_dir, "take-output.wav"));
        var start = AppRun.IndexOf(output, take.AsSpan(0, 4800));
        Assert.True(start >= 0, "the recording's start is not in the run's output");
        Assert.True(output.AsSpan(start, take.Length).SequenceEqual(take), "the recording differs from the output over its span");
        Assert.True(take.Skip(Rate).Take(Rate).Max(v => Math.Abs((int)v)) > 3000, "the take is nearly silent");

        await AppRun.Run(_dir, "play-first-record.txt", "My Records", "played.wav", Data);
        Assert.Equal(new[] { "Four bars" }, AppRun.Texts(Path.Combine(_dir, "records.json"), "Name"));
        Assert.Equal(new[] { RecordItem.DurationText(seconds) }, AppRun.Texts(Path.Combine(_dir, "records.json"), "Duration"));
        Assert.False(AppRun.Active(Path.Combine(_dir, "records-after.json"), "Equalizer"), "the recording was still playing when the script ended");
        var played = AppRun.Samples16(Path.Combine(_dir, "played.wav"));
        // From past the 5 ms fade-in to its very end, the playback is the file.
        var body = take.AsSpan(2 * 480).ToArray().Select(Replayed).ToArray();
        Assert.True(AppRun.IndexOf(played, body) >= 0, "the playback is not the recording");
    }

    [Fact]
    public async Task A_take_killed_mid_recording_is_repaired_at_the_next_run_with_its_true_duration_and_plays()
    {
        using (var run = AppRun.Start(_dir, "record-until-killed.txt", "Game Scene", "killed-output.wav", Data))
        {
            _ = run.StandardError.ReadToEndAsync();
            _ = run.StandardOutput.ReadToEndAsync();
            Waits.Until(() => TakeLength() >= 44 + 3L * Rate * 4 || run.HasExited, "the recording did not grow", () => Thread.Sleep(20), seconds: 120);
            Assert.False(run.HasExited, "the run ended before its take grew");
            run.Kill(); // SIGKILL: nothing of the app runs after this
            using var exited = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await run.WaitForExitAsync(exited.Token);
        }
        var path = Directory.GetFiles(Recordings, "*.wav").Single();
        var bytes = File.ReadAllBytes(path);
        var frames = (bytes.Length - 44) / 4;
        Assert.True(File.Exists(Path.Combine(Recordings, "." + Path.GetFileName(path) + ".unfinished")));

        var stderr = await AppRun.Run(_dir, "play-first-record.txt", "My Records", "replayed.wav", Data);
        var repaired = File.ReadAllBytes(path);
        Assert.Equal(bytes.Length, repaired.Length);
        Assert.Equal((uint)(frames * 4), BinaryPrimitives.ReadUInt32LittleEndian(repaired.AsSpan(40)));
        Assert.Equal(bytes[44..], repaired[44..]);
        // The writer rewrites the sizes about once a second, so they are almost always behind at the kill.
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)) != (uint)(frames * 4))
            Assert.Contains("Repaired the unfinished recording " + path, stderr);
        Assert.Equal(new[] { RecordItem.DurationText(frames / (double)Rate) }, AppRun.Texts(Path.Combine(_dir, "records.json"), "Duration"));

        var take = AppRun.Samples16(path);
        var played = AppRun.Samples16(Path.Combine(_dir, "replayed.wav"));
        var second = take.AsSpan(2 * Rate, Rate).ToArray().Select(Replayed).ToArray();
        Assert.True(AppRun.IndexOf(played, second) >= 0, "the repaired take does not play");
    }

    long TakeLength()
    {
        if (!Directory.Exists(Recordings)) return 0;
        var files = Directory.GetFiles(Recordings, "*.wav");
        return files.Length == 0 ? 0 : new FileInfo(files[0]).Length;
    }
}
