/*
 * Checks tuning, scale membership and chroma on tones of known pitch. Each test passes a synthetic
 * signal through Pitch.Notes and hands the notes to the measure under test. The two theories take
 * only a case's name and look up its signal and expected value in a static table, so a new table
 * entry becomes a new test case by itself.
 */
using Tunelark.PackForge.Analysis;
using static Tunelark.PackForge.Tests.Analysis.Synthetic;

namespace Tunelark.PackForge.Tests.Analysis;

public class PitchTests
{
    /// <summary>
    /// Pitch classes count semitones up from C = 0. Both sets must stay above Scales: static fields
    /// initialise in textual order, and Scales copies these references, so it would hold nulls if
    /// it came first.
    /// </summary>
    static readonly HashSet<int> CMajor = new() { 0, 2, 4, 5, 7, 9, 11 };
    static readonly HashSet<int> CMinor = new() { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>
    /// Hz takes a note number in semitones, fractions included, so 0.1 is ten cents: Hz(41 - 0.1)
    /// is F2 at -10. The 442 Hz case expects about 7.85 cents.
    /// </summary>
    static readonly Dictionary<string, (Func<Signal> Make, double Cents)> Tunings = new()
    {
        ["A4 at 440 Hz"] = (() => Sine(2, 440, -12), 0),
        ["A4 at 442 Hz"] = (() => Sine(2, 442, -12), 1200 * Math.Log2(442 / 440.0)),
        ["F2 ten cents flat"] = (() => Sine(2, Hz(41 - 0.1), -12), -10),
        ["C6 twenty cents sharp"] = (() => Sine(2, Hz(84.2), -12), 20),
        // A saw's fifth and seventh harmonics lie 14 and 31 cents under equal temperament; they are its timbre, not its tuning.
        ["saw on F2"] = (() => Saw(2, Hz(41)), 0),
        ["saw on A3 five cents flat"] = (() => Saw(2, Hz(57 - 0.05)), -5),
    };

    public static TheoryData<string> TuningCases => new(Tunings.Keys);

    [Theory]
    [MemberData(nameof(TuningCases))]
    public void Median_tuning_is_the_distance_from_equal_temperament(string what)
    {
        var (make, cents) = Tunings[what];
        double got = Pitch.MedianCents(Pitch.Notes(make()));
        Assert.True(Math.Abs(got - cents) < 0.5, $"{what}: {got:0.00} cents, expected {cents:0.00}");
    }

    /// <summary>
    /// Share is the part of the notes that lies in the scale. In the C minor triad case, 60 and 67
    /// give classes 0 and 7, which are in, while 64 gives 4, which is not: 2 / 3.
    /// </summary>
    static readonly Dictionary<string, (Func<Signal> Make, HashSet<int> Scale, double Share)> Scales = new()
    {
        ["C major triad in C major"] = (() => Sines(2, new[] { (Hz(60), 0.2), (Hz(64), 0.2), (Hz(67), 0.2) }), CMajor, 1.0),
        ["C major triad in C minor: E is out"] = (() => Sines(2, new[] { (Hz(60), 0.2), (Hz(64), 0.2), (Hz(67), 0.2) }), CMinor, 2 / 3.0),
        ["chromatic cluster C6 C#6 D6 in C major"] = (() => Sines(2, new[] { (Hz(84), 0.2), (Hz(85), 0.2), (Hz(86), 0.2) }), CMajor, 2 / 3.0),
        // The saw's major-third harmonic (E) must not count against C minor.
        ["saw on C3 in C minor"] = (() => Saw(2, Hz(48)), CMinor, 1.0),
        ["saw on C#3 in C minor"] = (() => Saw(2, Hz(49)), CMinor, 0.0),
    };

    public static TheoryData<string> ScaleCases => new(Scales.Keys);

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void In_scale_share_counts_notes_by_their_fundamental(string what)
    {
        var (make, scale, share) = Scales[what];
        double got = Pitch.InScale(Pitch.Notes(make()), scale);
        Assert.True(Math.Abs(got - share) < 0.02, $"{what}: {got:P1}, expected {share:P1}");
    }

    [Fact]
    public void A_short_note_inside_the_window_reads_at_its_pitch()
    {
        // 120 ms of A4 in a second of silence: the analysis window (171 ms) sees it start and stop.
        var note = Concat(Sine(0.12, 440, -12), Silence(0.88));
        // The tolerance is 2 cents here, against 0.5 for the steady tones above.
        Assert.InRange(Pitch.MedianCents(Pitch.Notes(note)), -2, 2);
    }

    [Fact]
    public void Chroma_puts_each_note_in_its_pitch_class()
    {
        var chroma = Pitch.Chroma(Pitch.Notes(Sines(2, new[] { (Hz(57), 0.3), (Hz(64), 0.1) })));
        // Note 57 is class 57 % 12 = 9 and note 64 is class 4.
        Assert.Equal(9, Array.IndexOf(chroma, chroma.Max()));
        // Chroma weighs by power, not amplitude: 0.01 / 0.09 is about 0.111, allowed 10 % either
        // way.
        Assert.InRange(chroma[4] / chroma[9], 0.1 * 0.1 / (0.3 * 0.3) * 0.9, 0.1 * 0.1 / (0.3 * 0.3) * 1.1);
        // The zero is exact, so even slight leakage into another class fails.
        Assert.Equal(0, chroma.Where((_, pc) => pc != 9 && pc != 4).Sum());
    }
}
