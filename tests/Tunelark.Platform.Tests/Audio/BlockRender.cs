using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>Interleaved stereo through a processor in fixed-size blocks, for comparing block sizes.</summary>
internal static class BlockRender
{
    /// <summary>
    /// Runs <paramref name="stereo"/> through <paramref name="processor"/> in place, <paramref name="block"/> frames
    /// at a time, calling <paramref name="setParameters"/> with the segment's number before each run of
    /// <paramref name="segment"/> frames (so changes land mid-block for most block sizes).
    /// </summary>
    public static float[] Run(IGroupProcessor processor, float[] stereo, int block, int segment, Action<int> setParameters)
    {
        var frames = stereo.Length / 2;
        var piece = new float[block * 2];
        for (int at = 0, step = 0; at < frames; step++)
        {
            setParameters(step);
            var end = Math.Min(frames, at + segment);
            while (at < end)
            {
                var n = Math.Min(block, end - at);
                Array.Copy(stereo, at * 2, piece, 0, n * 2);
                processor.Process(piece, n);
                Array.Copy(piece, 0, stereo, at * 2, n * 2);
                at += n;
            }
        }
        return stereo;
    }
}
