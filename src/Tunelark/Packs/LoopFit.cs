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
        return FormattableString.Invariant($"{ms / 1000:0.000} s is not a whole share of the longest loop ({1000.0 * longest / rate / 1000:0.000} s): {off:0.#} ms off");
    }

    static double Tolerance(int rate) => TOLERANCE_MS * rate / 1000.0;

    /// <summary>
    /// <paramref name="clip"/> played <paramref name="repeats"/> times into exactly <paramref name="length"/> frames:
    /// repeat i starts at frame round(i * length / repeats), so the error of a loop a little off never adds up. A
    /// repeat cut short or followed by a gap fades out over a millisecond so the seam does not click.
    /// </summary>
    public static AudioClip Repeat(AudioClip clip, int repeats, long length)
    {
        var ch = clip.channels;
        var data = new float[length * ch];
        var fade = Math.Max(1, clip.frequency / 1000);
        for (var i = 0; i < repeats; i++)
        {
            var start = (long)Math.Round((double)i * length / repeats);
            var end = (long)Math.Round((double)(i + 1) * length / repeats);
            var slot = end - start;
            var n = Math.Min(slot, clip.samples);
            Array.Copy(clip.Data, 0, data, start * ch, n * ch);
            if (n == clip.samples && n == slot) continue;
            var f = Math.Min(fade, n);
            for (var j = 0; j < f; j++)
            {
                var g = (float)(f - 1 - j) / f;
                for (var c = 0; c < ch; c++) data[(start + n - f + j) * ch + c] *= g;
            }
        }
        return new AudioClip(clip.name, data, ch, clip.frequency);
    }
}
