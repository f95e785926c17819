namespace Tunelark.Platform.Audio.Graph;

/// <summary>What the audio thread publishes after each buffer: the sample clock and each voice's state.</summary>
internal sealed class Snapshot
{
    public long Clock;
    public readonly long[] Position;
    public readonly bool[] Playing;
    public readonly int[] PlayGeneration;
    public readonly int[] ClipGeneration;

    public Snapshot(int voices)
    {
        Position = new long[voices];
        Playing = new bool[voices];
        PlayGeneration = new int[voices];
        ClipGeneration = new int[voices];
    }
}

/// <summary>
/// Triple buffer: the audio thread always has a back buffer to fill and swaps it in without waiting; the main
/// thread takes the newest complete one. Neither side ever blocks the other.
/// </summary>
internal sealed class SnapshotExchange
{
    const int Fresh = 4;
    readonly Snapshot[] _buffers;
    int _middle = 1;
    int _back = 2;
    int _front;

    public SnapshotExchange(int voices)
    {
        _buffers = new[] { new Snapshot(voices), new Snapshot(voices), new Snapshot(voices) };
    }

    /// <summary>Audio thread: the buffer to fill.</summary>
    public Snapshot Back => _buffers[_back];

    /// <summary>Audio thread: publishes the filled back buffer.</summary>
    public void Publish() => _back = Interlocked.Exchange(ref _middle, _back | Fresh) & 3;

    /// <summary>Main thread: the newest published snapshot (unchanged when nothing new arrived).</summary>
    public Snapshot Acquire()
    {
        if ((Volatile.Read(ref _middle) & Fresh) != 0) _front = Interlocked.Exchange(ref _middle, _front) & 3;
        return _buffers[_front];
    }
}
