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
    const int RingSize = 512; // a power of two above the latency plus the interpolator's window
    const int RingMask = RingSize - 1;
    const int Chunk = 256; // frames measured together; their windows stay within one copy of the ring
    const int HoldSize = 128; // a power of two above the look-ahead window

    readonly TruePeakFilter _truePeak = new();
    readonly int _lookAhead;
    readonly float _ceiling;
    readonly float _quietLevel;
    readonly double _releaseKeep;

    // Input history, interleaved stereo, each frame written twice (at frame i and i + RingSize) so any run of
    // frames up to RingSize long is contiguous.
    readonly float[] _ring = new float[2 * 2 * RingSize];
    long _frame;

    // The needed gain of each frame of a chunk, as it is measured, after its peaks per channel.
    readonly float[] _needed = new float[Chunk];
    readonly float[] _peaks = new float[2 * Chunk];

    // Minimum of the needed gains over the window, as a queue of increasing gains; gains of 1 are never queued.
    readonly long[] _holdFrame = new long[HoldSize];
    readonly float[] _holdGain = new float[HoldSize];
    int _holdHead, _holdCount;

    // The reduction (1 - gain) as it recovers; kept as a reduction so its decay stays exact near a gain of 1.
    double _reduction;

    // Moving average of the recovering gain; a count of entries below 1 keeps the rest value exactly 1.
    readonly float[] _average;
    int _averageAt;
    double _averageSum;
    int _averageBelow;
    readonly double _averageScale;

    public SafetyLimiter(int sampleRate)
    {
        _lookAhead = Math.Clamp((int)Math.Round(sampleRate * LookAheadSeconds), 1, HoldSize - 2);
        _ceiling = MathF.Pow(10f, CeilingDb / 20f);
        // Quieter than this on every sample of the interpolator's window, no point between samples reaches the ceiling.
        _quietLevel = _ceiling / _truePeak.MaxGain;
        _releaseKeep = Math.Exp(-1.0 / (sampleRate * ReleaseSeconds));
        _average = new float[_lookAhead];
        Array.Fill(_average, 1f);
        _averageSum = _lookAhead;
        _averageScale = 1.0 / _lookAhead;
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
        for (var offset = 0; offset < frames; offset += Chunk)
        {
            var n = Math.Min(Chunk, frames - offset);
            Write(stereo, offset, n);
            // At rest with nothing over the ceiling, the gain stays exactly 1: only the delay.
            if (Measure(n) <= _ceiling && AtRest)
                Delay(stereo, offset, n);
            else
                Limit(stereo, offset, n);
            _frame += n;
        }
    }

    /// <summary>Puts a chunk's frames into the history, in both copies.</summary>
    void Write(float[] stereo, int offset, int frames)
    {
        var at = (int)(_frame & RingMask);
        var first = Math.Min(frames, RingSize - at);
        Copy(stereo, offset, at, first);
        Copy(stereo, offset + first, 0, frames - first);
    }

    void Copy(float[] stereo, int offset, int at, int frames)
    {
        if (frames == 0) return;
        Array.Copy(stereo, offset * 2, _ring, at * 2, frames * 2);
        Array.Copy(stereo, offset * 2, _ring, (at + RingSize) * 2, frames * 2);
    }

    /// <summary>
    /// The needed gain of the frames d = n - Delay for the chunk's frames n: from their samples and the points
    /// between each and the frame before. Returns the chunk's largest peak.
    /// </summary>
    float Measure(int frames)
    {
        // Window of frame n: n - Taps + 1 to n; the chunk's windows run on from the first one's start.
        var start = (int)((_frame - TruePeakFilter.Taps + 1) & RingMask);
        var samples = _ring.AsSpan(start * 2, (frames + TruePeakFilter.Taps - 1) * 2);
        var needed = _needed.AsSpan(0, frames);
        if (SamplePeak(samples) < _quietLevel)
        {
            // Quiet over every window: no point between the samples can reach the ceiling.
            needed.Fill(1f);
            return 0f;
        }
        var peaks = _peaks.AsSpan(0, frames * 2);
        _truePeak.InterSamplePeaks(_ring, start, frames, peaks);
        var largest = 0f;
        var own = (start + TruePeakFilter.Taps - 1 - TruePeakFilter.Delay) * 2; // frame d's own samples
        for (var j = 0; j < frames; j++)
        {
            var between = MathF.Max(peaks[2 * j], peaks[2 * j + 1]);
            var sample = MathF.Max(MathF.Abs(_ring[own + 2 * j]), MathF.Abs(_ring[own + 2 * j + 1]));
            var peak = MathF.Max(between, sample);
            largest = MathF.Max(largest, peak);
            needed[j] = peak > _ceiling ? _ceiling / peak : 1f;
        }
        return largest;
    }

    /// <summary>Only the delay, no gain.</summary>
    void Delay(float[] stereo, int offset, int frames)
    {
        var from = (int)((_frame - LatencyFrames) & RingMask);
        Array.Copy(_ring, from * 2, stereo, offset * 2, frames * 2);
    }

    /// <summary>The gain for a measured chunk, frame by frame.</summary>
    void Limit(float[] stereo, int offset, int frames)
    {
        var latency = LatencyFrames;
        for (var f = 0; f < frames; f++)
        {
            var n = _frame + f;
            Hold(n - TruePeakFilter.Delay, _needed[f]);

            // Frame d - lookAhead is now covered by the whole window.
            var held = _holdCount > 0 ? _holdGain[_holdHead] : 1f;
            var reduction = _reduction * _releaseKeep;
            if (reduction < RestTolerance) reduction = 0;
            _reduction = Math.Max(reduction, 1.0 - held);
            var applied = Average(_reduction == 0 ? 1f : (float)(1.0 - _reduction));

            var o = (int)((n - latency) & RingMask) * 2;
            var i = (offset + f) * 2;
            if (applied == 1f)
            {
                stereo[i] = _ring[o];
                stereo[i + 1] = _ring[o + 1];
            }
            else
            {
                stereo[i] = _ring[o] * applied;
                stereo[i + 1] = _ring[o + 1] * applied;
                if (applied < LowestGain) LowestGain = applied;
            }
        }
    }

    /// <summary>Adds frame <paramref name="d"/>'s needed gain and drops gains older than the window [d - lookAhead, d].</summary>
    void Hold(long d, float gain)
    {
        if (gain < 1f)
        {
            while (_holdCount > 0 && _holdGain[(_holdHead + _holdCount - 1) & (HoldSize - 1)] >= gain) _holdCount--;
            var at = (_holdHead + _holdCount) & (HoldSize - 1);
            _holdFrame[at] = d;
            _holdGain[at] = gain;
            _holdCount++;
        }
        while (_holdCount > 0 && _holdFrame[_holdHead] < d - _lookAhead)
        {
            _holdHead = (_holdHead + 1) & (HoldSize - 1);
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
        return (float)(_averageSum * _averageScale);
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
