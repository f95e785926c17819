using Tunelark.Platform.Storage;

namespace Tunelark.LoopEngine;

/// <summary>A palette loop's clip on its way: the path it is read from, and its load (null when none could start).</summary>
public sealed record LoopClipLoad(string SoundPath, AsyncLoad? Load);
