/*
 * Checks how melodies and the preview are arranged, by counting notes and by listening for tones.
 * The melody tests run a phrase through Played, which logs pitches in call order, and cut that
 * flat list into bars by note count. The preview tests build a pack from Voices, where a loop is
 * known by the frequency of its sine and its place in the array, and hold the rendered audio and
 * the duck gains against Preview.PlanOf.
 */
using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Tests;

public class ArrangementTests
{
    static PackDef Pack(int bars, params LoopDef[] loops)
    {
        var pack = TestPacks.Short();
        pack.Bpm = 120;
        pack.Bars = bars;
        // One entry keeps the harmony the same from bar to bar, so a motif that returns gives
        // equal pitches and bars can be compared directly.
        pack.Progression = new[] { 0 };
        pack.Loops.Clear();
        pack.Loops.AddRange(loops);
        return pack;
    }

    static List<double> Played(PackDef pack, Phrase phrase)
    {
        var played = new List<double>();
        // Notes the pitch and hands back a single silent sample: the order and number of calls are
        // what the tests read, not the sound.
        Instrument log = (_, midi, _, _) => { played.Add(midi); return new float[1]; };
        Parts.Melody(new LoopContext(pack, new Rng(1)), log, phrase, 60, 1f);
        return played;
    }

    static readonly Motif Call = new(new double[] { 0, 4, 8, 12 }, new double[] { 4, 4, 4, 4 }, new[] { 7, 5, 4, 2 });

    [Fact]
    public void A_phrase_plays_call_response_call_and_a_turnaround_that_runs_down_into_the_top()
    {
        var played = Played(Pack(4), Phrase.Answer(Call, new[] { 0, 2, 4, 5 }));

        // Three bars of four notes, then three notes of bar 4 and a run of four: 19 in all. The
        // slices below rest on this split, which puts the run at index 15.
        Assert.Equal(4 + 4 + 4 + 3 + 4, played.Count);
        Assert.Equal(played.Take(4), played.Skip(8).Take(4)); // the call comes back in bar 3
        Assert.NotEqual(played.Take(4), played.Skip(4).Take(4)); // bar 2 answers it
        Assert.Equal(played.Take(3), played.Skip(12).Take(3)); // bar 4 opens like the call...
        var run = played.Skip(15).ToArray(); // ...and its last beat runs down towards the call's first note
        // The run may repeat a pitch but not rise, and it ends level with the call's first note or
        // up to two semitones above it.
        Assert.True(run.Zip(run.Skip(1)).All(p => p.First >= p.Second), string.Join(" ", run));
        Assert.InRange(run[^1] - played[0], 0, 2);
    }

    [Fact]
    public void An_eight_bar_phrase_comes_to_rest_in_bar_four_and_lifts_its_second_half_before_turning_round()
    {
        var played = Played(Pack(8), Phrase.Develop(Call, new[] { 0, 2, 4, 5 }, lift: 3));
        var bars = new List<double[]>();
        int at = 0;
        // Bars of four notes, bar 4 a close of two (the first half, then one held note) and bar 8 the turnaround.
        foreach (var count in new[] { 4, 4, 4, 3, 4, 4, 4, 7 })
        {
            bars.Add(played.Skip(at).Take(count).ToArray());
            at += count;
        }
        // Take returns a shorter array without complaint when notes run out, so the total of 34 is
        // checked before the bars are compared.
        Assert.Equal(played.Count, at);
        Assert.Equal(bars[0], bars[2]);
        Assert.Equal(bars[0], bars[6]); // the call again before the turnaround
        Assert.True(bars[4].Average() > bars[0].Average() + 1, "bar 5 lifts the call");
        Assert.True(bars[5].Average() > bars[1].Average() + 1, "bar 6 lifts the response");
        Assert.Equal(bars[1].Take(2), bars[3].Take(2)); // bar 4 opens like the response, then rests
        var run = bars[7].Skip(3).ToArray();
        Assert.True(run.Zip(run.Skip(1)).All(p => p.First >= p.Second), string.Join(" ", run));
    }

    /// <summary>
    /// Order matters: index 3 is the bass in the duck test, and the three characters before a name
    /// are cut off when voices are listed. The frequencies all differ so that Amp can tell the
    /// loops apart in the mix.
    /// </summary>
    static readonly (string Name, Role Role, double Hz)[] Voices =
    {
        ("01_kick", Role.Drums, 110), ("02_clap", Role.Drums, 330), ("03_cymbals", Role.Drums, 440), ("04_bass", Role.Bass, 82),
        ("05_pad", Role.Harmony, 220), ("06_lead", Role.Lead, 262), ("07_vox", Role.Vocal, 294), ("08_riser", Role.Fx, 392),
        ("09_fill", Role.Drums, 523),
    };

    /// <summary>
    /// The render actions do nothing, since the audio is handed to Preview ready made. Only the
    /// kick loop carries keys, on the four beats of a bar, and only the bass asks to be ducked.
    /// </summary>
    static PackDef PreviewPack() => Pack(8, Voices.Select(v => new LoopDef(v.Name, v.Role, _ => { })
    {
        Kick = v.Name == "01_kick" ? new KickKey("x...x...x...x...", new Feel("kick")) : null,
        Duck = v.Role == Role.Bass ? new DuckSpec(0.5, 0.05) : null,
    }).ToArray());

    [Fact]
    public void The_preview_drops_within_two_seconds_on_a_loop_start_plays_a_board_at_a_time_and_fades_on_a_phrase()
    {
        var pack = PreviewPack();
        var loops = Voices.Select(v =>
        {
            var b = new StereoBuffer(pack.Frames);
            for (int i = 0; i < b.Frames; i++) b.L[i] = b.R[i] = 0.2f * MathF.Sin((float)(2 * Math.PI * v.Hz * i / 48000));
            return b;
        }).ToList();
        var plan = Preview.PlanOf(pack);

        var preview = Preview.Arrange(pack, loops);

        int bar = pack.Frames / 8;
        Assert.Equal(plan.Frames, preview.Frames);
        Assert.InRange(plan.DropFrame, 1, 2 * 48000);
        Assert.Equal(0, plan.Sections[1].LoopFrame); // the drop is the loops' first bar
        Assert.Equal(pack.Frames - plan.DropFrame, plan.Sections[0].LoopFrame); // the pickup is the end of the cycle leading in
        Assert.Equal(0, plan.BodyBars % 4);
        Assert.InRange(preview.Frames / 48000.0, 20, 30);
        Assert.True(plan.MostAtOnce <= Board.Slots);

        // Correlates the left channel with a cosine and a sine of one frequency, so phase does not
        // matter; the scaling by 2 / length makes a steady sine of amplitude 0.2 read about 0.2.
        double Amp(double hz, int from, int to)
        {
            double re = 0, im = 0;
            for (int i = from; i < to; i++)
            {
                re += preview.L[i] * Math.Cos(2 * Math.PI * hz * i / 48000);
                im += preview.L[i] * Math.Sin(2 * Math.PI * hz * i / 48000);
            }
            return Math.Sqrt(re * re + im * im) / (to - from) * 2;
        }
        // A voice counts as heard above a fifth of the strongest one's amplitude, about 14 dB
        // down. Names come out in Voices order, so the expected strings must follow it.
        string Heard(int from, int to)
        {
            var amps = Voices.Select(v => Amp(v.Hz, from, to)).ToArray();
            return string.Join(" ", Voices.Where((v, i) => amps[i] > 0.2 * amps.Max()).Select(v => v.Name[3..]));
        }
        int drop = plan.DropFrame;
        Assert.Equal("cymbals pad riser fill", Heard(drop / 2, drop));
        Assert.Equal("kick clap cymbals bass pad vox", Heard(drop + bar / 4, drop + bar));
        Assert.Equal("kick clap cymbals bass pad lead", Heard(drop + 4 * bar + bar / 4, drop + 5 * bar)); // the second phrase trades the voice for the lead
        // The preview has a start and an end, so loudness and peak are read with loop off and not
        // round a wrap.
        Assert.InRange(Loudness.Integrated(new Signal(preview.L, preview.R), loop: false), Preview.Lufs - 0.3, Preview.Lufs + 0.3);
        Assert.True(TruePeak.Dbtp(new Signal(preview.L, preview.R), loop: false) <= Levels.TruePeakCeilingDb + 0.05);
        // The last bar fades out to nothing on the phrase's end.
        Assert.True(Amp(220, preview.Frames - bar / 8, preview.Frames) < 0.05 * Amp(220, preview.Frames - 2 * bar, preview.Frames - bar));
    }

    [Fact]
    public void In_the_preview_the_bass_ducks_under_each_kick_that_plays_and_nowhere_else()
    {
        var pack = PreviewPack();
        var plan = Preview.PlanOf(pack);
        var gains = Preview.DuckGains(pack, plan, 1);
        var bass = gains[3]!;
        Assert.All(gains.Where((_, i) => i != 3), Assert.Null);

        // A kick on every beat from the drop on, none in the pickup (the kick loop does not play there).
        int beat = pack.Frames / 32;
        for (int b = 0; plan.DropFrame + b * beat < plan.Frames; b++)
        {
            int hit = plan.DropFrame + b * beat;
            // The bass's depth of 0.5 leaves a gain of 1 - 0.5 on the kick's own frame.
            Assert.Equal(0.5f, bass[hit], 4);
            // The gain must be back at 1 just before the next beat; Min keeps the index inside the
            // plan if the end cuts the last beat short.
            Assert.Equal(1f, bass[Math.Min(plan.Frames - 1, hit + beat - 200)], 4);
        }
        // The last 200 frames before the drop are left out, which allows for a fall that leads
        // into the first kick.
        Assert.All(bass.Take(plan.DropFrame - 200), g => Assert.Equal(1f, g));
    }
}
