using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;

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

    /// <summary>
    /// A real device renders on its own thread, buffer after buffer, whenever it likes: here a buffer lands between
    /// the Play and the position write of one frame's synchronised start, and several more while the frame runs on.
    /// The late source must stay silent until the frame is over and then play exactly in phase; hearing it for a
    /// buffer from its beginning (the Play without the write) is the fault.
    /// </summary>
    [Theory]
    [InlineData(480, 1)]
    [InlineData(480, 3)]
    [InlineData(1024, 2)]
    public void A_device_buffer_in_the_middle_of_a_frame_sees_all_of_its_changes_or_none(int buffer, int buffersAfterWrite)
    {
        var loop = ProbeClip(30000);
        var main = NewSource(loop, name: "main");
        var late = NewSource(loop, name: "late");
        var pMain = main.Node.AddComponent<Probe>();
        var pLate = late.Node.AddComponent<Probe>();
        var output = new float[buffer * 2];
        long rendered = 0;
        void DeviceBuffers(int count)
        {
            // What the device thread does: render straight from the graph, with no main-thread step in between.
            for (var i = 0; i < count; i++)
            {
                Runtime.Audio.Graph.Render(output, buffer);
                rendered += buffer;
            }
        }

        Frames(1);
        main.Play();
        Frames(1);
        DeviceBuffers(5);
        var sync = new Node("sync").AddComponent<MidFrameSync>();
        sync.Main = main;
        sync.Late = late;
        sync.Between = () => DeviceBuffers(1);
        sync.After = () => DeviceBuffers(buffersAfterWrite);
        Frames(1);
        var syncAt = rendered;
        for (var i = 0; i < 30; i++)
        {
            DeviceBuffers(2);
            Frames(1);
        }

        Assert.Equal(rendered, pLate.Left.Count);
        for (var i = 0; i < syncAt; i++) Assert.True(pLate.Left[i] == 0f, $"the late source sounded at frame {i}, before its frame was over");
        for (var i = (int)syncAt + Fade; i < rendered; i++) Assert.Equal(pMain.Left[i], pLate.Left[i]);
    }

    /// <summary>The audio manager's synchronised start, with device buffers rendered while it runs.</summary>
    sealed class MidFrameSync : Component
    {
        public AudioSource Main = null!;
        public AudioSource Late = null!;
        public Action Between = null!;
        public Action After = null!;

        protected internal override void Update()
        {
            if (!enabled) return;
            enabled = false;
            Late.Play();
            Between();
            Late.time = Main.time;
            After();
        }
    }
}
