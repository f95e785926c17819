/*
 * Gives the difficulty levels as numbers and as words; Normal's counterpart is MEDIUM.
 */
namespace Utils;

public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>Difficulty words.</summary>
public static class Diff
{
    public const string EASY = "EASY";
    public const string MEDIUM = "MEDIUM";
    public const string HARD = "HARD";
}
