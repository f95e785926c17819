/*
 * Checks how parts are laid out in time: a melody by the notes it asks its instrument for, a
 * preview by the loops that can be heard in each bar. Both tests start from FourBars, whose 120
 * bpm makes a bar two seconds, or 96000 frames. The preview test swaps every loop for a sine of
 * its own frequency, so that Arrange's mix can be taken apart again, bar by bar, by looking for
 * those frequencies.
 */
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Tests;

public class ArrangementTests
{
    /// <summary>
    /// Changes a pack that Short has just built, so no other test sees the new tempo, length or
    /// loops.
    /// </summary>
    static PackDef FourBars(params LoopDef[] loops)
    {
        var pack = TestPacks.Short();
        pack.Bpm = 120;
        pack.Bars = 4;
        pack.Progression = new[] { 0 };
        pack.Loops.Clear();
        pack.Loops.AddRange(loops);
        return pack;
    }

    [Fact]
    public void A_phrase_plays_call_response_call_and_a_turnaround_that_runs_down_into_the_top()
    {
        var pack = FourBars();
        var played = new List<double>();
        // Keeps the MIDI number of each note in the order Melody asks for it; one silent sample is
        // enough, as only pitches are checked.
        Instrument log = (_, midi, _, _) => { played.Add(midi); return new float[1]; };
        var call = new Motif(new double[] { 0, 4, 8, 12 }, new double[] { 4, 4, 4, 4 }, new[] { 7, 5, 4, 2 });

        Parts.Melody(new LoopContext(pack, new Rng(1)), log, Phrase.Answer(call, new[] { 0, 2, 4, 5 }), 60, 1f);

        // In playing order, notes 0-3 are bar 1, 4-7 bar 2, 8-11 bar 3, 12-14 the opening of bar 4
        // and 15-18 its closing run.
        Assert.Equal(4 + 4 + 4 + 3 + 4, played.Count);
        Assert.Equal(played.Take(4), played.Skip(8).Take(4)); // the call comes back in bar 3
        Assert.NotEqual(played.Take(4), played.Skip(4).Take(4)); // bar 2 answers it
        Assert.Equal(played.Take(3), played.Skip(12).Take(3)); // bar 4 opens like the call...
        var run = played.Skip(15).ToArray(); // ...and its last beat runs down towards the call's first note
        Assert.True(run.Zip(run.Skip(1)).All(p => p.First >= p.Second), string.Join(" ", run));
        // The run ends on the call's first note or at most two semitones above it, so the repeat
        // continues the descent.
        Assert.InRange(run[^1] - played[0], 0, 2);
    }

    [Fact]
    public void The_preview_opens_with_harmony_builds_with_clap_and_riser_and_drops_with_kick_and_bass_on_a_loop_start()
    {
        var names = new (string Name, Role Role, double Hz)[]
        {
            ("01_kick", Role.Drums, 110), ("02_clap", Role.Drums, 330), ("03_cymbals", Role.Drums, 440), ("04_bass", Role.Bass, 82),
            ("05_pad", Role.Harmony, 220), ("06_lead", Role.Lead, 262), ("07_vox", Role.Vocal, 294), ("08_riser", Role.Fx, 392),
        };
        // The loop bodies render nothing; Arrange gets the sines made below, in the same order as
        // these definitions.
        var pack = FourBars(names.Select(n => new LoopDef(n.Name, n.Role, _ => { })).ToArray());
        var loops = names.Select(n =>
        {
            var b = new StereoBuffer(pack.Frames);
            for (int i = 0; i < b.Frames; i++) b.L[i] = b.R[i] = 0.2f * MathF.Sin((float)(2 * Math.PI * n.Hz * i / 48000));
            return b;
        }).ToList();

        var preview = Preview.Arrange(pack, loops);

        int bar = pack.Frames / 4;
        Assert.InRange(preview.Frames / 48000.0, 20, 30);
        bool Sounds(string loop, int b)
        {
            double hz = names.Single(n => n.Name == loop).Hz;
            double re = 0, im = 0;
            // Correlates the middle half of the bar with one frequency, keeping clear of the bar's
            // edges. Those 48000 frames are one second, so each whole-numbered frequency fits a
            // whole number of cycles and does not leak into the others.
            for (int i = b * bar + bar / 4; i < (b + 1) * bar - bar / 4; i++)
            {
                re += preview.L[i] * Math.Cos(2 * Math.PI * hz * i / 48000);
                im += preview.L[i] * Math.Sin(2 * Math.PI * hz * i / 48000);
            }
            // Scales the sum back to a sine's amplitude: a loop mixed at unity reads 0.2, and the
            // threshold lies 26 dB below that.
            return Math.Sqrt(re * re + im * im) / (bar / 2) * 2 > 0.01;
        }
        string Heard(int b) => string.Join(" ", names.Where(n => Sounds(n.Name, b)).Select(n => n.Name[3..]));

        Assert.Equal("cymbals pad", Heard(0));
        Assert.Equal("cymbals pad", Heard(1));
        Assert.Equal("clap cymbals pad vox riser", Heard(2));
        Assert.Equal("clap cymbals pad vox riser", Heard(3));
        // Bar 4 begins the second pass through the four-bar loop, so the drop falls on a loop
        // start.
        Assert.Equal("kick clap cymbals bass pad lead vox", Heard(4));
        Assert.Equal("kick clap cymbals bass pad lead vox", Heard(9));
    }
}
