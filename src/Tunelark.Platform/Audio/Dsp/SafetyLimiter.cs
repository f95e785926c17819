using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// The last stage of the master path: a look-ahead limiter that keeps the true (inter-sample) peak of the output at
/// or below -1 dBFS, so nothing the player does clips. Per frame, the gain needed by that frame's peak is held as a
/// minimum over the look-ahead window and smoothed by a moving average of the same length, which reaches the
/// needed gain exactly when the peak arrives and never overshoots; it then recovers over about 100 ms.
/// Below the ceiling the gain is exactly 1 and the signal passes bit for bit, <see cref="LatencyFrames"/> late.
/// Audio thread only; everything is allocated by the constructor.
/// </summary>
internal sealed class SafetyLimiter
{
    public const float CeilingDb = -1f;
    const double LookAheadSeconds = 0.0015;
    const double ReleaseSeconds = 0.1;
    // A recovering gain this close to 1 is 1: less than a thousandth of a decibel.
    const double RestTolerance = 1e-5;
    const int RingSize = 512; // a power of two above the latency plus the interpolator's history
    const int RingMask = RingSize - 1;

    readonly TruePeakFilter _truePeak = new();
    readonly int _lookAhead;
    readonly float _ceiling;
    readonly float _quietLevel;
    readonly double _releaseKeep;

    // Input history per channel, written twice (at i and i + RingSize) so any window of it is contiguous.
    readonly float[] _left = new float[2 * RingSize];
    readonly float[] _right = new float[2 * RingSize];
    long _frame;
    int _quietRun;

    // Minimum of the needed gains over the window, as a queue of increasing gains; gains of 1 are never queued.
    readonly long[] _holdFrame;
    readonly float[] _holdGain;
    int _holdHead, _holdCount;

    // The reduction (1 - gain) as it recovers; kept as a reduction so its decay stays exact near a gain of 1.
    double _reduction;

    // Moving average of the recovering gain; a count of entries below 1 keeps the rest value exactly 1.
    readonly float[] _average;
    int _averageAt;
    double _averageSum;
    int _averageBelow;

    public SafetyLimiter(int sampleRate)
    {
        _lookAhead = Math.Max(1, (int)Math.Round(sampleRate * LookAheadSeconds));
        _ceiling = MathF.Pow(10f, CeilingDb / 20f);
        // Quieter than this on every sample of the interpolator's history, no point between samples reaches the ceiling.
        _quietLevel = _ceiling / _truePeak.MaxGain;
        _releaseKeep = Math.Exp(-1.0 / (sampleRate * ReleaseSeconds));
        _holdFrame = new long[_lookAhead + 2];
        _holdGain = new float[_lookAhead + 2];
        _average = new float[_lookAhead];
        Array.Fill(_average, 1f);
        _averageSum = _lookAhead;
    }

    /// <summary>Frames by which the output follows the input.</summary>
    public int LatencyFrames => _lookAhead + TruePeakFilter.Delay;

    /// <summary>Linear ceiling of the true peak (-1 dBFS).</summary>
    public float Ceiling => _ceiling;

    /// <summary>The lowest gain applied so far; exactly 1 while the limiter has never acted.</summary>
    public float LowestGain { get; private set; } = 1f;

    bool AtRest => _holdCount == 0 && _reduction == 0 && _averageBelow == 0;

    /// <summary>Limits <paramref name="frames"/> interleaved stereo frames in place.</summary>
    public void Process(float[] stereo, int frames)
    {
        var peak = SamplePeak(stereo.AsSpan(0, frames * 2));
        if (peak < _quietLevel && _quietRun >= TruePeakFilter.Taps && AtRest)
        {
            Delay(stereo, frames);
            _quietRun = (int)Math.Min(int.MaxValue, (long)_quietRun + frames);
            return;
        }
        for (var f = 0; f < frames; f++) LimitFrame(stereo, f * 2);
    }

    /// <summary>The quiet case: only the delay, no gain.</summary>
    void Delay(float[] stereo, int frames)
    {
        var latency = LatencyFrames;
        for (var f = 0; f < frames; f++)
        {
            var i = f * 2;
            var w = (int)(_frame & RingMask);
            var r = (int)((_frame - latency) & RingMask);
            var l = stereo[i];
            var rr = stereo[i + 1];
            _left[w] = _left[w + RingSize] = l;
            _right[w] = _right[w + RingSize] = rr;
            stereo[i] = _left[r];
            stereo[i + 1] = _right[r];
            _frame++;
        }
    }

    void LimitFrame(float[] stereo, int i)
    {
        var n = _frame;
        var w = (int)(n & RingMask);
        var l = stereo[i];
        var r = stereo[i + 1];
        _left[w] = _left[w + RingSize] = l;
        _right[w] = _right[w + RingSize] = r;
        _quietRun = MathF.Max(MathF.Abs(l), MathF.Abs(r)) < _quietLevel ? _quietRun + 1 : 0;

        // The needed gain of frame d: its samples and the points between it and the frame before.
        var d = n - TruePeakFilter.Delay;
        var gain = 1f;
        if (_quietRun < TruePeakFilter.Taps)
        {
            var at = (int)(d & RingMask);
            var peak = MathF.Max(MathF.Abs(_left[at]), MathF.Abs(_right[at]));
            var start = (int)((n - TruePeakFilter.Taps + 1) & RingMask);
            peak = MathF.Max(peak, _truePeak.IntervalPeak(_left.AsSpan(start, TruePeakFilter.Taps)));
            peak = MathF.Max(peak, _truePeak.IntervalPeak(_right.AsSpan(start, TruePeakFilter.Taps)));
            if (peak > _ceiling) gain = _ceiling / peak;
        }
        Hold(d, gain);

        // Frame d - lookAhead is now covered by the whole window.
        var held = _holdCount > 0 ? _holdGain[_holdHead] : 1f;
        var reduction = _reduction * _releaseKeep;
        if (reduction < RestTolerance) reduction = 0;
        _reduction = Math.Max(reduction, 1.0 - held);
        var applied = Average(_reduction == 0 ? 1f : (float)(1.0 - _reduction));

        var o = (int)((n - LatencyFrames) & RingMask);
        if (applied == 1f)
        {
            stereo[i] = _left[o];
            stereo[i + 1] = _right[o];
        }
        else
        {
            stereo[i] = _left[o] * applied;
            stereo[i + 1] = _right[o] * applied;
            if (applied < LowestGain) LowestGain = applied;
        }
        _frame = n + 1;
    }

    /// <summary>Adds frame <paramref name="d"/>'s needed gain and drops gains older than the window [d - lookAhead, d].</summary>
    void Hold(long d, float gain)
    {
        var size = _holdGain.Length;
        if (gain < 1f)
        {
            while (_holdCount > 0 && _holdGain[(_holdHead + _holdCount - 1) % size] >= gain) _holdCount--;
            var at = (_holdHead + _holdCount) % size;
            _holdFrame[at] = d;
            _holdGain[at] = gain;
            _holdCount++;
        }
        while (_holdCount > 0 && _holdFrame[_holdHead] < d - _lookAhead)
        {
            _holdHead = (_holdHead + 1) % size;
            _holdCount--;
        }
    }

    float Average(float value)
    {
        var old = _average[_averageAt];
        _average[_averageAt] = value;
        _averageAt = _averageAt + 1 == _average.Length ? 0 : _averageAt + 1;
        if (old < 1f) _averageBelow--;
        if (value < 1f) _averageBelow++;
        if (_averageBelow == 0)
        {
            _averageSum = _average.Length;
            return 1f;
        }
        _averageSum += value - old;
        return (float)(_averageSum / _average.Length);
    }

    static float SamplePeak(ReadOnlySpan<float> samples)
    {
        var v = MemoryMarshal.Cast<float, Vector256<float>>(samples);
        var max = Vector256<float>.Zero;
        for (var i = 0; i < v.Length; i++) max = Vector256.Max(max, Vector256.Abs(v[i]));
        var peak = 0f;
        for (var k = 0; k < Vector256<float>.Count; k++) peak = MathF.Max(peak, max[k]);
        for (var i = v.Length * Vector256<float>.Count; i < samples.Length; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }
}
