namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// A value that moves linearly to its target over a fixed number of samples and then sits exactly on it.
/// Advanced per sample, so the result does not depend on how the audio is cut into buffers.
/// </summary>
internal struct LinearRamp
{
    public float Current;
    public float Target;
    float _step;
    int _remaining;

    public LinearRamp(float value)
    {
        Current = Target = value;
        _step = 0;
        _remaining = 0;
    }

    public readonly bool IsRamping => _remaining > 0;

    public void SetTarget(float target, int samples)
    {
        Target = target;
        if (samples <= 0 || target == Current)
        {
            Current = target;
            _remaining = 0;
            return;
        }
        _remaining = samples;
        _step = (target - Current) / samples;
    }

    public void Jump(float value)
    {
        Current = Target = value;
        _remaining = 0;
    }

    /// <summary>The value <paramref name="samples"/> steps on, without moving.</summary>
    public readonly float After(int samples)
    {
        if (samples >= _remaining) return Target;
        return Current + _step * samples;
    }

    /// <summary>The value for this sample, then one step on.</summary>
    public float Next()
    {
        var v = Current;
        if (_remaining > 0)
        {
            _remaining--;
            Current = _remaining == 0 ? Target : Current + _step;
        }
        return v;
    }
}
