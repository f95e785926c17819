namespace Tunelark.Platform.Tests.Audio;

/// <summary>
/// The signal the MP3 fixtures were made from (Fixtures/make-mp3.sh has the same formula): three tones under a
/// pulse every half second, the right channel at 0.7 of the left. Its partials up to 3.1 kHz make a shift of one
/// frame show plainly against what the encoder loses.
/// </summary>
public static class Mp3Probe
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    public static float At(long n, int rate)
    {
        var t = (double)n / rate;
        var env = Math.Exp(-6 * (t % 0.5));
        return (float)(env * (0.25 * Math.Sin(2 * Math.PI * 440 * t) + 0.15 * Math.Sin(2 * Math.PI * 1750 * t) + 0.1 * Math.Sin(2 * Math.PI * 3100 * t)));
    }

    /// <summary>The probe's left channel, <paramref name="frames"/> long.</summary>
    public static float[] Left(int frames, int rate) => Enumerable.Range(0, frames).Select(n => At(n, rate)).ToArray();

    /// <summary>The shift of <paramref name="decoded"/>'s first channel against the probe that fits best, within +-<paramref name="range"/> frames.</summary>
    public static int Lag(float[] decoded, int channels, int rate, int range = 1200)
    {
        var frames = decoded.Length / channels;
        var (best, bestSum) = (0, double.NegativeInfinity);
        for (var lag = -range; lag <= range; lag++)
        {
            var sum = 0.0;
            // The first second, every fifth frame: plenty for a peak this sharp.
            for (var n = Math.Max(0, -lag); n < Math.Min(frames, rate) && n + lag < frames; n += 5) sum += At(n, rate) * decoded[(n + lag) * channels];
            if (sum > bestSum) (best, bestSum) = (lag, sum);
        }
        return best;
    }

    /// <summary>How far under the probe the difference lies, in dB, over its first <paramref name="frames"/> (first channel).</summary>
    public static double ErrorDb(float[] decoded, int channels, int rate, int frames)
    {
        double signal = 0, error = 0;
        for (var n = 0; n < Math.Min(frames, decoded.Length / channels); n++)
        {
            var x = At(n, rate);
            signal += x * x;
            error += (decoded[n * channels] - x) * (decoded[n * channels] - x);
        }
        return 10 * Math.Log10(error / signal);
    }
}
