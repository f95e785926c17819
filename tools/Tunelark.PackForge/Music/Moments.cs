using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Music;

/// <summary>Parts that happen at a moment of the loop rather than on a repeating grid: fills, crashes, risers, scratches.</summary>
internal static class Moments
{
    /// <summary>A tom fill in one bar: each hit a step lower than the last.</summary>
    public static void Fill(LoopContext ctx, int bar, string pattern, double highHz, double lowHz, float gain, double decay = 0.2)
    {
        var hits = Enumerable.Range(0, Math.Min(16, pattern.Length)).Where(i => pattern[i] != '.').ToArray();
        for (int k = 0; k < hits.Length; k++)
        {
            double f = hits.Length == 1 ? highHz : highHz * Math.Pow(lowHz / highHz, k / (double)(hits.Length - 1));
            float vel = pattern[hits[k]] == 'X' ? 1.2f : pattern[hits[k]] == 'o' ? 0.6f : 1f;
            float pan = (float)(0.5 - k / (double)Math.Max(1, hits.Length - 1));
            ctx.Hit(Drums.Tom(ctx.Rng, f, decay), bar * 16 + hits[k], gain * vel, pan);
        }
    }

    public static void Crash(LoopContext ctx, double step, float gain, double decay = 1.1, double tune = 1.3)
    {
        var l = Drums.Metal(ctx.Rng, decay, tune, 0.55, 4500);
        var r = Drums.Metal(ctx.Rng, decay, tune * 1.01, 0.55, 4500);
        ctx.Hit(l, step, gain, -0.5f);
        ctx.Hit(r, step, gain, 0.5f);
    }

    /// <summary>A riser over the last <paramref name="bars"/> bars, reaching its top at the loop end.</summary>
    public static void Riser(LoopContext ctx, int bars, float gain, double fromHz = 300, double toHz = 9000, int toneMidi = 60)
    {
        int frames = (int)Math.Round(bars * 16 * ctx.StepFrames);
        var l = Fx.Riser(ctx.Rng, frames, fromHz, toHz, toneMidi);
        var r = Fx.Riser(ctx.Rng, frames, fromHz * 1.1, toHz, toneMidi);
        long start = ctx.Frames - frames;
        ctx.HitAt(l, start, gain, -0.7f);
        ctx.HitAt(r, start, gain, 0.7f);
    }

    /// <summary>A scratch phrase of <paramref name="strokes"/> strokes over <paramref name="steps"/> sixteenths.</summary>
    public static void Scratch(LoopContext ctx, float[] source, double step, double steps, int strokes, float gain, float pan = 0)
    {
        var s = Fx.Scratch(ctx.Rng, source, steps * ctx.StepSeconds, strokes);
        ctx.Hit(s, step, gain, pan);
    }

    /// <summary>A sung "ah" to scratch, as a record would hold it.</summary>
    public static float[] ScratchSource(LoopContext ctx, int midi) =>
        Vocal.Sing(ctx.Rng, midi, 0.5, 'a', 'o', vibrato: 0, breath: 0.2, attack: 0.005);
}
