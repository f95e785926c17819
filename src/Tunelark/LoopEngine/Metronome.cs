using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Utils;

namespace Tunelark.LoopEngine;

/// <summary>
/// The beat clock: a filter on its host source that counts beats on the audio engine's sample clock, mixes a
/// click at each beat (twice as loud on the first beat of a bar) and raises <see cref="canPlay"/> on the first
/// beat of every bar. Whether the click is heard is the host source's volume; the count runs either way.
/// </summary>
public class Metronome : Singleton<Metronome>, IUnheardAudioFilter
{
    public double bpm = 140.0;
    public float gain = 0.5f;
    public bool canPlay;
    public int signatureHi = 4;
    public int signatureLo = 4;

    /// <summary>
    /// Frames of one pass of the loops at the output rate (the main loop's length), 0 while none plays. A loop
    /// holds whole frames, so its beats are seldom exactly the tempo's: the beat is taken from it, so the grid
    /// stays on the loops however long they play.
    /// </summary>
    public double loopFrames;

    double nextTick;
    float amp;
    float phase;
    double sampleRate;
    int accent;
    bool running;

    // Guards the hand-over between the audio callback and enable/disable on the main thread: even = free,
    // odd = one side is writing. The callback works on locals and publishes only if no enable or disable
    // happened since it read them, so a reset can never be overwritten by a callback that was already running.
    int _generation;

    /// <summary>Test seam: runs in the callback after the buffer's count and before it is published.</summary>
    internal Action? BeforePublish;

    protected override void Awake()
    {
        // The clock runs in its host source's path: make sure there is one.
        if (GetComponent<AudioSource>() == null) Node.AddComponent<AudioSource>();
    }

    protected override void Start() => StartClock(log: false);

    protected override void OnEnable() => StartClock(log: true);

    protected override void OnDisable()
    {
        var g = BeginWrite();
        canPlay = false;
        accent = 0;
        running = false;
        amp = 0;
        phase = 0;
        sampleRate = 0;
        nextTick = 0;
        gain = 0.5f;
        EndWrite(g);
        Debug.Log("Reset Metronome");
    }

    void StartClock(bool log)
    {
        var g = BeginWrite();
        accent = signatureHi;
        sampleRate = AudioSettings.outputSampleRate;
        running = true;
        nextTick = SamplePosition(AudioSettings.dspTime, sampleRate);
        EndWrite(g);
        if (log) Debug.Log("Start Metronome");
    }

    // The DSP clock counts whole frames; seconds x rate is rounded back to that frame so a beat lands on its
    // exact frame instead of one late when the double product comes out a hair under it.
    static double SamplePosition(double seconds, double rate) => Math.Round(seconds * rate);

    int BeginWrite()
    {
        var spin = new SpinWait();
        while (true)
        {
            var g = Volatile.Read(ref _generation);
            if ((g & 1) == 0 && Interlocked.CompareExchange(ref _generation, g + 1, g) == g) return g;
            spin.SpinOnce(); // the callback holds it only for a handful of field writes
        }
    }

    void EndWrite(int g) => Volatile.Write(ref _generation, g + 2);

    public void OnAudioFilterRead(float[] data, int offset, int count, int channels) => Run(data, offset, count, channels, sound: true);

    /// <summary>The clock alone while its host is silent (the click is off): the same beats, phase and decay, no sine.</summary>
    public void Skip(int count, int channels) => Run(Array.Empty<float>(), 0, count, channels, sound: false);

    void Run(float[] data, int offset, int count, int channels, bool sound)
    {
        var g = Volatile.Read(ref _generation);
        if ((g & 1) != 0) return; // the main thread is resetting or starting the clock right now
        if (!running) return;
        var rate = sampleRate;
        var tempo = bpm;
        var lo = signatureLo;
        var t = AudioSettings.dspTime;
        if (channels < 1) return;
        var frames = count / channels;
        if (frames < 1) return;

        var samplesPerTick = BeatFrames(rate, tempo, lo, loopFrames);
        // The catch-up loop below must advance: a beat shorter than one frame (a zero rate read while a reset
        // runs, a tempo that is not positive) would spin the audio thread for ever.
        if (!(samplesPerTick >= 1.0)) return;
        var sample = SamplePosition(t, rate);
        var next = nextTick;
        var a = amp;
        var ph = phase;
        var acc = accent;
        var can = canPlay;
        var hi = signatureHi;
        for (var n = 0; n < frames; n++)
        {
            if (a == 0f)
            {
                // Silent until the next beat: go straight to its frame, or past this buffer. (The frames skipped
                // would add nothing, leave the phase as it is and keep the amplitude at 0.)
                var beatAt = Math.Ceiling(next - sample);
                if (beatAt >= frames) break;
                if (beatAt > n) n = (int)beatAt;
            }
            else if (sound)
            {
                var x = gain * a * MathF.Sin(ph);
                var at = offset + n * channels;
                for (var c = 0; c < channels; c++) data[at + c] += x;
            }
            if (sample + n >= next)
            {
                bool bar;
                do
                {
                    next += samplesPerTick;
                    if (acc + 1 > hi)
                    {
                        acc = 1;
                        bar = true;
                    }
                    else
                    {
                        acc++;
                        bar = false;
                    }
                } while (sample + n >= next);
                a = bar ? 2f : 1f;
                can = bar;
            }
            ph += a * 0.3f;
            a *= 0.993f;
            // Below -400 dB the click is gone: stop before the decay turns denormal (slow) and skip the sine.
            if (a < 1e-20f) a = 0f;
        }

        BeforePublish?.Invoke();
        // Publish only if nothing was reset or restarted meanwhile; otherwise drop this buffer's count.
        if (Interlocked.CompareExchange(ref _generation, g + 1, g) != g) return;
        nextTick = next;
        amp = a;
        phase = ph;
        accent = acc;
        canPlay = can;
        Volatile.Write(ref _generation, g + 2);
    }

    /// <summary>
    /// The beat grid as the audio thread last published it, for drawing in time with the clock. False while the
    /// clock is stopped, or while a reset or a buffer's publication is under way (try again next frame).
    /// Main thread; it never waits.
    /// </summary>
    public bool TryReadGrid(out BeatGrid grid)
    {
        grid = default;
        var g = Volatile.Read(ref _generation);
        if ((g & 1) != 0 || !running) return false;
        var next = nextTick;
        var beat = accent;
        var rate = sampleRate;
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _generation) != g || beat < 1) return false;
        var samplesPerBeat = BeatFrames(rate, bpm, signatureLo, loopFrames);
        if (!(samplesPerBeat >= 1.0)) return false;
        grid = new BeatGrid(next, beat, samplesPerBeat, signatureHi);
        return true;
    }

    /// <summary>
    /// Frames of one beat: the tempo's, or with a loop playing, the loop's length shared among the whole number
    /// of the tempo's beats nearest to it.
    /// </summary>
    public static double BeatFrames(double rate, double bpm, int signatureLo, double loopFrames)
    {
        var beat = rate * 60.0 / bpm * 4.0 / signatureLo;
        if (!(loopFrames >= beat) || !(beat >= 1.0)) return beat;
        var beats = Math.Round(loopFrames / beat);
        return loopFrames / beats;
    }

    // Read-only views of the counters for diagnostics and tests.
    public int Accent => accent;
    public float Amp => amp;
    public double NextTick => nextTick;
    public bool Running => running;
    public double SampleRate => sampleRate;
    public float Phase => phase;
}
