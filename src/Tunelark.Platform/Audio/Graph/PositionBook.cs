using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Audio.Graph;

/// <summary>
/// The positions handed out as float seconds during the current frame, with the exact frame each stands for.
/// A float cannot hold every frame of a long clip, so a value read from one source and written to another is
/// mapped back through this book instead of being rounded (main thread only).
/// </summary>
internal sealed class PositionBook
{
    const int Size = 64;
    readonly FrameClock _clock;
    readonly float[] _seconds = new float[Size];
    readonly long[] _frames = new long[Size];
    int _count;
    long _frame = -1;

    public PositionBook(FrameClock clock) => _clock = clock;

    public void Note(float seconds, long frames)
    {
        Roll();
        for (var i = 0; i < _count; i++)
            if (_seconds[i] == seconds && _frames[i] == frames) return;
        var at = _count < Size ? _count++ : Size - 1;
        _seconds[at] = seconds;
        _frames[at] = frames;
    }

    public bool TryFind(float seconds, out long frames)
    {
        Roll();
        for (var i = _count - 1; i >= 0; i--)
        {
            if (_seconds[i] != seconds) continue;
            frames = _frames[i];
            return true;
        }
        frames = 0;
        return false;
    }

    void Roll()
    {
        if (_frame == _clock.frameCount) return;
        _frame = _clock.frameCount;
        _count = 0;
    }
}
