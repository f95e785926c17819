namespace Utils;

/// <summary>Board sizes.</summary>
public static class Defaults
{
    /// <summary>Device slots on the board.</summary>
    public const int LOOP_POINTS_COUNT = 6;

    /// <summary>Loop items in the palette.</summary>
    public const int LOOPS_COUNT = 12;
}
