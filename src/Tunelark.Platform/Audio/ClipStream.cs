using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Audio;

/// <summary>
/// A streamed clip playing on one source: a thread of its own reads the WAV file a block at a time into a ring of
/// stereo frames at the output rate, and the audio thread takes frames from the ring. The memory is the ring's
/// (two seconds) whatever the file's length, and the audio thread never touches the file: a frame the ring does not
/// hold yet is silence, never a wait (except in lockstep and offline rendering, which run on the app's own thread
/// and wait, bounded, so that a run is the same every time).
/// <para>
/// A jump (a seek, a restart) is asked for by the audio thread: it names the frame it wants and takes nothing from
/// the ring until the reader has emptied the ring, moved to that frame and answered. Until then the two threads
/// never touch the ring at once: the ring is the reader's while a request is open and the audio thread's reads
/// are the only ones otherwise.
/// </para>
/// </summary>
internal sealed class ClipStream : IDisposable
{
    const double RingSeconds = 2;
    const int BlockFrames = 4096;
    static readonly TimeSpan OfflineWait = TimeSpan.FromSeconds(5);

    readonly StreamedSource _source;
    readonly int _rate;
    readonly bool _waitForData;
    readonly float[] _ring;
    readonly int _ringFrames;
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    volatile bool _disposed;

    // Ring indices in frames: the reader writes _written, the audio thread _read.
    long _written;
    long _read;

    // Jump requests: the audio thread sets the frame, then the epoch; the reader answers with the epoch.
    long _requestFrame;
    int _requestEpoch;
    int _servedEpoch;

    // Audio thread: the output frame the ring's next frame is.
    long _next;

    // Reader: nothing more comes from the file after what the ring holds (until the next jump).
    volatile bool _ended;

    /// <summary>Why reading stopped (the file went away, a read failed), for the main thread; null while it reads.</summary>
    public volatile string? Error;

    ClipStream(StreamedSource source, int rate, bool waitForData)
    {
        _source = source;
        _rate = rate;
        _waitForData = waitForData;
        _ringFrames = (int)(RingSeconds * rate);
        _ring = new float[_ringFrames * 2];
        Frames = Resampler.OutputFrames(source.Info.Frames, source.Info.SampleRate, rate);
        _thread = new Thread(Run) { IsBackground = true, Name = "Clip stream " + source.Name };
        _thread.Start();
    }

    /// <summary>The clip's length in frames of the output rate.</summary>
    public long Frames { get; }

    /// <summary>Main thread: starts reading <paramref name="source"/> from its start into a fresh ring.</summary>
    public static ClipStream Open(StreamedSource source, int rate, bool waitForData) => new(source, rate, waitForData);

    /// <summary>Main thread: a play or a jump is coming, so the reader should look for the request now rather than at its next poll.</summary>
    public void Wake()
    {
        if (!_disposed) _wake.Set();
    }

    /// <summary>
    /// Audio thread: copies up to <paramref name="frames"/> stereo frames from output frame <paramref name="position"/>
    /// into <paramref name="destination"/>; returns how many it had (0 while a jump is being served, and at the end).
    /// </summary>
    public int Read(long position, Span<float> destination, int frames)
    {
        if (position != _next)
        {
            _next = position;
            Volatile.Write(ref _requestFrame, position);
            Volatile.Write(ref _requestEpoch, _requestEpoch + 1);
        }
        if (Volatile.Read(ref _servedEpoch) != _requestEpoch && !WaitForAnswer()) return 0;
        var available = Volatile.Read(ref _written) - _read;
        if (available < frames && _waitForData) available = WaitForFrames(Math.Min(frames, Frames - _next));
        var n = (int)Math.Min(frames, available);
        var at = (int)(_read % _ringFrames);
        var first = Math.Min(n, _ringFrames - at);
        _ring.AsSpan(at * 2, first * 2).CopyTo(destination);
        _ring.AsSpan(0, (n - first) * 2).CopyTo(destination[(first * 2)..]);
        Volatile.Write(ref _read, _read + n);
        _next += n;
        return n;
    }

    /// <summary>
    /// Audio thread: true when the reader can give nothing more from <paramref name="position"/> (the file ends, or ended before its header
    /// said), so a ring that stays empty is the end of the clip rather than a disk that is late.
    /// </summary>
    public bool Exhausted(long position) =>
        position == _next && Volatile.Read(ref _servedEpoch) == _requestEpoch && _ended && Volatile.Read(ref _written) == _read;

    // Lockstep and offline only: they render on the app's own thread, where a short wait keeps the run exact.
    bool WaitForAnswer()
    {
        if (!_waitForData) return false;
        var until = Deadline();
        while (Volatile.Read(ref _servedEpoch) != _requestEpoch)
        {
            if (System.Diagnostics.Stopwatch.GetTimestamp() > until || _disposed) return false;
            Thread.Sleep(0);
        }
        return true;
    }

    long WaitForFrames(long want)
    {
        var until = Deadline();
        long available;
        while ((available = Volatile.Read(ref _written) - _read) < want && !_ended && System.Diagnostics.Stopwatch.GetTimestamp() < until && !_disposed)
            Thread.Sleep(0);
        return available;
    }

    static long Deadline() => System.Diagnostics.Stopwatch.GetTimestamp() + (long)(OfflineWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    void Run()
    {
        var reader = new StreamedReader(_source, _rate);
        var served = 0;
        var block = new float[BlockFrames * 2];
        try
        {
            while (!_disposed)
            {
                var epoch = Volatile.Read(ref _requestEpoch);
                if (epoch != served)
                {
                    // The audio thread reads nothing until this is answered: the ring is ours to empty.
                    reader.Seek(Volatile.Read(ref _requestFrame));
                    Volatile.Write(ref _written, Volatile.Read(ref _read));
                    _ended = false;
                    served = epoch;
                    Volatile.Write(ref _servedEpoch, epoch);
                }
                var room = _ringFrames - (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));
                var got = room >= BlockFrames / 4 && !_ended ? reader.Read(block, Math.Min(room, BlockFrames)) : 0;
                if (got > 0)
                {
                    Write(block, got);
                    continue;
                }
                if (room >= BlockFrames / 4 && !_ended)
                {
                    // Nothing more to read: the clip's end, or a file cut short since its header was read.
                    if (reader.Position < Frames) Error = "the file ends before the length its header gives";
                    _ended = true;
                }
                // Full (the audio thread takes a tenth of two seconds meanwhile), or at the end: a still source costs
                // a wake-up now and then, and a play or a jump from the main thread wakes the reader at once.
                _wake.WaitOne(_ended ? 1000 : 100);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or AudioDecodeException)
        {
            Error = e.Message;
        }
        finally
        {
            reader.Dispose();
        }
    }

    void Write(float[] block, int frames)
    {
        var w = _written;
        var at = (int)(w % _ringFrames);
        var first = Math.Min(frames, _ringFrames - at);
        block.AsSpan(0, first * 2).CopyTo(_ring.AsSpan(at * 2));
        block.AsSpan(first * 2, (frames - first) * 2).CopyTo(_ring);
        Volatile.Write(ref _written, w + frames);
    }

    /// <summary>Main thread: ends the reader and closes the file; the audio thread may still hold the ring, which stays valid.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _wake.Set();
    }
}

/// <summary>
/// What a streamed clip reads: a WAV file checked by its header once, when it is opened, then read from disk
/// each time it plays. Immutable; safe on any thread.
/// </summary>
internal sealed class StreamedSource
{
    public StreamedSource(string path, string name, WavInfo info)
    {
        Path = path;
        Name = name;
        Info = info;
    }

    public string Path { get; }

    public string Name { get; }

    public WavInfo Info { get; }
}

/// <summary>
/// The reader thread's side of a streamed clip: the file's samples from any output frame on, converted and
/// sanitised as a decode converts them, duplicated to stereo when mono, and resampled to the output rate by the
/// decode's own rule (cubic Hermite, the ends held), so that a streamed clip plays the samples its decode holds.
/// </summary>
internal sealed class StreamedReader : IDisposable
{
    readonly WavInfo _info;
    readonly int _channels;
    readonly int _frameBytes;
    readonly double _step;
    readonly bool _same;
    readonly FileStream _file;
    readonly byte[] _bytes;
    readonly float[] _in;
    // Input frames held: _in holds frames [_inStart, _inStart + _inCount) of the file, interleaved.
    long _inStart;
    int _inCount;
    long _out;
    readonly long _outFrames;

    const int InFrames = 8192;

    // Channels of the frames given: 2 for the ring, or the file's own for a decode into memory.
    readonly int _outChannels;

    public StreamedReader(StreamedSource source, int rate, bool stereo = true)
    {
        _info = source.Info;
        _channels = _info.Channels;
        _outChannels = stereo ? 2 : _channels;
        _frameBytes = _channels * _info.BitsPerSample / 8;
        _same = _info.SampleRate == rate;
        _step = (double)_info.SampleRate / rate;
        _outFrames = Resampler.OutputFrames(_info.Frames, _info.SampleRate, rate);
        _file = RegularFile.OpenRead(source.Path, 1 << 16, FileShare.ReadWrite | FileShare.Delete);
        _bytes = new byte[InFrames * _frameBytes];
        _in = new float[InFrames * _channels];
    }

    /// <summary>The next output frame <see cref="Read"/> gives.</summary>
    public long Position => _out;

    /// <summary>Moves to output frame <paramref name="frame"/>.</summary>
    public void Seek(long frame)
    {
        _out = Math.Clamp(frame, 0, _outFrames);
        _inCount = 0;
        _inStart = _same ? _out : Math.Max(0, (long)(_out * _step) - 1);
    }

    /// <summary>Up to <paramref name="frames"/> output frames into <paramref name="block"/> (stereo unless told); 0 at the end.</summary>
    public int Read(float[] block, int frames) => Read(block.AsSpan(), frames);

    public int Read(Span<float> block, int frames)
    {
        var n = 0;
        while (n < frames && _out < _outFrames)
        {
            if (_same)
            {
                if (!Fill(_out)) break;
                var take = (int)Math.Min(frames - n, _inStart + _inCount - _out);
                var from = (int)(_out - _inStart);
                for (var i = 0; i < take; i++) Stereo(_in, from + i, block, n + i);
                n += take;
                _out += take;
                continue;
            }
            var pos = _out * _step;
            var i1 = (long)pos;
            // The four input frames round the position, held at the file's ends as the decode's resampler holds them.
            var first = Math.Clamp(i1 - 1, 0, _info.Frames - 1);
            var last = Math.Clamp(i1 + 2, 0, _info.Frames - 1);
            if (!Fill(first, last)) break;
            var t = (float)(pos - i1);
            for (var c = 0; c < _outChannels; c++)
            {
                var ch = _channels == 1 ? 0 : c;
                var y0 = At(i1 - 1, ch);
                var y1 = At(i1, ch);
                var y2 = At(i1 + 1, ch);
                var y3 = At(i1 + 2, ch);
                var a = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
                var b = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
                var cc = -0.5f * y0 + 0.5f * y2;
                block[n * _outChannels + c] = ((a * t + b) * t + cc) * t + y1;
            }
            n++;
            _out++;
        }
        return n;
    }

    float At(long i, int ch)
    {
        i = Math.Clamp(i, 0, _info.Frames - 1);
        return _in[(int)(i - _inStart) * _channels + ch];
    }

    void Stereo(float[] src, int frame, Span<float> block, int at)
    {
        var l = src[frame * _channels];
        block[at * _outChannels] = l;
        if (_outChannels == 2) block[at * 2 + 1] = _channels == 1 ? l : src[frame * _channels + 1];
    }

    bool Fill(long frame) => Fill(frame, frame);

    // Makes input frames [first, last] present in _in, reading from the file; false when the file ends first.
    bool Fill(long first, long last)
    {
        if (first >= _inStart && last < _inStart + _inCount) return true;
        if (first < _inStart || first >= _inStart + _inCount)
        {
            _inStart = first;
            _inCount = 0;
        }
        else
        {
            // Keep the frames from first on, and read after them.
            var keep = (int)(_inStart + _inCount - first);
            Array.Copy(_in, (int)(first - _inStart) * _channels, _in, 0, keep * _channels);
            _inStart = first;
            _inCount = keep;
        }
        var want = (int)Math.Min(InFrames - _inCount, _info.Frames - (_inStart + _inCount));
        if (want <= 0) return last < _inStart + _inCount;
        _file.Position = _info.DataOffset + (_inStart + _inCount) * _frameBytes;
        var bytes = _file.ReadAtLeast(_bytes.AsSpan(0, want * _frameBytes), want * _frameBytes, throwOnEndOfStream: false);
        var frames = bytes / _frameBytes;
        WavDecoder.ConvertInto(_bytes.AsSpan(0, frames * _frameBytes), _info.Format, _info.BitsPerSample, _in.AsSpan(_inCount * _channels, frames * _channels));
        _inCount += frames;
        return last < _inStart + _inCount;
    }

    public void Dispose() => _file.Dispose();
}
