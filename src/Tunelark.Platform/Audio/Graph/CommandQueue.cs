namespace Tunelark.Platform.Audio.Graph;

/// <summary>
/// Lock-free single-producer, single-consumer ring from the main thread into the audio thread.
/// When the ring is full (nothing renders, e.g. a test that never pulls audio) commands wait in a main-thread
/// overflow list and move into the ring as soon as it has room, in order; the audio thread never waits.
/// Commands become visible to the audio thread only at <see cref="Commit"/> (the end of each frame), so a buffer
/// rendered while a frame runs sees all of that frame's changes or none: a loop started and then moved into
/// phase is never heard for one buffer from its beginning.
/// Commands that need no such company (a mixer parameter: latest value wins) can take the immediate lane, a
/// second ring that is committed as it is written, so a finger on the effect pad is heard in the next buffer
/// instead of after the frame ends.
/// </summary>
internal sealed class CommandQueue
{
    readonly AudioCommand[] _ring;
    readonly int _mask;
    long _written; // producer only: the next free slot
    long _head; // written by the producer only: everything before it is committed
    long _tail; // written by the consumer only
    readonly Queue<AudioCommand> _overflow = new();
    readonly AudioCommand[] _now = new AudioCommand[256];
    long _nowWritten; // producer only; also what the consumer may read up to
    long _nowTail; // consumer only
    bool _nowSpilled; // producer only: immediate commands are going into the frame lane

    public CommandQueue(int capacityPow2 = 8192)
    {
        _ring = new AudioCommand[capacityPow2];
        _mask = capacityPow2 - 1;
    }

    public int OverflowCount => _overflow.Count;

    /// <summary>Producer side (main thread).</summary>
    public void Enqueue(in AudioCommand command)
    {
        if (_overflow.Count > 0) FlushOverflow();
        if (_overflow.Count > 0 || !TryPush(command)) _overflow.Enqueue(command);
    }

    /// <summary>Producer side: moves waiting commands into the ring while it has room.</summary>
    public void FlushOverflow()
    {
        while (_overflow.Count > 0 && TryPush(_overflow.Peek())) _overflow.Dequeue();
    }

    /// <summary>Producer side: hands everything enqueued so far to the audio thread at once.</summary>
    public void Commit() => Volatile.Write(ref _head, _written);

    /// <summary>
    /// Producer side: a command the audio thread may take at once, before the frame's others. Only for commands
    /// whose order against the frame lane does not matter. When the lane is full the command takes the frame lane,
    /// and so do the next ones until the audio thread has taken everything from that lane, so a newer value never
    /// overtakes an older one.
    /// </summary>
    public void EnqueueImmediate(in AudioCommand command)
    {
        if (_nowSpilled && _overflow.Count == 0 && Volatile.Read(ref _tail) >= _written) _nowSpilled = false;
        if (!_nowSpilled)
        {
            var at = _nowWritten;
            if (at - Volatile.Read(ref _nowTail) < _now.Length)
            {
                _now[at & (_now.Length - 1)] = command;
                Volatile.Write(ref _nowWritten, at + 1);
                return;
            }
        }
        _nowSpilled = true;
        Enqueue(command);
    }

    bool TryPush(in AudioCommand command)
    {
        var at = _written;
        if (at - Volatile.Read(ref _tail) >= _ring.Length) return false;
        _ring[at & _mask] = command;
        _written = at + 1;
        return true;
    }

    /// <summary>Consumer side (audio thread): takes the next command, clearing its slot's reference.</summary>
    public bool TryDequeue(out AudioCommand command)
    {
        var now = _nowTail;
        if (now < Volatile.Read(ref _nowWritten))
        {
            ref var n = ref _now[now & (_now.Length - 1)];
            command = n;
            n.Ref = null;
            Volatile.Write(ref _nowTail, now + 1);
            return true;
        }
        var tail = _tail;
        if (tail >= Volatile.Read(ref _head))
        {
            command = default;
            return false;
        }
        ref var slot = ref _ring[tail & _mask];
        command = slot;
        slot.Ref = null;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }
}
