using System.Runtime.CompilerServices;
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
    const int HoldSize = 128; // frames: the look-ahead window is kept below this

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
    readonly float[] _needed = new float[2 * Chunk];
    readonly float[] _peaks = new float[2 * Chunk];

    // The needed gains of the look-ahead window's frames before this chunk, then the chunk's own: each frame's
    // window is a run of this array. Its minimum over every run comes from a copy by repeated halving (min over
    // 2, 4, 8 ... frames), two overlapping powers of two per window: vector passes, no branch per frame.
    readonly float[] _window;
    readonly float[] _windowMins;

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
        _window = new float[_lookAhead + Chunk];
        _windowMins = new float[_lookAhead + Chunk];
        Array.Fill(_window, 1f);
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

    bool AtRest => _reduction == 0 && _averageBelow == 0 && !_window.AsSpan(0, _lookAhead).ContainsAnyExceptInRange(1f, float.MaxValue);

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
            // The window's last frames stay for the next chunk's first windows.
            Array.Copy(_window, n, _window, 0, _lookAhead);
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

    /// <summary>
    /// Copies frames into both copies of the history, each sample made safe on the way: a NaN, an infinity or a
    /// value beyond <see cref="Loudest"/> is no signal and becomes silence. Whatever a source or an effect hands
    /// on, the detector then works on numbers a mix can make: no NaN reaches its gain or the output, and a burst
    /// of absurd values does not hold the whole mix down while it lasts and for the release after it.
    /// </summary>
    void Copy(float[] stereo, int offset, int at, int frames)
    {
        if (frames == 0) return;
        var src = stereo.AsSpan(offset * 2, frames * 2);
        var a = _ring.AsSpan(at * 2, frames * 2);
        var b = _ring.AsSpan((at + RingSize) * 2, frames * 2);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var loudest = Vector256.Create(Loudest);
            for (; i + 8 <= src.Length; i += 8)
            {
                var v = Vector256.Create(src.Slice(i, 8));
                // NaN compares false and an infinity is beyond: the mask makes either 0.
                v &= Vector256.LessThanOrEqual(Vector256.Abs(v), loudest);
                v.CopyTo(a[i..]);
                v.CopyTo(b[i..]);
            }
        }
        for (; i < src.Length; i++)
        {
            var v = src[i];
            if (!(MathF.Abs(v) <= Loudest)) v = 0f;
            a[i] = v;
            b[i] = v;
        }
    }

    /// <summary>
    /// The loudest sample that is still signal, 60 dB over full scale: six loops at full volume through the
    /// loudest effect stay far below it.
    /// </summary>
    const float Loudest = 1000f;

    /// <summary>
    /// The needed gain of the frames d = n - Delay for the chunk's frames n: from their samples and the points
    /// between each and the frame before. Returns the chunk's largest peak.
    /// </summary>
    float Measure(int frames)
    {
        // Window of frame n: n - Taps + 1 to n; the chunk's windows run on from the first one's start.
        var start = (int)((_frame - TruePeakFilter.Taps + 1) & RingMask);
        var samples = _ring.AsSpan(start * 2, (frames + TruePeakFilter.Taps - 1) * 2);
        var needed = _window.AsSpan(_lookAhead, frames);
        if (SamplePeak(samples) < _quietLevel)
        {
            // Quiet over every window: no point between the samples can reach the ceiling.
            needed.Fill(1f);
            return 0f;
        }
        // Louder somewhere: the points between samples are worked out only where a run of frames is not quiet
        // over all its windows, so a mix that comes near the ceiling now and then costs little more than a quiet one.
        var largest = 0f;
        for (var from = 0; from < frames; from += QuietRun)
        {
            var to = Math.Min(frames, from + QuietRun);
            var runSamples = _ring.AsSpan((start + from) * 2, (to - from + TruePeakFilter.Taps - 1) * 2);
            if (SamplePeak(runSamples) < _quietLevel)
            {
                needed[from..to].Fill(1f);
                continue;
            }
            largest = MathF.Max(largest, MeasureRun(start, from, to, needed));
        }
        return largest;
    }

    /// <summary>Frames whose windows are checked together for being quiet (a multiple of the peak filter's eight).</summary>
    const int QuietRun = 32;

    /// <summary>The needed gains of the chunk's frames <paramref name="from"/> to <paramref name="to"/>, from their true peaks.</summary>
    float MeasureRun(int start, int from, int to, Span<float> needed)
    {
        var frames = to - from;
        var peaks = _peaks.AsSpan(2 * from, frames * 2);
        _truePeak.InterSamplePeaks(_ring, start + from, frames, peaks);
        var own = (start + from + TruePeakFilter.Taps - 1 - TruePeakFilter.Delay) * 2; // frame d's own samples
        needed = needed[from..to];
        var j = 0;
        var largest = 0f;
        if (Vector256.IsHardwareAccelerated)
        {
            // Four frames a vector: each frame's left and right folded together, then its needed gain.
            var swap = Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6);
            var evens = Vector256.Create(0, 2, 4, 6, 0, 2, 4, 6);
            var ceiling = Vector256.Create(_ceiling);
            var most = Vector256<float>.Zero;
            ref var ring = ref MemoryMarshal.GetArrayDataReference(_ring);
            for (; j + 4 <= frames; j += 4)
            {
                var m = Vector256.Max(Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(peaks), (nuint)(2 * j)),
                    Vector256.Abs(Vector256.LoadUnsafe(ref ring, (nuint)(own + 2 * j))));
                var peak = Vector256.Max(m, Vector256.Shuffle(m, swap));
                most = Vector256.Max(most, peak);
                var gain = Vector256.ConditionalSelect(Vector256.GreaterThan(peak, ceiling), ceiling / peak, Vector256<float>.One);
                Vector256.Shuffle(gain, evens).GetLower().StoreUnsafe(ref MemoryMarshal.GetReference(needed), (nuint)j);
            }
            for (var k = 0; k < Vector256<float>.Count; k++) largest = MathF.Max(largest, most[k]);
        }
        for (; j < frames; j++)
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

    /// <summary>
    /// The gain for a measured chunk, frame by frame, then applied to the delayed frames. The state lives in locals
    /// for the loop (fields would be stored back on every frame) and is put back once at the end.
    /// </summary>
    void Limit(float[] stereo, int offset, int frames)
    {
        var held = HeldGains(frames);
        // Held gains and the gains worked out here are in bounds by construction (frames <= Chunk): references
        // without checks keep the frame-by-frame loop short.
        ref var heldAt = ref MemoryMarshal.GetReference(held);
        ref var gains = ref MemoryMarshal.GetArrayDataReference(_needed);
        var releaseKeep = _releaseKeep;
        var reduction = _reduction;
        ref var average = ref MemoryMarshal.GetArrayDataReference(_average);
        var averageLength = _average.Length;
        int averageAt = _averageAt, averageBelow = _averageBelow;
        var averageSum = _averageSum;
        var averageScale = _averageScale;
        var lowest = LowestGain;
        for (var f = 0; f < frames; f++)
        {
            // Frame d - lookAhead is now covered by the whole window.
            var recovering = reduction * releaseKeep;
            if (recovering < RestTolerance) recovering = 0;
            // Both are finite and at least +0, so a plain comparison is the maximum (and a shorter chain from one
            // frame's reduction to the next than Math.Max, which also orders NaN and -0).
            var need = 1.0 - Unsafe.Add(ref heldAt, f);
            reduction = recovering >= need ? recovering : need;
            var value = (float)(1.0 - reduction);

            // The moving average of the recovering gain.
            ref var slot = ref Unsafe.Add(ref average, averageAt);
            var old = slot;
            slot = value;
            averageAt = averageAt + 1 == averageLength ? 0 : averageAt + 1;
            averageBelow += (value < 1f ? 1 : 0) - (old < 1f ? 1 : 0);
            float applied;
            if (averageBelow == 0)
            {
                averageSum = averageLength;
                applied = 1f;
            }
            else
            {
                averageSum += value - old;
                applied = (float)(averageSum * averageScale);
            }
            if (applied < lowest) lowest = applied;
            Unsafe.Add(ref gains, f) = applied;
        }
        _reduction = reduction;
        (_averageAt, _averageBelow, _averageSum) = (averageAt, averageBelow, averageSum);
        LowestGain = lowest;
        Apply(stereo, offset, frames);
    }

    /// <summary>Per frame of the chunk, the least needed gain of its window: its own frame and the look-ahead before it.</summary>
    ReadOnlySpan<float> HeldGains(int frames)
    {
        var width = _lookAhead + 1;
        var length = _lookAhead + frames;
        var mins = _windowMins.AsSpan(0, length);
        _window.AsSpan(0, length).CopyTo(mins);
        var span = 1;
        // After each pass, mins[i] is the least of the span frames from i.
        for (; span * 2 <= width; span *= 2)
        {
            var n = length - span;
            var i = 0;
            for (; i + Vector256<float>.Count <= n; i += Vector256<float>.Count)
            {
                var m = Vector256.Min(Vector256.Create(mins.Slice(i, Vector256<float>.Count)), Vector256.Create(mins.Slice(i + span, Vector256<float>.Count)));
                m.CopyTo(mins[i..]);
            }
            for (; i < n; i++) mins[i] = MathF.Min(mins[i], mins[i + span]);
        }
        // Frame f's window starts at f: two runs of span frames cover its width.
        var held = _needed.AsSpan(Chunk, frames);
        var second = width - span;
        var g = 0;
        for (; g + Vector256<float>.Count <= frames; g += Vector256<float>.Count)
            Vector256.Min(Vector256.Create(mins.Slice(g, Vector256<float>.Count)), Vector256.Create(mins.Slice(g + second, Vector256<float>.Count))).CopyTo(held[g..]);
        for (; g < frames; g++) held[g] = MathF.Min(mins[g], mins[g + second]);
        return held;
    }

    /// <summary>The delayed frames times their gains (a gain of 1 copies the frame exactly).</summary>
    void Apply(float[] stereo, int offset, int frames)
    {
        var from = (int)((_frame - LatencyFrames) & RingMask);
        // Within one copy of the doubled history, so the run is contiguous.
        var src = _ring.AsSpan(from * 2, frames * 2);
        var dst = stereo.AsSpan(offset * 2, frames * 2);
        var gains = _needed.AsSpan(0, frames);
        var f = 0;
        // Four frames a vector: each gain spread over its left and right.
        if (Vector256.IsHardwareAccelerated)
        {
            var spread = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
            for (; f + 4 <= frames; f += 4)
            {
                var g = Vector256.Shuffle(Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(gains), (nuint)f).ToVector256Unsafe(), spread);
                (Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(src), (nuint)(2 * f)) * g)
                    .StoreUnsafe(ref MemoryMarshal.GetReference(dst), (nuint)(2 * f));
            }
        }
        for (; f < frames; f++)
        {
            dst[2 * f] = src[2 * f] * gains[f];
            dst[2 * f + 1] = src[2 * f + 1] * gains[f];
        }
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
