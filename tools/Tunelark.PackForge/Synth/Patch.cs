namespace Tunelark.PackForge.Synth;

/// <summary>The settings of a subtractive voice: oscillator mix, unison, filter with its envelope, amp envelope.</summary>
internal sealed record Patch
{
    public double Saw = 1, Square, Sine, Tri, SubOctave;
    /// <summary>White noise into the filter: breath for a flute.</summary>
    public double Noise;
    /// <summary>A band of noise around <see cref="AirHz"/> past the filter, under the amp envelope: a pad's shimmer.</summary>
    public double Air, AirHz = 4500;
    public double PulseWidth = 0.5;
    public int Unison = 1;
    public double DetuneCents;
    public double Cutoff = 2000, Resonance = 0.7;
    /// <summary>Filter envelope depth in octaves above the cutoff, decaying with FilterDecay.</summary>
    public double FilterEnv, FilterDecay = 0.2;
    /// <summary>Cutoff follows the note: 1 means it moves one octave per octave.</summary>
    public double KeyTrack = 0.5;
    public double A = 0.005, D = 0.25, S = 0.7, Rel = 0.12;
    public double VibratoDepth, VibratoRate = 5.0, VibratoDelay = 0.25;
    public double Drive = 1.0;
    public double Glide = 0.06;
    public double Gain = 1.0;
    public bool HighPass;
}
