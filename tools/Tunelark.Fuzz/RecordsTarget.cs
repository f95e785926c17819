using Tunelark.Library;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Recording;

namespace Tunelark.Fuzz;

/// <summary>
/// A WAV file in the records folder, as My Records meets it: marked unfinished and repaired, listed from its
/// header, then opened to stream and read to its end (at most a few seconds of it). The documented outcomes are
/// a listed duration or the header's fault; a header claiming any length must play what the file holds and stop.
/// </summary>
sealed class RecordsTarget : IFuzzTarget
{
    const int Rate = 48000;
    readonly string _folder = Directory.CreateTempSubdirectory("tunelark-fuzz-records-").FullName;
    readonly float[] _block = new float[4096 * 2];

    public string Name => "records";

    public string Run(byte[] input)
    {
        foreach (var f in Directory.GetFiles(_folder)) File.Delete(f);
        var path = Path.Combine(_folder, "take.wav");
        File.WriteAllBytes(path, input);
        File.WriteAllBytes(RecordingRepair.MarkerFor(path), Array.Empty<byte>());
        var repair = RecordingRepair.RepairFolder(_folder, null);
        if (repair.Any(r => r.Outcome == RecordingRepair.Outcome.Failed)) throw new InvalidOperationException("the repair failed: " + repair[0].Error);
        AudioClip clip;
        try
        {
            clip = AudioClip.Stream(path, Rate);
        }
        catch (AudioDecodeException e)
        {
            return Outcome.Shape("error", e.Message.Replace(path, "…", StringComparison.Ordinal));
        }
        // What the listing shows: the header's length, a number a row can print.
        var seconds = clip.length;
        if (!float.IsFinite(seconds) || seconds < 0) throw new InvalidOperationException("a length no row can show: " + seconds);
        _ = RecordItem.DurationText(seconds);
        using var reader = new StreamedReader(clip.Source!, Rate);
        long frames = 0;
        int got;
        // A header may claim hours of a file that holds a few bytes: reading stops where the file does.
        while (frames < 10L * Rate && (got = reader.Read(_block, 4096)) > 0)
        {
            frames += got;
            for (var i = 0; i < got * 2; i++)
                if (!float.IsFinite(_block[i]) || Math.Abs(_block[i]) > 8) throw new InvalidOperationException("a sample no decode gives: " + _block[i]);
        }
        return frames == 0 ? "ok, nothing to play" : frames < clip.samples ? "ok, shorter than its header" : "ok";
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var samples = new float[2 * 4800];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(0.5 * Math.Sin(i * 0.01));
        var take = AudioTarget.Wav(samples, 2, Rate, 16, 1, false);
        // As the recorder leaves a take: sizes filled in; cut off by a kill: sizes of zero; and a take of a
        // machine with another rate, in float, mono.
        var unfinished = (byte[])take.Clone();
        Array.Clear(unfinished, 4, 4);
        Array.Clear(unfinished, 40, 4);
        var seeds = new List<byte[]>
        {
            take,
            unfinished,
            AudioTarget.Wav(samples, 1, 44100, 32, 3, true),
        };
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    public byte[] Aim(byte[] input, Mutation m) => AudioTarget.AimWav(input, m);

    public byte[] Fix(byte[] input, uint choice) => input;
}
