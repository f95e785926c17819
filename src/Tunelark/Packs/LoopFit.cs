using Tunelark.Platform.Audio;

namespace Tunelark.Packs;

/// <summary>
/// Which loops of a pack share its length: a loop that goes a whole number of times into the longest, within a
/// few milliseconds, is played repeated to that length, so every loop of the pack wraps at the same moment.
/// </summary>
public static class LoopFit
{
    /// <summary>How far, in milliseconds, a loop may be from an exact share of the longest.</summary>
    public const double TOLERANCE_MS = 5;

    /// <summary>The most repeats of one loop (a one-beat loop in a 16-bar pack).</summary>
    public const int MAX_REPEATS = 64;

    /// <summary>
    /// How many times a loop of <paramref name="frames"/> goes into <paramref name="longest"/>, or 0 when it is no
    /// whole-number share of it within <see cref="TOLERANCE_MS"/>.
    /// </summary>
    public static int Repeats(long frames, long longest, int rate)
    {
        if (frames <= 0 || longest <= 0 || frames > longest + Tolerance(rate)) return 0;
        var k = (int)Math.Min(MAX_REPEATS, Math.Max(1, Math.Round((double)longest / frames)));
        var off = Math.Abs(frames - (double)longest / k);
        return off <= Tolerance(rate) ? k : 0;
    }

    /// <summary>Why a loop of <paramref name="frames"/> was left out of a pack whose longest loop has <paramref name="longest"/>.</summary>
    public static string WhyNot(long frames, long longest, int rate)
    {
        var ms = 1000.0 * frames / rate;
        var k = Math.Max(1, Math.Round((double)longest / frames));
        var off = 1000.0 * Math.Abs(frames - longest / k) / rate;
        if (k > MAX_REPEATS && off <= TOLERANCE_MS)
            return FormattableString.Invariant($"{ms / 1000:0.000} s goes {k:0} times into the longest loop ({1000.0 * longest / rate / 1000:0.000} s), more than the {MAX_REPEATS} repeats a loop may have");
        return FormattableString.Invariant($"{ms / 1000:0.000} s is not a whole share of the longest loop ({1000.0 * longest / rate / 1000:0.000} s): {off:0.#} ms off");
    }

    static double Tolerance(int rate) => TOLERANCE_MS * rate / 1000.0;

    /// <summary>
    /// <paramref name="clip"/> played <paramref name="repeats"/> times into exactly <paramref name="length"/> frames:
    /// repeat i starts at frame round(i * length / repeats), so the error of a loop a little off never adds up. A
    /// loop a little shorter or longer than its share is stretched to it, a few milliseconds over its whole length
    /// (0.15 % for 3 ms of a two-second loop, a few cents), so that each repeat ends on the frame before the next
    /// begins. A hole would drop out at every repeat, a cut would click, and a crossfade between the loop and itself
    /// a few milliseconds apart cancels any tone whose half period that is (100 Hz for 5 ms).
    /// </summary>
    public static AudioClip Repeat(AudioClip clip, int repeats, long length)
    {
        var ch = clip.channels;
        var data = new float[length * ch];
        var loop = clip.GetData();
        var copied = true;
        for (var i = 0; i < repeats; i++)
        {
            var start = (long)Math.Round((double)i * length / repeats);
            var end = (long)Math.Round((double)(i + 1) * length / repeats);
            copied &= Fill(loop, clip.samples, ch, data.AsSpan((int)(start * ch), (int)((end - start) * ch)));
        }
        // Kept as compact as the loop was while its samples are the loop's own; stretched ones stay floats.
        return clip.isCompact && copied ? AudioClip.Compact(clip.name, data, ch, clip.frequency) : new AudioClip(clip.name, data, ch, clip.frequency);
    }

    /// <summary>
    /// One share of interleaved frames made of a loop of <paramref name="n"/> frames: the loop itself when it fits,
    /// else the loop read at n / share of a frame a step, by cubic interpolation over the loop's own wrap. True when
    /// the share is the loop itself.
    /// </summary>
    static bool Fill(float[] loop, int n, int ch, Span<float> share)
    {
        var frames = share.Length / ch;
        if (frames == n)
        {
            loop.AsSpan(0, n * ch).CopyTo(share);
            return true;
        }
        var step = (double)n / frames;
        for (var o = 0; o < frames; o++)
        {
            var pos = o * step;
            var i = (int)pos;
            var t = (float)(pos - i);
            // The loop goes round: the frames before its start are its end, and after its end its start.
            int i0 = (i - 1 + n) % n, i1 = i % n, i2 = (i + 1) % n, i3 = (i + 2) % n;
            for (var c = 0; c < ch; c++)
            {
                float y0 = loop[i0 * ch + c], y1 = loop[i1 * ch + c], y2 = loop[i2 * ch + c], y3 = loop[i3 * ch + c];
                var a = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
                var b = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
                var cc = -0.5f * y0 + 0.5f * y2;
                share[o * ch + c] = ((a * t + b) * t + cc) * t + y1;
            }
        }
        return false;
    }
}
