using System.Reflection;
using System.Runtime.CompilerServices;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Audio.Graph;

/// <summary>
/// The audio-thread renderer: voices into group buses, the groups' processors, the master group's processor, the
/// safety limiter, the final-mix callbacks, then the output level and the output tap (what the device is given).
/// The app's mixer definition says which groups there are and what each runs.
/// Everything is preallocated; <see cref="Render"/> never allocates, locks, logs or waits, and it reads only what
/// the command queue handed over.
/// </summary>
internal sealed class MixGraph
{
    public const int MaxBlock = 4096;
    public const int MaxVoices = 128;
    const int MaxTails = 64;
    const int MaxFinalCallbacks = 16;

    const int Master = 0;

    // The graph the calling thread is rendering right now: a filter that asks for the DSP clock during a buffer
    // gets it from here, without touching anything of the main thread.
    [ThreadStatic] static MixGraph? t_rendering;

    readonly int _rate;
    readonly int _fade;
    readonly int _groupCount;
    readonly int[] _parameterGroup;
    readonly int[] _parameterControl;
    readonly CommandQueue _commands;
    readonly SnapshotExchange _snapshots;
    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly int[] _order = new int[MaxVoices];
    int _orderCount;
    readonly Tail[] _tails = new Tail[MaxTails];
    // Each tail's own frames when it fades a streamed clip (whose frames live in its reader, not in a clip).
    readonly float[][] _tailBuffers = new float[MaxTails][];
    readonly float[][] _bus;
    readonly bool[] _fed;
    readonly int[] _idleFrames;
    readonly bool[] _asleep;
    readonly IGroupProcessor?[] _processors;
    readonly float[] _scratch = new float[MaxBlock * 2];
    readonly float[] _out = new float[MaxBlock * 2];
    readonly IAudioFilter?[] _final = new IAudioFilter?[MaxFinalCallbacks];
    int _finalCount;
    readonly MasterGain _outputGain;
    IAudioFilter? _outputTap;
    readonly SafetyLimiter _limiter;
    readonly bool _limit;
    readonly Sidechain _sidechain;
    long _clock;
    long _silentFrames;
    int _audioThread;
    long _visibleClock;

    /// <summary>The first exception a filter threw on the audio thread; the main thread logs it.</summary>
    public volatile Exception? FilterFault;

    public MixGraph(int sampleRate, CommandQueue commands, SnapshotExchange snapshots, MixerDefinition mixer, bool limit = true)
    {
        _rate = sampleRate;
        _fade = Math.Max(1, sampleRate / 200); // 5 ms
        _commands = commands;
        _outputGain = new MasterGain(sampleRate);
        _groupCount = mixer.Groups.Count;
        _bus = new float[_groupCount][];
        _fed = new bool[_groupCount];
        _idleFrames = new int[_groupCount];
        _asleep = new bool[_groupCount];
        _processors = new IGroupProcessor?[_groupCount];
        for (var g = 0; g < _groupCount; g++) _processors[g] = mixer.Groups[g].CreateProcessor?.Invoke(sampleRate);
        foreach (var type in _processors.Where(p => p != null).Select(p => p!.GetType()).Distinct())
            if (Precompiled.TryAdd(type, 0)) Task.Run(() => Precompile(type));
        _parameterGroup = new int[mixer.Parameters.Count];
        _parameterControl = new int[mixer.Parameters.Count];
        for (var p = 0; p < mixer.Parameters.Count; p++)
        {
            _parameterGroup[p] = mixer.GroupIndex(mixer.Parameters[p].Group);
            _parameterControl[p] = mixer.Parameters[p].Control;
        }
        _snapshots = snapshots;
        for (var i = 0; i < MaxVoices; i++)
        {
            _voices[i] = new Voice();
            _voices[i].Clear();
        }
        for (var g = 0; g < _groupCount; g++) _bus[g] = new float[MaxBlock * 2];
        for (var t = 0; t < MaxTails; t++) _tailBuffers[t] = new float[_fade * 2];
        for (var g = 1; g < _groupCount; g++) _asleep[g] = true;
        _limiter = new SafetyLimiter(sampleRate);
        _limit = limit;
        _sidechain = new Sidechain(sampleRate, mixer.Sidechain);
    }

    /// <summary>The DSP clock of the graph rendering on the calling thread, if one is (a filter during a buffer).</summary>
    internal static long? RenderingClock => t_rendering?._visibleClock;

    /// <summary>The sample rate of the graph rendering on the calling thread (only while <see cref="RenderingClock"/> has a value).</summary>
    internal static int RenderingRate => t_rendering?._rate ?? 0;

    /// <summary>A device that changes threads (a reopened or fallback device) lets the next render claim the graph.</summary>
    internal void ReleaseAudioThread() => Volatile.Write(ref _audioThread, 0);

    public int SampleRate => _rate;

    /// <summary>Frames rendered so far; during a buffer, the position of its first frame.</summary>
    public long Clock => Volatile.Read(ref _visibleClock);

    // Compiled code serves the whole process: each processor type is compiled once, not again for every graph
    // (every runtime makes one, and a run of the tests makes hundreds, whose compiles would crowd the thread pool).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Precompiled = new();

    /// <summary>
    /// Compiles a processor's methods on a worker. Their vector code cannot be precompiled; compiled on the audio
    /// thread at the first buffer, one processor after another, they would hold up the launch's first frame by a tenth
    /// of a second. The workers compile them side by side, before the first buffer needs them.
    /// </summary>
    static void Precompile(Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // Its base's methods too: the chunk loop the chorus and the flanger share lives there.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var method in t.GetMethods(all))
                Prepare(method);
    }

    static void Prepare(MethodInfo method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Left to be compiled where it is first called.
        }
    }

    internal IGroupProcessor? Processor(int group) => _processors[group];

    /// <summary>The limiter on the final mix; the output follows the graph by its latency.</summary>
    internal SafetyLimiter Limiter => _limiter;

    /// <summary>True while an effect group is skipped because nothing feeds it and its tail has rung out.</summary>
    internal bool IsAsleep(int group) => _asleep[group];

    /// <summary>Frames of exact silence the output ended on (0 when its last frame sounded); any thread.</summary>
    public long SilentFrames => Volatile.Read(ref _silentFrames);

    /// <summary>Renders interleaved stereo frames into <paramref name="destination"/>.</summary>
    public void Render(Span<float> destination, int frames)
    {
        CheckAudioThread();
        var previous = t_rendering;
        t_rendering = this;
        try
        {
            var done = 0;
            while (done < frames)
            {
                var n = Math.Min(MaxBlock, frames - done);
                RenderBlock(n);
                var block = _out.AsSpan(0, n * 2);
                block.CopyTo(destination.Slice(done * 2, n * 2));
                // From the end: a block that sounds is known at its last sample.
                Volatile.Write(ref _silentFrames, block.LastIndexOfAnyExcept(0f) >= 0 ? 0 : _silentFrames + n);
                done += n;
            }
        }
        finally
        {
            t_rendering = previous;
        }
    }

    /// <summary>Set when a second thread rendered this graph (debug builds check); the main thread raises it.</summary>
    public volatile string? ThreadFault;

    // One thread renders a graph at a time: the first render claims it. A render from another thread is noted for
    // the main thread, which stops debug builds (and so the test suite) with it; the audio thread itself must not
    // throw, since an exception there ends the process.
    [System.Diagnostics.Conditional("DEBUG")]
    void CheckAudioThread()
    {
        var me = Environment.CurrentManagedThreadId;
        var owner = Interlocked.CompareExchange(ref _audioThread, me, 0);
        if (owner != 0 && owner != me) ThreadFault ??= $"The mix was rendered on thread {me} while thread {owner} owned it.";
    }

    void RenderBlock(int frames)
    {
        Volatile.Write(ref _visibleClock, _clock);
        Drain();
        var samples = frames * 2;
        for (var g = 0; g < _groupCount; g++)
        {
            _fed[g] = false;
            if (g == Master || !_asleep[g]) Array.Clear(_bus[g], 0, samples);
        }

        // Where the keys hit in this buffer, before any ducked voice renders its share of it.
        _sidechain.Collect(_voices, _order, _orderCount, frames);
        for (var k = 0; k < _orderCount; k++) RenderVoice(_order[k], frames);

        var master = _bus[Master];
        for (var g = 1; g < _groupCount; g++)
        {
            if (_fed[g])
            {
                _idleFrames[g] = 0;
            }
            else if (!_asleep[g])
            {
                _idleFrames[g] += frames;
                if (_idleFrames[g] > (_processors[g]?.TailFrames ?? 0))
                {
                    // The tail has rung out: stop spending time here until a source feeds the group again.
                    _asleep[g] = true;
                    _processors[g]?.Reset();
                    continue;
                }
            }
            else continue;
            var bus = _bus[g];
            _processors[g]?.Process(bus, frames);
            Simd.Add(bus.AsSpan(0, samples), master.AsSpan(0, samples));
        }

        _processors[Master]?.Process(master, frames);
        master.AsSpan(0, samples).CopyTo(_out.AsSpan(0, samples));

        // After master's volume and before the final-mix callbacks, so a recording holds what the player hears.
        if (_limit) _limiter.Process(_out, frames);

        for (var i = 0; i < _finalCount; i++)
        {
            var f = _final[i];
            if (f == null) continue;
            try
            {
                f.OnAudioFilterRead(_out, 0, samples, 2);
            }
            catch (Exception e)
            {
                _final[i] = null;
                FilterFault ??= e;
            }
        }

        // The output level comes after the recorder, so a recording keeps the mix whatever the listener turns down.
        _outputGain.Process(_out, frames);
        if (_outputTap != null)
        {
            try
            {
                _outputTap.OnAudioFilterRead(_out, 0, samples, 2);
            }
            catch (Exception e)
            {
                _outputTap = null;
                FilterFault ??= e;
            }
        }

        _clock += frames;
        Volatile.Write(ref _visibleClock, _clock);
        Publish();
    }

    void Publish()
    {
        var s = _snapshots.Back;
        s.Clock = _clock;
        for (var i = 0; i < MaxVoices; i++)
        {
            var v = _voices[i];
            if (!v.InUse) continue;
            s.Position[i] = v.Position;
            s.Playing[i] = v.Playing;
            s.PlayGeneration[i] = v.PlayGeneration;
            s.ClipGeneration[i] = v.ClipGeneration;
        }
        _snapshots.Publish();
    }

    void RenderVoice(int index, int frames)
    {
        var v = _voices[index];
        var hasTails = HasTails(index);
        var sounding = v.Sounding;
        var hasFilters = v.Active && v.Filters.Length > 0;
        if (!sounding && !hasTails && !hasFilters)
        {
            // Idle: keep the volume ramp moving so a later start begins from its target.
            if (v.Volume.IsRamping) v.Volume.Jump(v.Volume.Target);
            if (v.Level.IsRamping) v.Level.Jump(v.Level.Target);
            v.CrossfadeLeft = 0;
            return;
        }
        if (sounding && !hasTails && !hasFilters && MixesStraight(v))
        {
            MixHead(v, frames);
            return;
        }
        if (!sounding && !hasTails && hasFilters && Unheard(v))
        {
            SkipFilters(v, frames);
            return;
        }
        var samples = frames * 2;
        var scratch = _scratch;
        var covered = false;
        if (sounding) covered = v.Stream != null ? ReadStream(v, frames) : ReadHead(v, frames);
        if (!covered) Array.Clear(scratch, 0, samples);
        if (sounding && !covered) ReadHeadSlow(v, frames);
        if (hasTails) RenderTails(index, frames);

        if (hasFilters)
        {
            var filters = v.Filters;
            for (var i = 0; i < filters.Length; i++)
            {
                var f = filters[i];
                if (f == null) continue;
                try
                {
                    f.OnAudioFilterRead(scratch, 0, samples, 2);
                }
                catch (Exception e)
                {
                    filters[i] = null!;
                    FilterFault ??= e;
                }
            }
        }

        _sidechain.Apply(ref v.Duck, scratch, frames);
        MixInto(v, frames);
    }

    /// <summary>
    /// True when the voice's buffer would go from its clip into its group's bus with nothing between: a stereo clip in
    /// memory, the playhead at full fade, one steady gain, no duck under way. Its samples then go straight into the
    /// bus, the same arithmetic as through the scratch buffer, without the trip through it.
    /// </summary>
    bool MixesStraight(Voice v) =>
        v.Stream == null && v.Channels == 2 && !v.Head.IsRamping && v.Head.Current == 1f
        && !v.Volume.IsRamping && !v.Level.IsRamping && v.CrossfadeLeft == 0 && _sidechain.Passes(in v.Duck);

    /// <summary>True when the voice adds nothing to its bus this buffer (its gain is exactly 0 and stays so) and every filter on it can skip.</summary>
    static bool Unheard(Voice v)
    {
        if (v.Volume.IsRamping || v.Level.IsRamping || v.CrossfadeLeft != 0 || v.Volume.Current * v.Level.Current != 0f) return false;
        foreach (var f in v.Filters)
            if (f != null && f is not IUnheardAudioFilter) return false;
        return true;
    }

    /// <summary>A silent voice's filters move their state on, as though they had made the buffer that nobody hears.</summary>
    void SkipFilters(Voice v, int frames)
    {
        _fed[v.Group] = true;
        WakeGroup(v.Group);
        var filters = v.Filters;
        for (var i = 0; i < filters.Length; i++)
        {
            if (filters[i] is not IUnheardAudioFilter f) continue;
            try
            {
                f.Skip(frames * 2, 2);
            }
            catch (Exception e)
            {
                filters[i] = null!;
                FilterFault ??= e;
            }
        }
    }

    /// <summary>The straight path of <see cref="MixesStraight"/>: the clip's frames times the voice's gain, added into its bus.</summary>
    void MixHead(Voice v, int frames)
    {
        _fed[v.Group] = true;
        WakeGroup(v.Group);
        var bus = _bus[v.Group];
        var gain = v.Volume.Current * v.Level.Current;
        var data = v.Samples;
        var written = 0;
        while (written < frames)
        {
            if (v.Position >= v.Frames)
            {
                if (v.Loop && v.Frames > 0) v.Position = 0;
                else
                {
                    v.Playing = false;
                    v.Position = 0;
                    return;
                }
            }
            var n = (int)Math.Min(frames - written, v.Frames - v.Position);
            if (gain != 0f) data.MulAddTo((int)v.Position * 2, gain, bus.AsSpan(written * 2, n * 2));
            written += n;
            v.Position += n;
        }
        if (v.Position >= v.Frames && v.Loop) v.Position = 0;
    }

    /// <summary>Fast path: playhead at full fade, stereo-or-mono copy; false when the slow path must run.</summary>
    bool ReadHead(Voice v, int frames)
    {
        if (v.Head.IsRamping || v.Head.Current != 1f) return false;
        var data = v.Samples;
        var ch = v.Channels;
        var scratch = _scratch;
        var written = 0;
        while (written < frames)
        {
            if (v.Position >= v.Frames)
            {
                if (v.Loop && v.Frames > 0) v.Position = 0;
                else
                {
                    v.Playing = false;
                    v.Position = 0;
                    Array.Clear(scratch, written * 2, (frames - written) * 2);
                    return true;
                }
            }
            var n = (int)Math.Min(frames - written, v.Frames - v.Position);
            var src = (int)v.Position;
            if (ch == 2)
            {
                data.CopyTo(src * 2, scratch.AsSpan(written * 2, n * 2));
            }
            else
            {
                for (var i = 0; i < n; i++)
                {
                    var s = data[(src + i) * ch];
                    scratch[(written + i) * 2] = s;
                    scratch[(written + i) * 2 + 1] = s;
                }
            }
            written += n;
            v.Position += n;
        }
        if (v.Position >= v.Frames && v.Loop) v.Position = 0;
        return true;
    }

    /// <summary>
    /// A streamed clip: what its reader holds from the playhead on, with the playhead's fade. A frame the reader
    /// does not hold yet (a jump being served, a late disk) is silence and the playhead waits for it.
    /// </summary>
    bool ReadStream(Voice v, int frames)
    {
        var scratch = _scratch;
        var stream = v.Stream!;
        var written = 0;
        while (written < frames)
        {
            if (v.Position >= v.Frames || stream.Exhausted(v.Position))
            {
                if (v.Loop && v.Frames > 0 && v.Position >= v.Frames) v.Position = 0;
                else
                {
                    v.Playing = false;
                    v.Position = 0;
                    break;
                }
            }
            var want = (int)Math.Min(frames - written, v.Frames - v.Position);
            var got = stream.Read(v.Position, scratch.AsSpan(written * 2, want * 2), want);
            if (got <= 0) break;
            written += got;
            v.Position += got;
        }
        Array.Clear(scratch, written * 2, (frames - written) * 2);
        if (v.Head.IsRamping || v.Head.Current != 1f)
            for (var f = 0; f < written; f++)
            {
                var g = v.Head.Next();
                scratch[f * 2] *= g;
                scratch[f * 2 + 1] *= g;
            }
        return true;
    }

    /// <summary>Playhead with its fade ramp, added into the cleared scratch.</summary>
    void ReadHeadSlow(Voice v, int frames)
    {
        var data = v.Samples;
        var ch = v.Channels;
        var scratch = _scratch;
        for (var f = 0; f < frames; f++)
        {
            if (v.Position >= v.Frames)
            {
                if (v.Loop && v.Frames > 0) v.Position = 0;
                else
                {
                    v.Playing = false;
                    v.Position = 0;
                    return;
                }
            }
            var g = v.Head.Next();
            var at = (int)v.Position * ch;
            scratch[f * 2] += data[at] * g;
            scratch[f * 2 + 1] += data[at + (ch > 1 ? 1 : 0)] * g;
            v.Position++;
        }
        if (v.Position >= v.Frames && v.Loop) v.Position = 0;
    }

    bool HasTails(int voice)
    {
        for (var i = 0; i < MaxTails; i++)
            if (!_tails[i].Samples.IsEmpty && _tails[i].Voice == voice) return true;
        return false;
    }

    void RenderTails(int voice, int frames)
    {
        var scratch = _scratch;
        for (var t = 0; t < MaxTails; t++)
        {
            ref var tail = ref _tails[t];
            if (tail.Samples.IsEmpty || tail.Voice != voice) continue;
            var data = tail.Samples;
            var ch = tail.Channels;
            for (var f = 0; f < frames && tail.Gain.IsRamping; f++)
            {
                if (tail.Position >= tail.Frames)
                {
                    if (!tail.Loop || tail.Frames == 0) break;
                    tail.Position = 0;
                }
                var g = tail.Gain.Next();
                var at = (int)tail.Position * ch;
                scratch[f * 2] += data[at] * g;
                scratch[f * 2 + 1] += data[at + (ch > 1 ? 1 : 0)] * g;
                tail.Position++;
            }
            if (!tail.Gain.IsRamping || tail.Position >= tail.Frames && !tail.Loop) tail.Samples = default;
        }
    }

    void MixInto(Voice v, int frames)
    {
        var samples = frames * 2;
        var scratch = _scratch;
        if (!v.Volume.IsRamping && !v.Level.IsRamping && v.CrossfadeLeft == 0)
        {
            _fed[v.Group] = true;
            WakeGroup(v.Group);
            var gain = v.Volume.Current * v.Level.Current;
            if (gain != 0f) Simd.MulAdd(scratch.AsSpan(0, samples), gain, _bus[v.Group].AsSpan(0, samples));
            return;
        }
        var to = _bus[v.Group];
        var from = _bus[v.PreviousGroup];
        _fed[v.Group] = true;
        WakeGroup(v.Group);
        if (v.CrossfadeLeft > 0)
        {
            _fed[v.PreviousGroup] = true;
            WakeGroup(v.PreviousGroup);
        }
        for (var f = 0; f < frames; f++)
        {
            var gain = v.Volume.Next() * v.Level.Next();
            var i = f * 2;
            if (v.CrossfadeLeft > 0)
            {
                var t = 1f - (float)v.CrossfadeLeft / _fade;
                v.CrossfadeLeft--;
                to[i] += scratch[i] * gain * t;
                to[i + 1] += scratch[i + 1] * gain * t;
                from[i] += scratch[i] * gain * (1f - t);
                from[i + 1] += scratch[i + 1] * gain * (1f - t);
            }
            else
            {
                to[i] += scratch[i] * gain;
                to[i + 1] += scratch[i + 1] * gain;
            }
        }
    }

    void WakeGroup(int g)
    {
        if (!_asleep[g]) return;
        // Asleep means its bus was not cleared for this buffer.
        _asleep[g] = false;
        _idleFrames[g] = 0;
        Array.Clear(_bus[g]);
    }

    void SpawnTail(int index)
    {
        var v = _voices[index];
        if (!v.Sounding) return;
        var gain = v.Head.Current;
        if (gain <= 0f) return;
        for (var t = 0; t < MaxTails; t++)
        {
            ref var tail = ref _tails[t];
            if (!tail.Samples.IsEmpty) continue;
            tail.Voice = index;
            tail.Samples = v.Samples;
            tail.Channels = v.Channels;
            tail.Frames = v.Frames;
            tail.Position = v.Position;
            tail.Loop = v.Loop;
            if (v.Stream != null)
            {
                // A streamed clip's next frames, taken from its reader into this tail's own buffer: the jump or
                // stop that follows discards them from the reader anyway.
                var buffer = _tailBuffers[t];
                tail.Samples = new ClipSamples(buffer);
                tail.Channels = 2;
                tail.Frames = v.Stream.Read(v.Position, buffer, buffer.Length / 2);
                tail.Position = 0;
                tail.Loop = false;
                if (tail.Frames == 0)
                {
                    tail.Samples = default;
                    return;
                }
            }
            tail.Gain = new LinearRamp(gain);
            tail.Gain.SetTarget(0f, (int)Math.Max(1, _fade * gain));
            return;
        }
        // Pool exhausted: the cut is hard, which is better than waiting or allocating.
    }

    void KillTails(int index)
    {
        for (var t = 0; t < MaxTails; t++)
            if (_tails[t].Voice == index) _tails[t].Samples = default;
    }

    void Drain()
    {
        while (_commands.TryDequeue(out var c)) Apply(in c);
    }

    void Apply(in AudioCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.SetParameter:
                ApplyParameter(c.Int, (float)c.Value);
                return;
            case CommandKind.AddFinalMix:
                if (_finalCount < MaxFinalCallbacks && c.Ref is IAudioFilter add) _final[_finalCount++] = add;
                return;
            case CommandKind.SetOutputGain:
                _outputGain.SetLinear((float)c.Value);
                return;
            case CommandKind.SetOutputTap:
                _outputTap = c.Ref as IAudioFilter;
                return;
            case CommandKind.RemoveFinalMix:
                for (var i = 0; i < _finalCount; i++)
                {
                    if (!ReferenceEquals(_final[i], c.Ref)) continue;
                    for (var j = i; j < _finalCount - 1; j++) _final[j] = _final[j + 1];
                    _final[--_finalCount] = null;
                    break;
                }
                return;
        }
        if ((uint)c.Voice >= MaxVoices) return;
        var v = _voices[c.Voice];
        switch (c.Kind)
        {
            case CommandKind.AcquireVoice:
                KillTails(c.Voice);
                v.Clear();
                v.InUse = true;
                v.Active = c.Int != 0;
                v.Volume.Jump((float)c.Value);
                _order[_orderCount++] = c.Voice;
                break;
            case CommandKind.ReleaseVoice:
                KillTails(c.Voice);
                v.Clear();
                for (var i = 0; i < _orderCount; i++)
                {
                    if (_order[i] != c.Voice) continue;
                    for (var j = i; j < _orderCount - 1; j++) _order[j] = _order[j + 1];
                    _orderCount--;
                    break;
                }
                break;
            case CommandKind.SetClip:
                SpawnTail(c.Voice);
                var clip = c.Ref as AudioClip;
                v.Stream = c.Ref as ClipStream;
                v.Samples = clip?.Store ?? default;
                v.Channels = v.Stream != null ? 2 : clip?.channels ?? 0;
                v.Frames = v.Stream?.Frames ?? clip?.samples ?? 0;
                v.ClipGeneration = c.Int;
                v.Playing = false;
                v.Position = 0;
                break;
            case CommandKind.Play:
                SpawnTail(c.Voice);
                v.Duck.Reset();
                v.KeyNext = -1;
                v.PlayGeneration = c.Int;
                v.Position = 0;
                v.Playing = (!v.Samples.IsEmpty || v.Stream != null) && v.Frames > 0;
                v.Head.Jump(0f);
                v.Head.SetTarget(1f, _fade);
                break;
            case CommandKind.Stop:
                SpawnTail(c.Voice);
                v.Playing = false;
                v.Position = 0;
                break;
            case CommandKind.SetVolume:
                v.Volume.SetTarget(Math.Clamp((float)c.Value, 0f, 1f), _fade);
                break;
            case CommandKind.SetLevel:
                if (c.Int != 0) v.Level.Jump(Math.Clamp((float)c.Value, 0f, 1f));
                else v.Level.SetTarget(Math.Clamp((float)c.Value, 0f, 1f), _fade);
                break;
            case CommandKind.SetLoop:
                v.Loop = c.Int != 0;
                break;
            case CommandKind.SetPosition:
                ApplyPosition(c.Voice, v, c.Long, c.Stamp);
                break;
            case CommandKind.SetGroup:
                var g = Math.Clamp(c.Int, 0, _groupCount - 1);
                if (g == v.Group) break;
                v.PreviousGroup = v.Group;
                v.Group = g;
                v.CrossfadeLeft = _fade;
                break;
            case CommandKind.SetSidechainKey:
                v.KeyHits = c.Ref as long[];
                v.KeyNext = -1;
                break;
            case CommandKind.SetDuck:
                v.Duck.Depth = Math.Clamp((float)c.Value, 0f, 1f);
                v.Duck.ReleaseKeep = Sidechain.ReleaseKeep(c.Long);
                if (v.Duck.Depth == 0f) v.Duck.Reset();
                break;
            case CommandKind.SetFilters:
                v.Filters = c.Ref as IAudioFilter[] ?? Voice.NoFilters;
                break;
            case CommandKind.SetActive:
                var active = c.Int != 0;
                if (!active)
                {
                    SpawnTail(c.Voice);
                    v.Playing = false;
                    v.Position = 0;
                }
                v.Active = active;
                break;
        }
    }

    void ApplyPosition(int index, Voice v, long frames, long stamp)
    {
        var target = frames;
        // A stamped write means "this was the position at the stamp": add the audio rendered since then.
        if (v.Playing && stamp >= 0) target += _clock - stamp;
        if (v.Frames <= 0)
        {
            v.Position = 0;
            return;
        }
        if (v.Loop) target = ((target % v.Frames) + v.Frames) % v.Frames;
        else target = Math.Clamp(target, 0, v.Frames);
        if (target == v.Position) return;
        SpawnTail(index);
        v.Position = target;
        if (v.Playing)
        {
            v.Head.Jump(0f);
            v.Head.SetTarget(1f, _fade);
        }
    }

    void ApplyParameter(int p, float value)
    {
        if ((uint)p >= (uint)_parameterGroup.Length) return;
        var g = _parameterGroup[p];
        if (g >= 0) _processors[g]?.SetParameter(_parameterControl[p], value);
    }
}
