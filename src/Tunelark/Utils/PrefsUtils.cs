namespace Utils;

/// <summary>Keys of the persistent preferences. An absent integer reads 0, an absent string "".</summary>
public static class PrefsUtils
{
    public const string LEVEL = "Level";
    public const string LEVEL_ID = "LevelID";
    public const string GDPR_APPLIED = "GdprApplied";
    public const string ONBOARDING_WATCHED = "OnboardingWatched";
    public const string TRACK_PLAYED = "Track Played";
    public const string HELP_OPENED = "Help Opened";
    public const string EFFECT = "Effect";
    public const string PACK_OPENED_COUNT = "Pack Opened Count";

    // Reserved: nothing reads or writes these yet.
    public const string SHOW_RATE_AFTER = "Show Rate after";
    public const string SESSION_COUNT = "Session Count";
    public const string COMPLETED_SESSION_COUNT = "Completed Session Count";
}
