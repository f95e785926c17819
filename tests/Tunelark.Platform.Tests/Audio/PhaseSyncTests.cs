using Tunelark.Platform.Audio;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>
/// A source synced to another by copying its time lands on exactly the same frame, however much audio was
/// rendered between the frame's snapshot and the write. Loops hold their own frame index, so every output sample
/// shows the playhead; the comparison starts once the de-click fade-in of the synced source is over.
/// </summary>
public class PhaseSyncTests : AudioTestBase
{
    const int Fade = Rate / 200;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Synced_sources_have_zero_samples_of_phase_error(int seed)
    {
        var rnd = new Random(seed);
        var loop = ProbeClip(24000 + rnd.Next(20000));
        var main = NewSource(loop, name: "main");
        var late = NewSource(loop, name: "late");
        var moved = NewSource(loop, name: "moved");
        var pMain = main.Node.AddComponent<Probe>();
        var pLate = late.Node.AddComponent<Probe>();
        var pMoved = moved.Node.AddComponent<Probe>();
        Frames(1);
        main.Play();
        moved.Play();
        long rendered = 0;
        void RenderSome(int max)
        {
            var n = 1 + rnd.Next(max);
            AudioEngine.Render(n);
            rendered += n;
        }
        RenderSome(5000);
        Frames(1);
        RenderSome(5000);
        RenderSome(700); // the audio thread runs on while the frame is late

        // The audio manager's synchronised start: play, then copy the main position (read from the frame snapshot).
        late.Play();
        late.time = main.time;
        moved.time = main.time;
        var syncAt = rendered;

        for (var i = 0; i < 40; i++)
        {
            if (rnd.Next(3) == 0) Frames(1);
            RenderSome(3000);
            if (rnd.Next(4) == 0)
            {
                // Re-syncing sources already in phase must change nothing.
                late.time = main.time;
                moved.time = main.time;
            }
        }

        var compared = 0;
        for (var i = (int)syncAt + Fade; i < pMain.Left.Count; i++)
        {
            Assert.Equal(pMain.Left[i], pLate.Left[i]);
            Assert.Equal(pMain.Left[i], pMoved.Left[i]);
            compared++;
        }
        Assert.True(compared > 10000);
    }
}
