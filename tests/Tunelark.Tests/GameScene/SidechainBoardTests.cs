namespace Tunelark.Tests.GameScene;

/// <summary>
/// The board's duck, from the catalogue to the output: a beat whose clip tells its own position (a ramp on the left)
/// and a bass that is a constant on the right, so the right channel is the bass's gain and the left says which frame
/// of the beat is sounding.
/// </summary>
public sealed class SidechainBoardTests
{
    const int Frames = TestPack.LoopFrames;
    const float Ramp = 1e-6f, Bass = 0.1f, Volume = 0.5f;

    // The beat's kicks and the kick loop's, which differ: only what plays may duck.
    static readonly int[] BeatKicks = { 4800, 28800 };
    const int KickLoopOnly = 21600;

    static readonly string[] Loops =
    {
        "01_kick", "02_beat", "03_bass", "04_pad", "05_lead", "06_arp", "07_vox", "08_perc", "09_keys", "10_pluck", "11_fx", "12_crash",
    };

    static object Kicks(params int[] frames) => new { kicks = frames.Select(f => f / (double)TestPack.Rate).ToArray() };

    static TestPack Pack(bool withSidechain)
    {
        var sidechain = withSidechain
            ? new Dictionary<string, object>
            {
                ["01_kick"] = Kicks(BeatKicks.Append(KickLoopOnly).ToArray()),
                ["02_beat"] = Kicks(BeatKicks),
                ["03_bass"] = new { duck = 0.5, release = 0.02 },
            }
            : null;
        var pack = new TestPack(Loops, sidechain: sidechain);
        var beat = new float[Frames * 2];
        var bass = new float[Frames * 2];
        for (var i = 0; i < Frames; i++)
        {
            beat[2 * i] = i * Ramp;
            bass[2 * i + 1] = Bass;
        }
        pack.WriteLoop(TestPack.PackId, "02_beat", beat);
        pack.WriteLoop(TestPack.PackId, "03_bass", bass);
        return pack;
    }

    /// <summary>Two seconds of the beat and the bass together: per output frame, the beat's frame and the bass's gain.</summary>
    static (int Beat, float Gain)[] Play(bool withSidechain)
    {
        using var pack = Pack(withSidechain);
        using var game = new GameHarness(pack).Load();
        game.TapItem(game.Item(1));
        game.TapItem(game.Item(2));
        game.StepSeconds(4.5f); // the bass starts on the next bar
        game.Output = new List<float>();
        game.StepSeconds(2f);
        var o = game.Output;
        return Enumerable.Range(0, o.Count / 2)
            .Select(f => ((int)Math.Round(o[2 * f] / (Volume * Ramp)), o[2 * f + 1] / (Volume * Bass)))
            .ToArray();
    }

    [Fact]
    public void The_bass_dips_on_the_frames_the_beats_kicks_play_and_nowhere_else()
    {
        var heard = Play(withSidechain: true);
        Assert.True(heard.Length > 2 * Frames);
        foreach (var (beat, gain) in heard)
        {
            // Frames since the beat's last kick, and to its next one (the loop wraps).
            int since = BeatKicks.Min(k => ((beat - k) % Frames + Frames) % Frames);
            int until = BeatKicks.Min(k => ((k - beat) % Frames + Frames) % Frames);
            if (since == 0) Assert.Equal(0.5f, gain, 5);
            // Before the 4 ms lead, and once a 20 ms release has died away, the bass is whole.
            else if (since > 16000 && until > 192) Assert.Equal(1f, gain);
            else Assert.InRange(gain, 0.5f - 1e-5f, 1f);
        }
        Assert.Equal(2 * BeatKicks.Length, heard.Count(h => BeatKicks.Contains(h.Beat)));
        // The kick loop's own hit, which the board does not play, leaves the bass whole.
        Assert.All(heard.Where(h => Math.Abs(h.Beat - KickLoopOnly) < 500), h => Assert.Equal(1f, h.Gain));
    }

    [Fact]
    public void A_catalogue_without_sidechain_entries_plays_the_bass_undocked()
    {
        var heard = Play(withSidechain: false);
        Assert.True(heard.Length > 2 * Frames);
        Assert.All(heard, h => Assert.Equal(1f, h.Gain, 6));
    }
}
