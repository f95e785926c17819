namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// A sine/cosine LFO by complex rotation, re-anchored from its exact double phase every 64 samples of its own
/// count so the result is the same however the audio is cut into buffers. Cheaper than a sine per sample.
/// </summary>
internal struct Oscillator
{
    const int Anchor = 64;
    double _phase; // radians at the last anchor
    double _increment;
    double _sin, _cos, _rotSin, _rotCos;
    int _count;

    public void SetRate(double hz, int sampleRate)
    {
        _increment = 2 * Math.PI * hz / sampleRate;
        _rotSin = Math.Sin(_increment);
        _rotCos = Math.Cos(_increment);
        // Re-anchor on the next sample so the new rate takes effect without a jump.
        ReAnchor();
    }

    public void Reset()
    {
        _phase = 0;
        _count = 0;
        _sin = 0;
        _cos = 1;
    }

    void ReAnchor()
    {
        _phase += _count * _incrementAtAnchor;
        _phase %= 2 * Math.PI;
        _incrementAtAnchor = _increment;
        _count = 0;
        (_sin, _cos) = Math.SinCos(_phase);
    }

    double _incrementAtAnchor;

    public readonly double Sin => _sin;
    public readonly double Cos => _cos;

    /// <summary>Moves on by one sample.</summary>
    public void Advance()
    {
        _count++;
        if (_count >= Anchor)
        {
            ReAnchor();
            return;
        }
        var s = _sin * _rotCos + _cos * _rotSin;
        _cos = _cos * _rotCos - _sin * _rotSin;
        _sin = s;
    }
}
