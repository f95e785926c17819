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

    /// <summary>Dips a ducked voice's interleaved stereo signal by its envelope, frame by frame.</summary>
    public void Apply(ref Duck duck, float[] stereo, int frames)
    {
        if (duck.Depth <= 0f || (_count == 0 && duck.Resting)) return;
        var t = 0;
        for (var f = 0; f < frames; f++)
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
            var gain = 1f - duck.Depth * duck.Amount;
            stereo[2 * f] *= gain;
            stereo[2 * f + 1] *= gain;
            if (duck.AttackLeft > 0)
            {
                duck.AttackLeft--;
                duck.Amount = duck.AttackLeft == 0 ? duck.Peak : duck.Amount + duck.AttackStep;
            }
            else if (duck.HoldLeft > 0) duck.HoldLeft--;
            else if (duck.Amount != 0f)
            {
                duck.Amount *= duck.ReleaseKeep;
                // Under a millionth the dip is inaudible; at 0 the voice passes untouched again.
                if (duck.Amount < 1e-6f) duck.Amount = 0f;
            }
        }
    }
}
