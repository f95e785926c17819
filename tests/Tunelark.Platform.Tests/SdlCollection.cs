namespace Tunelark.Platform.Tests;

/// <summary>
/// Cases that open SDL's video or audio, or claim the process for a runtime: that state belongs to the whole
/// process, so these run one at a time, after the rest (which run side by side, each on a runtime of its own).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string Name = "SDL";
}
