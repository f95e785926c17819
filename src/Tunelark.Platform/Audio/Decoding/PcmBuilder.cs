namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Rounds float samples, a run at a time, into the 16-bit store of a compact clip (see <see cref="ClipSamples"/>).
/// The scale starts at 1/32768, where a 16-bit file's samples come back exactly; a run louder than the scale holds doubles it (up to four
/// times 1/32768, for samples up to <see cref="WavDecoder.MaxMagnitude"/>) and rounds what is already stored to the
/// new scale, so no decoded peak is clipped and nothing but the new scale's rounding is lost.
/// </summary>
internal sealed class PcmBuilder
{
    const float Unit = 1f / 32768;
    const int MostDoublings = 2;

    short[] _pcm;
    int _count;
    int _doublings;

    /// <param name="capacity">Samples expected (grown past when more come).</param>
    public PcmBuilder(long capacity)
    {
        _pcm = new short[Math.Max(1, capacity)];
    }

    public float Scale => Unit * (1 << _doublings);

    public int Count => _count;

    /// <summary>Rounds <paramref name="samples"/> onto the end of the store.</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        // The grid is one step wider below zero: a 16-bit file's -32768 is held without widening the scale.
        float high = 0f, low = 0f;
        foreach (var s in samples)
        {
            high = Math.Max(high, s);
            low = Math.Min(low, s);
        }
        while ((high > short.MaxValue * Scale || low < short.MinValue * Scale) && _doublings < MostDoublings) Double();
        if (_count + samples.Length > _pcm.Length) Array.Resize(ref _pcm, (int)Math.Min(Array.MaxLength, Math.Max(_count + (long)samples.Length, 2L * _pcm.Length)));
        var inverse = 1f / Scale;
        var o = _pcm.AsSpan(_count, samples.Length);
        for (var i = 0; i < samples.Length; i++) o[i] = Round(samples[i] * inverse);
        _count += samples.Length;
    }

    /// <summary>The samples stored, in an array of exactly their number.</summary>
    public short[] ToArray()
    {
        if (_count != _pcm.Length) Array.Resize(ref _pcm, _count);
        return _pcm;
    }

    void Double()
    {
        _doublings++;
        for (var i = 0; i < _count; i++) _pcm[i] = Round(_pcm[i] * 0.5f);
    }

    static short Round(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);

    /// <summary>Float samples as a compact store in one go.</summary>
    public static (short[] Pcm, float Scale) From(ReadOnlySpan<float> samples)
    {
        var b = new PcmBuilder(samples.Length);
        b.Append(samples);
        return (b.ToArray(), b.Scale);
    }
}
