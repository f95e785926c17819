using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Soft-clipping distortion, four times oversampled. Drive g = 10^(1.8 L) (0 dB at level 0, +36 dB at 1) into a
/// symmetric soft clip, a quintic with a slope of 1 at 0 that is flat from |g x| = 1.875 on, to its second
/// derivative (so its harmonics fall away fast and little folds back); its odd harmonics rise with the drive and
/// never fall. Oversampled, a 5 kHz tone's harmonics stay over 50 dB above everything else in the
/// band at the pad's hardest drive. After the clip a gentle low-pass (3 dB down at 5 kHz when it is all in) comes in
/// as the drive rises, so hard drive is not all fizz.
/// Loudness: the curve gives a quiet input nearly the full drive as gain, so the output is brought back to the
/// input's level: a make-up gain from the drive and the input's level (what the curve does to a Gaussian signal of
/// that level, which music follows within a dB or two) and from the tone (what its low-pass takes from a typical mix
/// of loops), then a loudness follower for the rest.
/// A level below 0 means clean: the output fades to the input, delayed as the oversampling delays it. Drive, clean
/// and driven glide over 5 ms, the tone and the make-up on a 64-frame grid of the processor's own count.
/// </summary>
public sealed unsafe class Distortion : IGroupProcessor
{
    /// <summary>Control: the drive level, 0 (gentle) to 1 (hard); below 0 fades to dry.</summary>
    public const int Level = 0;

    /// <summary>Level before anything set it.</summary>
    public const float DefaultLevel = 0.4f;

    const int Block = LoudnessFollower.Block;
    const double ToneHz = 5000;

    readonly Oversampler _over;
    readonly LoudnessFollower? _follower;
    readonly int _rampFrames;
    readonly double _toneGlide, _levelGlide;
    LinearRamp _drive;
    LinearRamp _wet;
    double _tone, _toneTarget;
    float _makeupFrom, _makeupTo;
    // The make-up for the tone at 0, 1/8, ..., 1 of its low-pass.
    readonly double[] _toneMakeup;
    const int ToneSteps = 8;
    double _meanSquare;
    int _blocksHeard;
    int _phase;

    // The drive for each frame of a block, twice over (left and right), and spare room for a partial last step.
    readonly float[] _driveRow = GC.AllocateArray<float>(2 * (Block + 4), pinned: true);

    public Distortion(int sampleRate) : this(sampleRate, follow: true) { }

    /// <param name="sampleRate">The sample rate.</param>
    /// <param name="follow">False for the curve at its make-up alone, without the loudness follower.</param>
    internal Distortion(int sampleRate, bool follow)
    {
        _over = new Oversampler(sampleRate, f => 1 / Math.Sqrt(1 + f * f / (ToneHz * ToneHz)));
        _toneMakeup = ToneMakeups(_over, sampleRate);
        if (follow) _follower = new LoudnessFollower(sampleRate);
        _rampFrames = Math.Max(1, sampleRate / 200); // 5 ms
        _toneGlide = 1 - Math.Exp(-Block / (0.03 * sampleRate));
        _levelGlide = 1 - Math.Exp(-Block / (0.4 * sampleRate));
        Apply(DefaultLevel, jump: true);
        _tone = _toneTarget;
        _over.SetTone(_tone);
        _makeupFrom = _makeupTo = (float)(Makeup(_drive.Current, 0) * ToneMakeup(_tone));
    }

    public int TailFrames => Oversampler.Latency;

    /// <summary>The follower's gain now, in dB, and the make-up's.</summary>
    internal (double follower, double makeup) GainsDb => (_follower?.GainDb ?? 0, 20 * Math.Log10(_makeupTo * 8 * _drive.Current));

    /// <summary>The drive for a level: 0 to +36 dB, linear in dB.</summary>
    public static float DriveFor(float level) => MathF.Pow(10f, 1.8f * Math.Clamp(level, 0f, 1f));

    /// <summary>How much of the tone low-pass a level brings in: none to 0.15, all from 0.7.</summary>
    static double ToneFor(float level) => Math.Clamp((level - 0.15) / 0.55, 0, 1);

    public void SetParameter(int control, float value)
    {
        if (control == Level) Apply(value, jump: false);
    }

    void Apply(float level, bool jump)
    {
        _toneTarget = ToneFor(level);
        var g = DriveFor(level);
        var w = level < 0f ? 0f : 1f;
        if (jump)
        {
            _drive.Jump(g);
            _wet.Jump(w);
        }
        else
        {
            _drive.SetTarget(g, _rampFrames);
            _wet.SetTarget(w, _rampFrames);
        }
    }

    /// <summary>For each tone step, 1 / sqrt of the last stage's mean power gain on the typical mix.</summary>
    static double[] ToneMakeups(Oversampler over, int rate)
    {
        var (hz, share) = TypicalMix.Grid(3);
        var makeups = new double[ToneSteps + 1];
        for (var t = 0; t <= ToneSteps; t++)
        {
            double sum = 0;
            for (var i = 0; i < hz.Length; i++)
            {
                var (flat, dark) = over.LastStage(hz[i], rate);
                var h = flat + (dark - flat) * t / ToneSteps;
                sum += share[i] * h * h;
            }
            makeups[t] = 1 / Math.Sqrt(sum);
        }
        return makeups;
    }

    double ToneMakeup(double tone)
    {
        var x = Math.Clamp(tone, 0, 1) * ToneSteps;
        var i = Math.Min((int)x, ToneSteps - 1);
        return _toneMakeup[i] + (_toneMakeup[i + 1] - _toneMakeup[i]) * (x - i);
    }

    /// <summary>The gain that brings the curve's output back to the input's level, drive included.</summary>
    internal static float Makeup(float drive, double rms)
    {
        // A clip's output of a Gaussian input of the given level, over the input's level: 1 while the curve is
        // linear, falling as 1/u once it is all clipped.
        var u = drive * rms;
        return (float)(1 / (8 * drive * ClipLevel.Of(u)));
    }

    public void Reset()
    {
        _over.Reset();
        _follower?.Reset();
        _phase = 0;
        _rowSteady = false;
        _drive.Jump(_drive.Target);
        _wet.Jump(_wet.Target);
        _tone = _toneTarget;
        _over.SetTone(_tone);
        // The music's level is kept: the next press most likely plays the same music.
        _makeupFrom = _makeupTo = (float)(Makeup(_drive.Current, Math.Sqrt(_meanSquare)) * ToneMakeup(_tone));
        _makeupDrive = _drive.Current;
        _makeupTone = _tone;
        _makeupSquare = _meanSquare;
    }

    public void Process(float[] stereo, int frames)
    {
        if ((uint)(frames * 2) > (uint)stereo.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        fixed (float* io = stereo)
        {
            var at = 0;
            while (at < frames)
            {
                if (_phase == 0) StartBlock();
                var n = Math.Min(frames - at, Block - _phase);
                Run(io + 2 * at, n);
                _phase += n;
                at += n;
                if (_phase == Block)
                {
                    _phase = 0;
                    EndBlock();
                }
            }
        }
    }

    void StartBlock()
    {
        _tone += _toneGlide * (_toneTarget - _tone);
        _over.SetTone(_tone);
        _makeupFrom = _makeupTo;
        // The make-up changes only as fast as the drive and the music's level: worked out again when either has
        // moved (the level by more than a tenth of a dB), else kept; a steady sound gets a steady gain, not one that
        // ripples with the level of each block.
        var drive = _drive.After(Block);
        if (drive != _makeupDrive || _tone != _makeupTone || Math.Abs(_meanSquare - _makeupSquare) > 0.023 * _makeupSquare)
        {
            _makeupDrive = drive;
            _makeupTone = _tone;
            _makeupSquare = _meanSquare;
            _makeupTo = (float)(Makeup(drive, Math.Sqrt(_meanSquare)) * ToneMakeup(_tone));
        }
    }

    float _makeupDrive = float.NaN;
    double _makeupSquare, _makeupTone;

    void EndBlock()
    {
        // The block's input is still in the oversampler's history: summed here, in the same order however the
        // block came in.
        var heard = Vector256.Sum(Squares(_over.Input(Block), Block / 4, Vector256<float>.Zero)) / (2.0 * Block);
        // The first blocks after a start average plainly, so the level is known at once; then it moves slowly.
        _blocksHeard = Math.Min(_blocksHeard + 1, 1 << 20);
        var glide = Math.Max(_levelGlide, 1.0 / _blocksHeard);
        _meanSquare += glide * (heard - _meanSquare);
    }

    void Run(float* io, int n)
    {
        var steps = (n + 3) / 4;
        fixed (float* row = _driveRow)
        {
            FillDrive(row, n, steps);
            _over.Up(io, n, row);
        }
        var dry = _over.Input(0);
        var late = _over.Input(Oversampler.Latency);
        _over.Down(io, n);
        MakeUp(io, n);
        // The follower sees the driven sound only: the clean path is the input as it came, delayed.
        _follower?.Process(dry, io, n);
        if (_wet.IsRamping || _wet.Current != 1f) Blend(io, late, n);
    }

    /// <summary>A sum of squares, a lane per sample of four frames.</summary>
    static Vector256<float> Squares(float* x, int steps, Vector256<float> acc)
    {
        for (var v = 0; v < steps; v++)
        {
            var s = Vector256.Load(x + 8 * v);
            acc += s * s;
        }
        return acc;
    }

    /// <summary>Each frame's drive over the curve's knee, twice over (left and right), for the oversampler.</summary>
    void FillDrive(float* row, int n, int steps)
    {
        const float perKnee = 1 / SoftClip.Knee;
        if (_drive.IsRamping)
        {
            for (var f = 0; f < n; f++) row[2 * f] = row[2 * f + 1] = _drive.Next() * perKnee;
            for (var f = n; f < 4 * steps; f++) row[2 * f] = row[2 * f + 1] = _drive.Current * perKnee;
            _rowSteady = false;
        }
        else if (!_rowSteady)
        {
            new Span<float>(row, _driveRow.Length).Fill(_drive.Current * perKnee);
            _rowSteady = true;
        }
    }

    bool _rowSteady;

    /// <summary>The shaped signal at its make-up gain, which ramps across the block.</summary>
    void MakeUp(float* io, int n) => Simd.Ramp(io, n, _makeupFrom, (_makeupTo - _makeupFrom) / Block, _phase);

    /// <summary>Driven and clean (the input, delayed) faded while they glide, or clean alone.</summary>
    void Blend(float* io, float* late, int n)
    {
        for (var f = 0; f < n; f++)
        {
            var w = _wet.Next();
            io[2 * f] = w * io[2 * f] + (1 - w) * late[2 * f];
            io[2 * f + 1] = w * io[2 * f + 1] + (1 - w) * late[2 * f + 1];
        }
    }

    /// <summary>
    /// The soft clip's output level for a Gaussian input: rms(curve(u Z)) / u for Z of unit variance, tabulated
    /// once over u from 0.01 to 1000 (a twentieth of a decade a step) and read between in log u.
    /// </summary>
    static class ClipLevel
    {
        const double Low = -2, High = 3, Step = 0.05;
        static readonly double[] Table = Make();

        static double[] Make()
        {
            var t = new double[(int)Math.Round((High - Low) / Step) + 1];
            for (var i = 0; i < t.Length; i++)
            {
                var u = Math.Pow(10, Low + i * Step);
                // E[curve(u Z)^2] by the midpoint rule over |z| < 8 (the rest weighs under 1e-14).
                double sum = 0, dz = 16.0 / 4000;
                for (var k = 0; k < 4000; k++)
                {
                    var z = -8 + (k + 0.5) * dz;
                    var y = SoftClip.Of((float)(u * z));
                    sum += y * y * Math.Exp(-z * z / 2) * dz;
                }
                t[i] = Math.Sqrt(sum / Math.Sqrt(2 * Math.PI)) / u;
            }
            return t;
        }

        public static double Of(double u)
        {
            if (!(u > 0)) return 1;
            var x = (Math.Log10(u) - Low) / Step;
            if (x <= 0) return Table[0];
            if (x >= Table.Length - 1) return Table[^1] * Math.Pow(10, High) / u; // all clipped: falls as 1/u
            var i = (int)x;
            return Table[i] + (Table[i + 1] - Table[i]) * (x - i);
        }
    }
}
