using Tunelark.Platform.Ui;

namespace Tunelark.Library;

/// <summary>The playing row's equalizer: one animation whose play and stop drive its bars' own clips.</summary>
public class EqualizerAnimation : Animation
{
    public const string CLIP = "Equalizer";

    public Animation[] bars = Array.Empty<Animation>();

    public EqualizerAnimation() : base(new AnimationClip(CLIP, 1f) { loop = true })
    {
    }

    public override bool Play(string name)
    {
        foreach (var bar in bars) bar.Play();
        return base.Play(name);
    }

    public override void Stop()
    {
        foreach (var bar in bars) bar.Stop();
        base.Stop();
    }
}
