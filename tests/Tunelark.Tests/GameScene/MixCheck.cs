namespace Tunelark.Tests.GameScene;

/// <summary>Explains a rendered mix as loops playing together at one position.</summary>
public static class MixCheck
{
    /// <summary>
    /// The clip position k at which the first frame of <paramref name="mix"/> (interleaved stereo) lies when every
    /// clip (interleaved stereo, same length) plays at position k + n at volume 0.5; -1 when no single position
    /// explains the output within <paramref name="tolerance"/>.
    /// </summary>
    public static int CommonPosition(IReadOnlyList<float> mix, IReadOnlyList<float[]> clips, float tolerance = 1e-5f)
    {
        var length = clips[0].Length / 2;
        var frames = mix.Count / 2;
        float Expected(int k, int n)
        {
            var p = (k + n) % length;
            var sum = 0f;
            for (var c = 0; c < clips.Count; c++) sum += 0.5f * clips[c][2 * p];
            return sum;
        }
        for (var k = 0; k < length; k++)
        {
            var ok = true;
            for (var n = 0; n < frames && ok; n++)
                ok = Math.Abs(mix[2 * n] - Expected(k, n)) < tolerance;
            if (ok) return k;
        }
        return -1;
    }
}
