using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Audio.Graph;

/// <summary>
/// The positions handed out as float seconds during the current frame, with the exact frame each stands for.
/// A float cannot hold every frame of a long clip, so a value read from one source and written to another is
/// mapped back through this book instead of being rounded (main thread only).
/// </summary>
internal static class PositionBook
{
    const int Size = 64;
    static readonly float[] Seconds = new float[Size];
    static readonly long[] Frames = new long[Size];
    static int _count;
    static long _frame = -1;

    public static void Note(float seconds, long frames)
    {
        Roll();
        for (var i = 0; i < _count; i++)
            if (Seconds[i] == seconds && Frames[i] == frames) return;
        var at = _count < Size ? _count++ : Size - 1;
        Seconds[at] = seconds;
        Frames[at] = frames;
    }

    public static bool TryFind(float seconds, out long frames)
    {
        Roll();
        for (var i = _count - 1; i >= 0; i--)
        {
            if (Seconds[i] != seconds) continue;
            frames = Frames[i];
            return true;
        }
        frames = 0;
        return false;
    }

    static void Roll()
    {
        if (_frame == Time.frameCount) return;
        _frame = Time.frameCount;
        _count = 0;
    }
}
