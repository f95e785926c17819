using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Audio;

/// <summary>Removes sub-audio rumble and offset (drive and envelopes leave a little).</summary>
internal sealed class DcBlock : IStereoEffect
{
    Svf _l, _r;

    public DcBlock()
    {
        _l.Set(22, 0.7);
        _r.Set(22, 0.7);
    }

    public void Process(int frame, ref float l, ref float r)
    {
        l = (float)_l.Hp(l);
        r = (float)_r.Hp(r);
    }
}
