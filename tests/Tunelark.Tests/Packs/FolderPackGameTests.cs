using Tunelark.Board;
using Tunelark.Packs;
using Tunelark.Platform.Storage;
using Tunelark.Tests.GameScene;
using Utils;
using Xunit;

namespace Tunelark.Tests.Packs;

/// <summary>A folder pack opened on the real game screen: its loops, one of them repeated, rendered and compared sample for sample.</summary>
public sealed class FolderPackGameTests : IDisposable
{
    const int Rate = TestPack.Rate;
    const int Length = 2 * Rate; // one bar at 120 BPM
    const string Folder = "Test Folder";

    readonly TestPack _shipped = new();
    readonly string _root = Directory.CreateTempSubdirectory("tunelark-folder-packs-").FullName;
    readonly GameHarness _game;

    // The three loops as the board plays them: two of the pack's length, and a quarter repeated four times.
    readonly float[][] _clips;

    public FolderPackGameTests()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, Folder)).FullName;
        var kick = Tone(0, Length);
        var bass = Tone(1, Length);
        var clap = Tone(2, Length / 4);
        File.WriteAllBytes(Path.Combine(dir, "kick.wav"), TestPack.FloatWav(kick, 2, Rate));
        File.WriteAllBytes(Path.Combine(dir, "bass.wav"), TestPack.FloatWav(bass, 2, Rate));
        File.WriteAllBytes(Path.Combine(dir, "clap.wav"), TestPack.FloatWav(clap, 2, Rate));
        _clips = new[] { bass, Enumerable.Repeat(clap, 4).SelectMany(c => c).ToArray(), kick };

        _game = new GameHarness(_shipped, level: 2);
        FolderPacks.Current.Root = _root;
        Prefs.SetInt(PrefsUtils.LEVEL_ID, FolderPacks.IdOf(Folder));
        _game.Load();
    }

    public void Dispose()
    {
        _game.Dispose();
        _shipped.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static float[] Tone(int i, int frames)
    {
        var data = new float[frames * 2];
        var f = 110.0 * (i + 2);
        for (var n = 0; n < frames; n++)
            data[2 * n] = data[2 * n + 1] = (float)(0.1 * Math.Sin(2 * Math.PI * f * n / Rate) + 0.03 * n / frames);
        return data;
    }

    /// <summary>The position at which every loop, at its weight, explains the whole mix; -1 when none does.</summary>
    int Position(IReadOnlyList<float> mix, float[] weights)
    {
        for (var k = 0; k < Length; k++)
        {
            var ok = true;
            for (var n = 0; n < mix.Count / 2 && ok; n++)
            {
                var p = (k + n) % Length;
                var sum = 0f;
                for (var c = 0; c < _clips.Length; c++) sum += weights[c] * _clips[c][2 * p];
                ok = Math.Abs(mix[2 * n] - sum) < 1e-5f;
            }
            if (ok) return k;
        }
        return -1;
    }

    void StartAll()
    {
        // Queued together, they start on one bar.
        _game.Clock.canPlay = false;
        foreach (var item in _game.Items.OrderBy(i => i.SublingIndex).ToList()) _game.TapItem(item);
        _game.Clock.canPlay = true;
        _game.Step(12);
    }

    [Fact]
    public void Three_loops_of_a_folder_pack_one_repeated_play_in_phase_to_the_sample_across_every_wrap()
    {
        Assert.Equal(new[] { "01_bass", "02_clap", "03_kick" }, _game.Items.Select(i => i.Node.Name));
        Assert.Equal(120, _game.Audio.Bpm);
        StartAll();
        _game.Output = new List<float>();
        _game.StepSeconds(5f); // two and a half wraps of the pack, ten of the repeated loop
        Assert.True(Position(_game.Output, new[] { 0.5f, 0.5f, 0.5f }) >= 0, "no single position explains the mix");

        // One sample of phase error in the repeated loop is caught.
        var clap = _game.SlotOf(_game.Item(1)).AudioSource;
        clap.timeSamples += 1;
        _game.Step(6);
        _game.Output = new List<float>();
        _game.Step(20);
        Assert.Equal(-1, Position(_game.Output, new[] { 0.5f, 0.5f, 0.5f }));
    }

    [Fact]
    public void Lowering_one_devices_level_changes_only_its_share_of_the_mix_without_a_click()
    {
        StartAll();
        var slot = _game.SlotOf(_game.Item(1));
        var centre = GameHarness.CentreOf(slot.Node);
        _game.Output = new List<float>();
        _game.Step(10);
        // A right-button drag down over half the drag range halves the level.
        _game.RunScript(FormattableString.Invariant($"rdrag {centre.X} {centre.Y} {centre.X} {centre.Y + DeviceLevel.DRAG_RANGE / 2} 0.2"));
        _game.Step(10);
        var level = slot.GetComponent<DeviceLevel>()!.Level;
        Assert.Equal(0.5f, level, 2);
        Assert.Equal(level, _game.Item(1).deviceState.GetComponent<DeviceTile>()!.ShownLevel);
        Assert.Equal(0.5f, slot.AudioSource.volume); // the start volume stays the logic's

        var during = _game.Output.ToArray();
        _game.Output = new List<float>();
        _game.StepSeconds(2.5f);
        // Every sample is the other two loops alone plus the lowered loop at its level.
        Assert.True(Position(_game.Output, new[] { 0.5f, 0.5f * level, 0.5f }) >= 0, "the mix is not the other two loops plus the lowered one");
        Assert.Equal(-1, Position(_game.Output, new[] { 0.5f, 0.5f, 0.5f }));

        // The change ramps: no step between samples is larger than the music's own.
        var steps = during.Where((_, i) => i % 2 == 0).Zip(during.Where((_, i) => i % 2 == 0).Skip(1), (a, b) => Math.Abs(b - a)).ToArray();
        var music = _game.Output.Where((_, i) => i % 2 == 0).Zip(_game.Output.Where((_, i) => i % 2 == 0).Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(steps.Max() <= music * 1.05f, $"largest step {steps.Max()} against the music's {music}");

        // A loop put into the slot again starts at the slot's level.
        slot.OnRemoveButton();
        _game.Step(6);
        _game.Clock.canPlay = false;
        _game.TapItem(_game.Item(1));
        Assert.Same(slot, _game.SlotOf(_game.Item(1)));
        _game.Clock.canPlay = true;
        _game.Step(12);
        _game.Output = new List<float>();
        _game.StepSeconds(1f);
        Assert.True(Position(_game.Output, new[] { 0.5f, 0.5f * level, 0.5f }) >= 0, "the loop put back does not play at the slot's level");

        // A double click puts it back to full.
        _game.RunScript(FormattableString.Invariant($"tap {centre.X} {centre.Y}"), FormattableString.Invariant($"tap {centre.X} {centre.Y}"));
        Assert.Equal(1f, slot.GetComponent<DeviceLevel>()!.Level);
    }
}
