using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge;

/// <summary>
/// A short arrangement of a pack's loops for the library: an intro of harmony and light drums, a build with a riser,
/// then the drop with everything. Every loop keeps the common timeline, so all of them stay in phase.
/// </summary>
internal static class Preview
{
    const double TargetSeconds = 23.0;

    static bool Named(LoopDef l, params string[] words) => words.Any(w => l.Name.Contains(w, StringComparison.Ordinal));

    public static StereoBuffer Arrange(PackDef pack, IReadOnlyList<StereoBuffer> loops)
    {
        int n = pack.Frames;
        double loopSeconds = n / (double)StereoBuffer.Rate;
        int cycles = Math.Clamp((int)Math.Round(TargetSeconds / loopSeconds), 2, 4);
        var outBuf = new StereoBuffer(n * cycles);

        var defs = pack.Loops;
        int[] Pick(Func<LoopDef, bool> f) => Enumerable.Range(0, defs.Count).Where(i => f(defs[i])).ToArray();
        var light = Pick(l => Named(l, "cymbals", "perc"));
        var core = Pick(l => Named(l, "kick", "clap"));
        if (core.Length == 0) core = Pick(l => Named(l, "beat", "drums"));
        var bass = Pick(l => l.Role == Role.Bass).Take(1).ToArray();
        var harmony = Pick(l => l.Role == Role.Harmony).Take(2).ToArray();
        var lead = Pick(l => l.Role == Role.Lead).Take(1).ToArray();
        var vocal = Pick(l => l.Role == Role.Vocal).Take(1).ToArray();
        var riser = Pick(l => Named(l, "riser")).Take(1).ToArray();
        var chops = Pick(l => l.Role == Role.Vocal).Skip(1).Take(1).ToArray();

        var sections = new List<int[]>();
        var intro = harmony.Concat(light.Take(1)).ToArray();
        if (cycles == 2)
        {
            sections.Add(intro.Concat(riser).ToArray());
        }
        else
        {
            sections.Add(intro);
            sections.Add(intro.Concat(light).Concat(bass).Concat(vocal).Concat(riser).Distinct().ToArray());
        }
        var drop = core.Concat(light).Concat(bass).Concat(harmony).Concat(lead).Concat(vocal).Distinct().ToArray();
        while (sections.Count < cycles)
            sections.Add(sections.Count == cycles - 1 && cycles == 4 ? drop.Concat(chops).ToArray() : drop);

        for (int c = 0; c < cycles; c++)
            foreach (var i in sections[c])
            {
                var src = loops[i];
                int o = c * n;
                for (int f = 0; f < n; f++)
                {
                    outBuf.L[o + f] += src.L[f] * 0.5f;
                    outBuf.R[o + f] += src.R[f] * 0.5f;
                }
            }

        // Fade in briefly, fade out over the last second and a half.
        int fadeIn = 480, fadeOut = (int)(1.5 * StereoBuffer.Rate);
        for (int f = 0; f < outBuf.Frames; f++)
        {
            double g = Math.Min(1.0, f / (double)fadeIn);
            int toEnd = outBuf.Frames - 1 - f;
            if (toEnd < fadeOut) g *= toEnd / (double)fadeOut;
            outBuf.L[f] *= (float)g;
            outBuf.R[f] *= (float)g;
        }
        float peak = outBuf.Peak();
        if (peak > 0.89f) outBuf.Scale(0.89f / peak);
        return outBuf;
    }
}
