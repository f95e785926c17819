using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>Mixer parameters reach the audio thread at once; play, stop and position writes wait for the frame's end.</summary>
public sealed class ImmediateLaneTests : AudioTestBase
{
    sealed class MidFrame : Component
    {
        public Action Body = null!;

        protected internal override void Update()
        {
            if (!enabled) return;
            enabled = false;
            Body();
        }
    }

    static AudioClip Level(float value)
    {
        var data = new float[48000 * 2];
        Array.Fill(data, value);
        return new AudioClip("level", data, 2, Rate);
    }

    [Fact]
    public void A_parameter_set_during_a_frame_is_heard_in_the_next_buffer_while_a_play_waits_for_the_frame()
    {
        const int Buffer = 1024;
        var output = new float[Buffer * 2];
        var steady = NewSource(Level(0.5f));
        steady.Play();
        Frames(1);
        for (var i = 0; i < 5; i++) Runtime.Audio.Graph.Render(output, Buffer);
        Assert.InRange(output[^2], 0.45f, 0.55f);

        var late = NewSource(Level(0.25f), name: "late");
        var probe = late.Node.AddComponent<Probe>();
        var heardMid = 0f;
        new Node("pad").AddComponent<MidFrame>().Body = () =>
        {
            AudioEngine.mixer.SetFloat("volume", -80f);
            late.Play();
            // A device buffer while the frame still runs (the audio thread does not wait for frames).
            Runtime.Audio.Graph.Render(output, Buffer);
            heardMid = output[^2];
        };
        Frames(1);

        Assert.InRange(heardMid, -1e-3f, 1e-3f); // the volume ramp (10 ms) is over within the buffer
        Assert.All(probe.Left, s => Assert.Equal(0f, s)); // the play did not start mid-frame
        Runtime.Audio.Graph.Render(output, Buffer);
        Assert.Contains(probe.Left, s => s > 0.2f); // and did once the frame was over
    }
}
