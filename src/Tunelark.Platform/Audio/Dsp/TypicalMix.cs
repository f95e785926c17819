namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// The K-weighted spectrum of a typical mix of loops (drums, bass, keys, pads), measured by third octave from
/// 31.5 Hz to 16 kHz: what an effect assumes the music to be when it works out its own make-up gain, before its
/// loudness follower has heard the music in hand. The kick and bass carry about a third of the loudness, the
/// cymbals a quarter.
/// </summary>
internal static class TypicalMix
{
    /// <summary>Each third octave's share of the loudness, in dB, from 31.5 Hz up.</summary>
    static readonly double[] BandDb =
    {
        -19.9, -19.7, -9.5, -10.0, -11.1, -11.2, -13.5, -15.4, -16.0, -18.0, -17.3, -18.8, -18.7, -17.1,
        -19.0, -17.9, -16.4, -16.4, -16.7, -17.1, -17.1, -17.0, -16.7, -16.4, -13.8, -11.4, -11.2, -13.6,
    };

    /// <summary>
    /// Frequencies across every band, <paramref name="perBand"/> evenly inside each, and the share of the mix's
    /// loudness each stands for (the shares add up to 1): the mean of a power gain over these is its effect on the
    /// loudness of the typical mix.
    /// </summary>
    public static (double[] hz, double[] share) Grid(int perBand)
    {
        var hz = new double[BandDb.Length * perBand];
        var share = new double[hz.Length];
        double total = 0;
        foreach (var db in BandDb) total += Math.Pow(10, db / 10);
        for (var b = 0; b < BandDb.Length; b++)
        {
            var centre = 31.5 * Math.Pow(2, b / 3.0);
            double low = centre * Math.Pow(2, -1 / 6.0), high = centre * Math.Pow(2, 1 / 6.0);
            for (var k = 0; k < perBand; k++)
            {
                hz[b * perBand + k] = low + (high - low) * (k + 0.5) / perBand;
                share[b * perBand + k] = Math.Pow(10, BandDb[b] / 10) / total / perBand;
            }
        }
        return (hz, share);
    }
}
