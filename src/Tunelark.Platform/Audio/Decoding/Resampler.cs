/*
 * Walks the output frames, maps each to a fractional position in the source and blends the four
 * input frames around it, channel by channel. The decoders call OutputFrames before decoding to
 * hold the resampled size to the limits, and Resample sizes its array by the same formula, so the
 * two agree. At supplies the neighbours and repeats the edge frame where they fall outside the
 * clip.
 */
namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Sample-rate conversion by 4-point cubic Hermite (Catmull-Rom) interpolation. The output has
/// round(frames * to / from) frames, so a loop keeps its length in time.
/// </summary>
public static class Resampler
{
    /// <summary>The frames <see cref="Resample"/> makes of <paramref name="frames"/>, known before anything is allocated.</summary>
    public static long OutputFrames(long frames, int fromRate, int toRate) =>
        fromRate == toRate ? frames : (long)Math.Round((double)frames * toRate / fromRate);

    public static float[] Resample(float[] interleaved, int channels, int fromRate, int toRate)
    {
        // Equal rates hand back the caller's own array, not a copy.
        if (fromRate == toRate) return interleaved;
        var inFrames = interleaved.Length / channels;
        var outFrames = OutputFrames(inFrames, fromRate, toRate);
        if (outFrames > Array.MaxLength / Math.Max(1, channels))
            throw new AudioDecodeException($"{inFrames} frames at {fromRate} Hz are too many to resample to {toRate} Hz");
        var output = new float[outFrames * channels];
        // At would clamp to frame -1 in an empty clip, so the loop must not run.
        if (inFrames == 0) return output;
        var step = (double)fromRate / toRate;
        for (long o = 0; o < outFrames; o++)
        {
            // From 44100 to 48000 Hz the step is 0.91875, so output frame 2 sits at 1.8375: i is 1
            // and t is 0.8375.
            var pos = o * step;
            var i = (long)pos;
            var t = (float)(pos - i);
            for (var c = 0; c < channels; c++)
            {
                var y0 = At(interleaved, channels, inFrames, i - 1, c);
                var y1 = At(interleaved, channels, inFrames, i, c);
                var y2 = At(interleaved, channels, inFrames, i + 1, c);
                var y3 = At(interleaved, channels, inFrames, i + 2, c);
                // The cubic gives y1 at t = 0 and y2 at t = 1, so neighbouring spans meet without
                // a jump.
                var a = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
                var b = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
                var cc = -0.5f * y0 + 0.5f * y2;
                output[o * channels + c] = ((a * t + b) * t + cc) * t + y1;
            }
        }
        return output;
    }

    static float At(float[] data, int channels, long frames, long i, int c)
    {
        if (i < 0) i = 0;
        else if (i >= frames) i = frames - 1;
        return data[i * channels + c];
    }
}
