using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Graph;

/// <summary>
/// The duck of one voice: how deep it dips, how fast it comes back, and where its envelope is. The envelope runs
/// from 0 (no dip) to the strength of the last key hit; the gain is 1 - depth * envelope.
/// </summary>
internal struct Duck
{
    public float Depth;
    /// <summary>The envelope's fall per frame once the hold is over (exp(-1 / release frames)).</summary>
    public float ReleaseKeep;
    public float Amount;
    public float Peak;
    public float AttackStep;
    public int AttackLeft;
    public int HoldLeft;

    public readonly bool Resting => Amount == 0f && AttackLeft == 0;

    public void Reset()
    {
        Amount = Peak = AttackStep = 0f;
        AttackLeft = HoldLeft = 0;
    }
}

/// <summary>
/// The mixer's sidechain: each buffer it reads where the key voices' playheads cross their hits (looking the lead
/// ahead, so a ducked voice is at its deepest on the hit's own frame), then dips every ducked voice from those
/// frames on. Keyed from known positions, it is exact to the frame and costs nothing while no key plays.
/// Audio thread only; everything is allocated by the constructor.
/// </summary>
internal sealed class Sidechain
{
    // Hits starting in one buffer; a kick every 10 ms in a 4096-frame buffer is 9.
    const int MaxHits = 64;
    // A dip never starts faster than this, even for a hit that comes right as its key starts.
    const int MinAttackFrames = 48;

    readonly int _lead;
    readonly int _hold;
    readonly int[] _at = new int[MaxHits];
    readonly int[] _attack = new int[MaxHits];
    readonly float[] _strength = new float[MaxHits];
    int _count;
    readonly float[] _gains = new float[MixGraph.MaxBlock];

    public Sidechain(int sampleRate, SidechainDefinition shape)
    {
        _lead = (int)Math.Round(shape.LeadSeconds * sampleRate);
        _hold = (int)Math.Round(shape.HoldSeconds * sampleRate);
    }

    /// <summary>The envelope's fall per frame for a release of <paramref name="frames"/>.</summary>
    public static float ReleaseKeep(long frames) => (float)Math.Exp(-1.0 / Math.Max(1, frames));

    /// <summary>Finds the key hits of the coming <paramref name="frames"/>, before any voice renders them.</summary>
    public void Collect(Voice[] voices, int[] order, int count, int frames)
    {
        _count = 0;
        for (var k = 0; k < count; k++)
        {
            var v = voices[order[k]];
            var hits = v.KeyHits;
            if (hits == null) continue;
            if (!v.Sounding || v.Frames <= 0)
            {
                v.KeyNext = -1;
                continue;
            }
            // A key the player has turned down ducks less; a silenced one not at all.
            var strength = v.Volume.Target > 0f ? v.Level.Target : 0f;
            var p = v.Position;
            // Continuing from the last buffer, the hits up to the lead ahead were seen then; after a start or a jump
            // the hits between here and the lead are late and dip at once.
            var from = v.KeyNext == p ? p + _lead : p;
            Scan(hits, v.Frames, v.Loop, from, p + _lead + frames, p, strength);
            var next = p + frames;
            v.KeyNext = v.Loop ? next % v.Frames : next;
        }
        // Keys are scanned one after another; the voices take their hits in time order.
        for (var i = 1; i < _count; i++)
            for (var j = i; j > 0 && _at[j] < _at[j - 1]; j--)
            {
                (_at[j], _at[j - 1]) = (_at[j - 1], _at[j]);
                (_attack[j], _attack[j - 1]) = (_attack[j - 1], _attack[j]);
                (_strength[j], _strength[j - 1]) = (_strength[j - 1], _strength[j]);
            }
    }

    /// <summary>The hits in [from, to) of the clip's unwrapped timeline, for a buffer that starts at <paramref name="position"/>.</summary>
    void Scan(long[] hits, long clipFrames, bool loop, long from, long to, long position, float strength)
    {
        while (from < to)
        {
            var at = loop ? from % clipFrames : from;
            if (at >= clipFrames) return;
            var end = at + Math.Min(to - from, clipFrames - at);
            for (var i = FirstAtOrAfter(hits, at); i < hits.Length && hits[i] < end; i++)
            {
                if (_count == MaxHits) return;
                var unwrapped = from + (hits[i] - at);
                var start = unwrapped - _lead - position;
                var attack = _lead;
                if (start < 0)
                {
                    attack = (int)Math.Max(MinAttackFrames, unwrapped - position);
                    start = 0;
                }
                _at[_count] = (int)start;
                _attack[_count] = Math.Max(1, attack);
                _strength[_count] = strength;
                _count++;
            }
            from += end - at;
        }
    }

    static int FirstAtOrAfter(long[] hits, long frame)
    {
        int lo = 0, hi = hits.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (hits[mid] < frame) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Dips a ducked voice's interleaved stereo signal by its envelope. The envelope is worked out frame by frame in
    /// stretches (its attack, its hold, its release, each up to the next hit), the same whatever the buffer size,
    /// into a row of gains that is then applied to both channels in one vector pass.
    /// </summary>
    public void Apply(ref Duck duck, float[] stereo, int frames)
    {
        if (Passes(in duck)) return;
        var gains = _gains;
        var t = 0;
        var f = 0;
        while (f < frames)
        {
            while (t < _count && _at[t] == f)
            {
                // The deeper of the dip under way and the new hit's, reached over the hit's attack.
                var peak = Math.Max(duck.Amount, _strength[t]);
                duck.AttackLeft = _attack[t];
                duck.AttackStep = (peak - duck.Amount) / _attack[t];
                duck.Peak = peak;
                duck.HoldLeft = _hold;
                t++;
            }
            var end = t < _count ? _at[t] : frames;
            f = Envelope(ref duck, gains, f, end);
        }
        Multiply(stereo, gains, frames);
    }

    /// <summary>True when <see cref="Apply"/> leaves this buffer of the voice as it is: it does not duck, or it rests and no key hits.</summary>
    public bool Passes(in Duck duck) => duck.Depth <= 0f || (_count == 0 && duck.Resting);

    /// <summary>The gains of frames [<paramref name="from"/>, <paramref name="to"/>), no hit among them; returns <paramref name="to"/>.</summary>
    static int Envelope(ref Duck duck, float[] gains, int from, int to)
    {
        var f = from;
        var depth = duck.Depth;
        while (f < to)
        {
            if (duck.AttackLeft > 0)
            {
                var n = Math.Min(to - f, duck.AttackLeft);
                for (var i = 0; i < n; i++, f++)
                {
                    gains[f] = 1f - depth * duck.Amount;
                    duck.AttackLeft--;
                    duck.Amount = duck.AttackLeft == 0 ? duck.Peak : duck.Amount + duck.AttackStep;
                }
            }
            else if (duck.HoldLeft > 0)
            {
                var n = Math.Min(to - f, duck.HoldLeft);
                gains.AsSpan(f, n).Fill(1f - depth * duck.Amount);
                duck.HoldLeft -= n;
                f += n;
            }
            else if (duck.Amount != 0f)
            {
                var amount = duck.Amount;
                var keep = duck.ReleaseKeep;
                for (; f < to; f++)
                {
                    gains[f] = 1f - depth * amount;
                    amount *= keep;
                    // Under a millionth the dip is inaudible; at 0 the voice passes untouched again.
                    if (amount < 1e-6f)
                    {
                        amount = 0f;
                        f++;
                        break;
                    }
                }
                duck.Amount = amount;
            }
            else
            {
                gains.AsSpan(f, to - f).Fill(1f);
                f = to;
            }
        }
        return f;
    }

    /// <summary>Both channels of each frame times its gain.</summary>
    static void Multiply(float[] stereo, float[] gains, int frames)
    {
        var f = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var spread = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
            ref var g = ref MemoryMarshal.GetArrayDataReference(gains);
            ref var x = ref MemoryMarshal.GetArrayDataReference(stereo);
            for (; f + 4 <= frames; f += 4)
            {
                var four = Vector256.Shuffle(Vector128.LoadUnsafe(ref g, (nuint)f).ToVector256Unsafe(), spread);
                (Vector256.LoadUnsafe(ref x, (nuint)(2 * f)) * four).StoreUnsafe(ref x, (nuint)(2 * f));
            }
        }
        for (; f < frames; f++)
        {
            stereo[2 * f] *= gains[f];
            stereo[2 * f + 1] *= gains[f];
        }
    }
}
