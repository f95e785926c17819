using Tunelark.Platform.Audio;

namespace Tunelark.LoopEngine;

/// <summary>
/// The board's duck: a slot whose loop carries a kick (the kick loop, the beat) keys the mixer's sidechain with the
/// kick's hits, and a slot whose loop the catalogue marks as ducked (basses, some pads) dips under whichever of them
/// plays. A loop the catalogue says nothing about does neither, so older catalogues and folder packs play undocked.
/// </summary>
public static class KickDuck
{
    public static void Assign(AudioSource source, SidechainData? sidechain)
    {
        source.sidechainKeys = sidechain?.kicks;
        source.SetDuck(sidechain?.duck ?? 0f, sidechain?.release ?? source.duckRelease);
    }
}
