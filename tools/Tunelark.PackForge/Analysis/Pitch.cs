namespace Tunelark.PackForge.Analysis;

/// <summary>A note heard in one frame: its fundamental, the power of all its partials together, and its pitch class.</summary>
internal readonly record struct HeardNote(double Hz, double Power)
{
    /// <summary>MIDI pitch with fraction (A4 = 69 at 440 Hz).</summary>
    public double Midi => 69 + 12 * Math.Log2(Hz / 440.0);

    public int PitchClass => ((int)Math.Round(Midi) % 12 + 12) % 12;

    /// <summary>Cents from the nearest equal-tempered note.</summary>
    public double Cents => 100 * (Midi - Math.Round(Midi));
}

/// <summary>
/// What notes a tonal loop plays: spectral peaks per frame, their frequency refined from the phase advance between
/// two transforms a few samples apart, then gathered into harmonic series so that overtones count for their fundamental
/// (a saw's fifth harmonic is a major third two octaves up, not a note of its own).
/// </summary>
internal static class Pitch
{
    const int N = 8192;
    const int Hop = N / 4;
    const double LowHz = 40, HighHz = 5000;
    /// <summary>Notes lie under this; higher partials count only as overtones of a note.</summary>
    const double TopNoteHz = 2000;
    /// <summary>A partial this close to one 6 dB stronger is its sideband (a note gated on every sixteenth has them), not a note.</summary>
    const double SidebandHz = 20;
    const double PeakFloorDb = -50;
    const double SieveCents = 30;
    const int MaxHarmonic = 16;
    const int LobeBins = 5;

    public static List<HeardNote> Notes(Signal s)
    {
        var mono = s.Mono();
        var window = Fft.BlackmanHarris(N);
        var re1 = new double[N]; var im1 = new double[N];
        var re2 = new double[N]; var im2 = new double[N];
        var pow = new double[N / 2];
        var claimed = new bool[N / 2];
        var notes = new List<HeardNote>();
        double binHz = Signal.Rate / (double)N;
        int lo = (int)(LowHz / binHz), hi = (int)(HighHz / binHz);
        // A small step reads the instantaneous frequency, which a note that starts or stops inside the window
        // does not bias (a step of a quarter window would).
        const int phaseStep = 32;
        for (int start = 0; start < mono.Length; start += Hop)
        {
            Fft.Frame(mono, start, window, re1, im1);
            Fft.Frame(mono, start + phaseStep, window, re2, im2);
            double max = 0;
            for (int k = 0; k < N / 2; k++)
            {
                pow[k] = re1[k] * re1[k] + im1[k] * im1[k];
                if (k >= lo && k <= hi) max = Math.Max(max, pow[k]);
            }
            if (max <= 0) continue;
            double floor = max * Math.Pow(10, PeakFloorDb / 10);
            // Strongest peaks first; the bins next to an accepted peak are its own lobe and side lobes, not partials.
            var candidates = new List<int>();
            for (int k = Math.Max(lo, 2); k <= hi; k++)
                if (pow[k] >= floor && pow[k] >= pow[k - 1] && pow[k] > pow[k + 1]) candidates.Add(k);
            candidates.Sort((a, b) => pow[b].CompareTo(pow[a]));
            Array.Clear(claimed);
            var partials = new List<(double Hz, double Power)>();
            foreach (int k in candidates)
            {
                if (claimed[k]) continue;
                for (int j = Math.Max(0, k - LobeBins); j <= Math.Min(N / 2 - 1, k + LobeBins); j++) claimed[j] = true;
                double expected = 2 * Math.PI * k * phaseStep / N;
                double d = Math.Atan2(im2[k], re2[k]) - Math.Atan2(im1[k], re1[k]) - expected;
                d -= 2 * Math.PI * Math.Round(d / (2 * Math.PI));
                double hz = (k + d * N / (2 * Math.PI * phaseStep)) * binHz;
                // The window's main lobe spans four bins either side: its power is the partial's.
                double p = 0;
                for (int j = Math.Max(0, k - 4); j <= Math.Min(N / 2 - 1, k + 4); j++) p += pow[j];
                partials.Add((hz, p));
            }
            Sieve(partials, notes);
        }
        return notes;
    }

    /// <summary>
    /// Walks the partials upwards; each one near a whole multiple of a lower note, and not 20 dB stronger than it,
    /// joins that note. Sidebands, and high partials that belong to no note, are left out.
    /// </summary>
    static void Sieve(List<(double Hz, double Power)> partials, List<HeardNote> into)
    {
        var roots = new List<(double Hz, double Power)>();
        foreach (var (hz, p) in partials.OrderBy(x => x.Hz))
        {
            if (partials.Any(o => Math.Abs(o.Hz - hz) < SidebandHz && o.Power > 4 * p)) continue;
            int owner = -1;
            for (int r = 0; r < roots.Count && owner < 0; r++)
            {
                double n = Math.Round(hz / roots[r].Hz);
                // A faint low peak (noise, a reverb tail) is no fundamental for a strong partial.
                if (n < 2 || n > MaxHarmonic || roots[r].Power < p * 0.01) continue;
                if (Math.Abs(1200 * Math.Log2(hz / (n * roots[r].Hz))) < SieveCents) owner = r;
            }
            if (owner >= 0) roots[owner] = (roots[owner].Hz, roots[owner].Power + p);
            else if (hz < TopNoteHz) roots.Add((hz, p));
        }
        foreach (var (hz, p) in roots) into.Add(new HeardNote(hz, p));
    }

    /// <summary>Share of the notes' power whose pitch class lies in <paramref name="scale"/> (pitch classes 0..11).</summary>
    public static double InScale(IReadOnlyList<HeardNote> notes, IReadOnlySet<int> scale)
    {
        double all = notes.Sum(n => n.Power);
        return all > 0 ? notes.Where(n => scale.Contains(n.PitchClass)).Sum(n => n.Power) / all : 0;
    }

    /// <summary>Twelve bins of power by pitch class.</summary>
    public static double[] Chroma(IReadOnlyList<HeardNote> notes)
    {
        var c = new double[12];
        foreach (var n in notes) c[n.PitchClass] += n.Power;
        return c;
    }

    /// <summary>The power-weighted median of the notes' distance from equal temperament, in cents.</summary>
    public static double MedianCents(IReadOnlyList<HeardNote> notes)
    {
        var sorted = notes.OrderBy(n => n.Cents).ToArray();
        double half = sorted.Sum(n => n.Power) / 2, run = 0;
        foreach (var n in sorted)
        {
            run += n.Power;
            if (run >= half) return n.Cents;
        }
        return double.NaN;
    }
}
