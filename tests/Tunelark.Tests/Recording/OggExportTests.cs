/*
 * Writes takes as WAV files, exports them with OggExport and compares the decoded copy with its
 * source. Take builds the input, Finish waits for the worker and steps the frame that publishes
 * the outcome, and ErrorDb measures how far a copy lies from its take at a given shift. Takes and
 * exports share one temporary folder per test, so a listing of it shows anything left behind. The
 * encoder is also run directly on a WatchedStream, to see how it reads.
 */
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Recording;
using Tunelark.Tests.GameScene;
using Xunit;
using Xunit.Abstractions;

namespace Tunelark.Tests.Recording;

/// <summary>"Export as Ogg": a take's copy decodes to its exact length and in phase; the WAV stays, nothing is overwritten.</summary>
public sealed class OggExportTests(ITestOutputHelper output) : AppTest
{
    /// <summary>
    /// Takes are written and decoded at this one rate, so frame n of a copy can be compared with
    /// frame n of its take.
    /// </summary>
    const int Rate = 48000;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-export-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A take of <paramref name="seconds"/> as the recorder writes one: 16-bit stereo, three shipped loops mixed at half each.</summary>
    string Take(string name, double seconds)
    {
        var sound = Path.Combine(GameHarness.ShippedAssets, "Sound", "1");
        // The samples go index by index into a stereo file, so the loops are taken to be
        // interleaved stereo.
        var loops = new[] { "01_kick", "04_bass", "05_keys" }.Select(l => AudioClipDecoder.Load(Path.Combine(sound, l + ".ogg"), Rate).GetData()).ToArray();
        var frames = (int)(seconds * Rate);
        var path = Path.Combine(_dir, name + ".wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size is the file length less 8 bytes. For 30 seconds that is 1,440,000 frames,
        // 5,760,000 data bytes and a size of 5,760,036.
        w.Write(36 + frames * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Rate);
        w.Write(Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        // Counts samples, two per frame. Each loop repeats at its own length, and three halves can
        // add up to 1.5, so the sum is clamped instead of wrapping in the cast to short.
        for (var i = 0; i < frames * 2; i++)
            w.Write((short)Math.Clamp(Math.Round(loops.Sum(l => 0.5f * l[i % l.Length]) * 32767), -32767, 32767));
        // The writer is disposed as the method returns, so the file is closed before a caller
        // exports it.
        return path;
    }

    /// <summary>
    /// The worker's end alone does not set the outcome: IsDone is checked only after one frame
    /// step. The same export is returned, so calls can be chained.
    /// </summary>
    OggExport Finish(OggExport export)
    {
        Assert.True(export.WaitForWorker(TimeSpan.FromSeconds(60)), "the export did not end within 60 s");
        Host.Step(1f / 60);
        Assert.True(export.IsDone, "the outcome was not published at the next frame");
        return export;
    }

    /// <summary>
    /// Error power relative to the take's power, in decibels: lower is closer, and an error of a
    /// hundredth gives -20. A positive shift reads the copy that many frames later, two samples
    /// each. The take must not be silent, as its power is the divisor.
    /// </summary>
    static double ErrorDb(float[] take, float[] copy, int shift)
    {
        double signal = 0, error = 0;
        // Skipping 4096 samples at both ends keeps the shifted index inside the copy.
        for (var i = 4096; i < take.Length - 4096; i++)
        {
            signal += take[i] * take[i];
            error += (copy[i + 2 * shift] - take[i]) * (copy[i + 2 * shift] - take[i]);
        }
        return 10 * Math.Log10(error / signal);
    }

    [Fact]
    public void A_30_second_take_exports_beside_its_wav_to_an_ogg_of_its_exact_length_in_phase()
    {
        var wav = Take("Night 2027-01-03 11-20-00", 30);
        var before = File.ReadAllBytes(wav);
        var seen = new List<float>();
        var export = OggExport.Start(wav);
        // Attaching after Start is early enough, because the outcome is published in a frame step,
        // which Finish makes. The list then shows that the event came once, at full progress.
        export.completed += e => seen.Add(e.Progress);
        Finish(export);
        Assert.Equal(OggExport.States.Done, export.State);
        Assert.Equal(Path.Combine(_dir, "Night 2027-01-03 11-20-00.ogg"), export.OutputPath);
        Assert.Equal(new[] { 1f }, seen);
        Assert.Equal(before, File.ReadAllBytes(wav)); // the WAV is kept as it was
        Assert.Equal(2, Directory.GetFiles(_dir).Length); // and nothing else is left beside it

        var take = AudioClipDecoder.Load(wav, Rate, AudioClipDecoder.RecordingLimits);
        var copy = AudioClipDecoder.Load(export.OutputPath!, Rate, AudioClipDecoder.RecordingLimits);
        Assert.Equal(take.samples, copy.samples);
        // Bytes to kilobits per second over 30 seconds: 480,000 bytes would be 128.
        var kbps = new FileInfo(export.OutputPath!).Length * 8 / 30.0 / 1000;
        // A copy displaced by one frame would have its smallest error at -1 or 1. The aligned
        // error has to beat both by 3 dB, about half the error power.
        var (early, aligned, late) = (ErrorDb(take.GetData(), copy.GetData(), -1), ErrorDb(take.GetData(), copy.GetData(), 0), ErrorDb(take.GetData(), copy.GetData(), 1));
        output.WriteLine($"{kbps:0} kbps; the copy lies {aligned:0.0} dB under the take ({early:0.0} one frame early, {late:0.0} late)");
        // In phase to the frame, and as close as the encoder comes: a perceptual codec keeps the sound, not the waveform.
        Assert.True(aligned < early - 3 && aligned < late - 3, $"not in phase: {early:0.0} / {aligned:0.0} / {late:0.0} dB");
        Assert.True(aligned < -25, $"the copy is only {aligned:0.0} dB under the take");
        Assert.InRange(kbps, 80, 200);
    }

    [Fact]
    public void An_export_never_overwrites_a_copy_and_a_cancelled_one_leaves_nothing_behind()
    {
        var wav = Take("Take", 2);
        File.WriteAllText(Path.Combine(_dir, "Take.ogg"), "someone's file");
        var second = Finish(OggExport.Start(wav));
        Assert.Equal(Path.Combine(_dir, "Take (2).ogg"), second.OutputPath);
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(_dir, "Take.ogg")));

        // Thirty seconds of audio keep the worker busy long enough for the cancel to reach it.
        var cancelled = OggExport.Start(Take("Long", 30));
        cancelled.Cancel();
        Finish(cancelled);
        Assert.Equal(OggExport.States.Cancelled, cancelled.State);
        Assert.Null(cancelled.OutputPath);
        // The full listing shows that neither Long.ogg nor a partial file remains.
        Assert.Equal(new[] { "Long.wav", "Take (2).ogg", "Take.ogg", "Take.wav" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());

        var floatTake = Path.Combine(_dir, "Float.wav");
        File.WriteAllBytes(floatTake, TestPack.FloatWav(new float[960], 2, Rate));
        // A refusal arrives as a Failed state with an error text, not as an exception from Start.
        var refused = Finish(OggExport.Start(floatTake));
        Assert.Equal(OggExport.States.Failed, refused.State);
        Assert.Contains("only 8, 16 and 24-bit takes are exported", refused.Error);
        Assert.False(File.Exists(Path.Combine(_dir, "Float.ogg")));
    }

    [Fact]
    public void Encoding_reads_the_take_a_block_at_a_time()
    {
        var wav = Take("Stream", 30);
        using var input = new WatchedStream(File.OpenRead(wav));
        using var sink = new MemoryStream();
        OggEncoding.Encode(input, sink);
        // An hour-long take is never in memory whole: no read asks for more than a block of it.
        Assert.InRange(input.LargestRead, 1, 64 * 1024);
        // All but the 44 header bytes must have been read, which is the size of the sample data.
        Assert.True(input.BytesRead >= new FileInfo(wav).Length - 44, "the take was not read to its end");
        Assert.True(sink.Length > 0);
    }

    /// <summary>A file stream that remembers the largest read asked of it and how much was read.</summary>
    sealed class WatchedStream(Stream inner) : Stream
    {
        public int LargestRead;
        public long BytesRead;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// Passes through the span overload, so both kinds of read are counted in one place.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Notes the size asked for, not the size received, since the request shows how large
            // the caller's buffer is.
            LargestRead = Math.Max(LargestRead, buffer.Length);
            var n = inner.Read(buffer);
            BytesRead += n;
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
