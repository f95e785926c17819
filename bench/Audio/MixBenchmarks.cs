using BenchmarkDotNet.Attributes;

namespace Tunelark.Bench.Audio;

/// <summary>One 512-frame buffer of six looping stereo sources through each group, and the full path.</summary>
[MemoryDiagnoser]
public class MixBenchmarks
{
    AudioBoard? _board;

    [Params("Master", "Chorus", "Distortion", "Flanger", "Equalizer", "FullBoard")]
    public string Path { get; set; } = "Master";

    [GlobalSetup]
    public void Setup() => _board = Path == "FullBoard" ? new AudioBoard("Equalizer", fullPath: true) : new AudioBoard(Path, fullPath: false);

    [GlobalCleanup]
    public void Cleanup() => _board?.Dispose();

    [Benchmark]
    public void RenderBuffer() => _board!.Render();
}
