namespace Tunelark.Library;

/// <summary>
/// One recording as the folder listing found it: its file, its name (the file name without its final ".wav"),
/// when it was made (local time), its duration from the WAV header, and why it cannot be played, if it cannot.
/// </summary>
public sealed record RecordInfo(string Path, string Name, DateTime Created, double Seconds, string? Problem);
