namespace Tunelark.Fuzz;

/// <summary>
/// One input format of the app. <see cref="Run"/> feeds an input to the real reader and returns its outcome
/// ("ok ..." or the documented error, with numbers and quoted text blanked so the outcomes can be counted);
/// anything else it throws is a finding.
/// </summary>
public interface IFuzzTarget
{
    string Name { get; }

    /// <summary>Inputs to mutate: shipped files and the regression corpus.</summary>
    IReadOnlyList<byte[]> Seeds(string repoRoot);

    /// <summary>An aimed mutation of the format's own fields.</summary>
    byte[] Aim(byte[] input, Mutation m);

    /// <summary>Makes checksums right again (most of the time, so the parsers behind them are reached).</summary>
    byte[] Fix(byte[] input, uint choice);

    string Run(byte[] input);
}
