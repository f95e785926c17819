using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// What the chorus and the flanger share: a delay line read at a distance an LFO moves, worked a chunk of frames
/// at a time. Each chunk fills the LFO and the parameter glides into scratch rows first, then runs
/// <see cref="Step"/> frames at a time with vectors where the line allows, and frame by frame where it does not.
/// Each effect brings its own level close to its input's (a normalised mix); a loudness follower, fed the chunk
/// as it came in and as it goes out, holds it there for the music in hand.
/// </summary>
public abstract class ModulatedDelay : IGroupProcessor
{
    protected const int Chunk = 256, Step = 8;
    private protected readonly double[] _sin = new double[Chunk + Oscillator.FillSlack], _cos = new double[Chunk + Oscillator.FillSlack];
    private protected int _write;
    private protected Oscillator _lfo;
    readonly float[] _input = new float[2 * Chunk];
    readonly LoudnessFollower? _follower;

    /// <param name="sampleRate">The sample rate.</param>
    /// <param name="follow">False for the bare effect, without its loudness follower (for measuring the effect itself).</param>
    /// <param name="followSeconds">The follower's time constant.</param>
    private protected ModulatedDelay(int sampleRate, bool follow, double followSeconds = 0.4) =>
        _follower = follow ? new LoudnessFollower(sampleRate, seconds: followSeconds) : null;

    public abstract int TailFrames { get; }

    public abstract void SetParameter(int control, float value);

    /// <summary>Clears the delay line and the follower's hearing (its gain is kept for the next time).</summary>
    public void Reset()
    {
        _follower?.Reset();
        Clear();
    }

    /// <summary>Clears the effect's own state.</summary>
    private protected abstract void Clear();

    /// <summary>The follower's gain now, in dB.</summary>
    internal double FollowerDb => _follower?.GainDb ?? 0;

    public void Process(float[] stereo, int frames)
    {
        if (frames <= 0) return;
        if (frames * 2 > stereo.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        for (var at = 0; at < frames; at += Chunk)
        {
            var n = Math.Min(Chunk, frames - at);
            if (_follower == null)
            {
                ProcessChunk(stereo, at, n);
                continue;
            }
            Keep(_follower, stereo, at, n);
            ProcessChunk(stereo, at, n);
            Follow(_follower, stereo, at, n);
        }
    }

    unsafe void Keep(LoudnessFollower follower, float[] stereo, int at, int n)
    {
        fixed (float* input = _input, io = stereo) follower.Keep(io + 2 * at, input, n);
    }

    unsafe void Follow(LoudnessFollower follower, float[] stereo, int at, int n)
    {
        fixed (float* input = _input, output = stereo) follower.Process(input, output + 2 * at, n);
    }

    /// <summary>The delay line's index mask (its length in frames, less one).</summary>
    protected abstract int Mask { get; }

    /// <summary>The parameter glides of the chunk's first <paramref name="n"/> frames into the scratch rows.</summary>
    protected abstract void Glide(int n);

    /// <summary>
    /// The chunk's whole steps of <see cref="Step"/> frames from frame <paramref name="f"/> on, up to the first one
    /// the vectors cannot take; the frame reached.
    /// </summary>
    protected abstract int Steps(float[] stereo, int start, int f, int n, ref int write);

    /// <summary>Frames <paramref name="from"/> to <paramref name="to"/> of the chunk one at a time; the write position after them.</summary>
    protected abstract int Frames(float[] stereo, int start, int from, int to, int w);

    /// <summary>
    /// One stretch of at most <see cref="Chunk"/> frames; each vector lane does the arithmetic one frame at a time
    /// does, in the same order, so the output is the same bit for bit.
    /// </summary>
    void ProcessChunk(float[] stereo, int start, int n)
    {
        _lfo.Fill(_sin, _cos, n);
        Glide(n);
        var w = _write;
        var f = 0;
        if (Avx2.IsSupported && Mask >= 4 * Step)
        {
            // A step the vectors cannot take goes frame by frame.
            while ((f = Steps(stereo, start, f, n, ref w)) + Step <= n)
            {
                w = Frames(stereo, start, f, f + Step, w);
                f += Step;
            }
        }
        _write = Frames(stereo, start, f, n, w);
    }
}
