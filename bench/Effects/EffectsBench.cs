using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Tunelark.Bench.Effects;

/// <summary>Time and allocations of the pad's per-frame work: pointer movement, the four parameter updates, the volume hold.</summary>
[MemoryDiagnoser]
public class EffectsBench
{
    EffectsRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new EffectsRig();
        _rig.Press();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _rig.IdleFrame();

    [Benchmark]
    public void PadFrame() => _rig.PadFrame();

    [Benchmark]
    public void ParameterWrites() => _rig.ParameterWrites();

    /// <summary>
    /// `effects` prints the allocation figures (bytes per frame over many frames, after warm-up), each effect's cost
    /// per buffer and its oversampling's, and then runs the BenchmarkDotNet timings; `effects --quick` prints the
    /// figures only.
    /// </summary>
    public static int Run(string[] args)
    {
        // The pad's control path (pointer, parameters, volume hold, audio) allocates nothing. The readout's words are
        // a new string whenever the values they show change, so they are measured apart, against one string a frame.
        var rig = new EffectsRig(readout: false);
        rig.Press();
        var pad = Measure(rig.PadFrame);
        var writes = Measure(rig.ParameterWrites);
        var shown = new EffectsRig(readout: true);
        shown.Press();
        var readout = Measure(shown.PadFrame);
        Console.WriteLine($"effects pad-frame bytes-per-frame: {pad}");
        Console.WriteLine($"effects parameter-writes bytes-per-frame: {writes}");
        Console.WriteLine($"effects pad-frame-with-readout bytes-per-frame: {readout} (at most {ReadoutStringBytes} allowed: one readout text a frame)");

        // For the record: the tremolo writes its log lines every step, and formatting them allocates.
        var tremolo = new EffectsRig();
        tremolo.Effects.SwitchEffect("tremolo");
        tremolo.Press();
        Console.WriteLine($"effects tremolo-frame bytes-per-frame (log lines included): {Measure(tremolo.IdleFrame)}");
        var costs = EffectsCost.Lines();
        foreach (var line in costs) Console.WriteLine(line);
        if (!args.Contains("--quick")) BenchmarkRunner.Run<EffectsBench>();
        return pad == 0 && writes == 0 && readout <= ReadoutStringBytes && costs[^1].EndsWith(": 0", StringComparison.Ordinal) ? 0 : 1;
    }

    /// <summary>One readout text a frame: its string (about 40 characters) and the formatting of its two values.</summary>
    const int ReadoutStringBytes = 256;

    static double Measure(Action frame)
    {
        for (var i = 0; i < 2000; i++) frame();
        const int n = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < n; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    }
}
