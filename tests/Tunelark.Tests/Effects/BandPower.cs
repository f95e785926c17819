/*
 * Turns mono signals into averaged power spectra and compares bands of them, as a gain in dB or as
 * a share of the whole. Power cuts the signal into frames and runs each through Fft, and the band
 * methods read the resulting arrays. They convert hertz to bins with the same Size, so their
 * spectra must come from Power and the rate must be that of the signal.
 */
namespace Tunelark.Tests.Effects;

/// <summary>Averaged power spectra (Hann-windowed, half-overlapping frames) and band levels, for comparing mixes.</summary>
public static class BandPower
{
    /// <summary>
    /// Must be a power of two, as Fft works by halving. At 48000 Hz one bin is about 5.86 Hz wide.
    /// </summary>
    public const int Size = 8192;

    public static double[] Power(ReadOnlySpan<float> mono)
    {
        var sum = new double[Size / 2];
        var re = new double[Size];
        var im = new double[Size];
        var frames = 0;
        // Samples after the last full frame are dropped: 16384 samples give three frames, starting
        // at 0, 4096 and 8192.
        for (var start = 0; start + Size <= mono.Length; start += Size / 2, frames++)
        {
            for (var i = 0; i < Size; i++)
            {
                re[i] = mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Size - 1)));
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k < Size / 2; k++) sum[k] += re[k] * re[k] + im[k] * im[k];
        }
        if (frames == 0) throw new ArgumentException("signal shorter than one analysis frame");
        for (var k = 0; k < sum.Length; k++) sum[k] /= frames;
        return sum;
    }

    /// <summary>Level of <paramref name="wet"/> over <paramref name="dry"/> in dB in the band f / 2^(w/2) .. f * 2^(w/2) (w in octaves).</summary>
    public static double BandGainDb(double[] wet, double[] dry, double hz, double rate, double widthOctaves = 1.0 / 6)
    {
        // The edges are rounded outwards, so a narrow band still covers a bin. For 1000 Hz at a
        // rate of 48000 and a sixth of an octave, the bins are 161 to 181.
        var lo = (int)Math.Floor(hz * Math.Pow(2, -widthOctaves / 2) * Size / rate);
        var hi = (int)Math.Ceiling(hz * Math.Pow(2, widthOctaves / 2) * Size / rate);
        double w = 0, d = 0;
        // Bin 0 is skipped, so a constant offset does not count, and the upper end is clamped to
        // the array.
        for (var k = Math.Max(1, lo); k <= Math.Min(hi, dry.Length - 1); k++)
        {
            w += wet[k];
            d += dry[k];
        }
        return 10 * Math.Log10(w / d);
    }

    /// <summary>Fraction of the whole power that lies in the band around <paramref name="hz"/>.</summary>
    public static double BandShare(double[] power, double hz, double rate, double widthOctaves = 1.0 / 6)
    {
        var lo = (int)Math.Floor(hz * Math.Pow(2, -widthOctaves / 2) * Size / rate);
        var hi = (int)Math.Ceiling(hz * Math.Pow(2, widthOctaves / 2) * Size / rate);
        double band = 0, all = 0;
        for (var k = 1; k < power.Length; k++)
        {
            // The total starts at bin 1 too, so an offset cannot dilute the share.
            all += power[k];
            if (k >= lo && k <= hi) band += power[k];
        }
        return band / all;
    }

    /// <summary>
    /// Transforms both arrays in place. They must have the same length, a power of two.
    /// </summary>
    static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Reorders the input by reversed index bits, as the merging below expects. With n = 8,
        // index 1 swaps with 4, and i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges neighbouring transforms of half the length, doubling len until it spans the
        // array.
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = i + k;
                    var b = a + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    // Held apart because the next line still needs the old cr.
                    var ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
