namespace Tunelark.Analytics;

/// <summary>
/// The attribution service's six-character event tokens, one per event. These are deployment settings issued
/// by the attribution service, not secrets; a deployment with its own account replaces the values here.
/// </summary>
public static class AttributionEventTokens
{
    public const string APP_ACCEPTED_POLICIES = "tl7a01";
    public const string APP_SOUND_LEVEL_CHANGED = "tl7a02";
    public const string GAME_PACK_OPENED = "tl7a03";
    public const string GAME_BACK_TOUCHED = "tl7a04";
    public const string GAME_HELP_TOUCHED = "tl7a05";
    public const string GAME_RECORD_TOUCHED = "tl7a06";
    public const string GAME_RECORD_SAVED = "tl7a07";
    public const string GAME_EFFECT_TOUCHED = "tl7a08";
    public const string GAME_LIBRARY_OPENED = "tl7a09";
    public const string TAPBAR_LIBRARY_TOUCHED = "tl7a10";
    public const string TAPBAR_MY_RECORDS_TOUCHED = "tl7a11";
    public const string TAPBAR_MORE_TOUCHED = "tl7a12";
    public const string LIBRARY_PREVIEW_PLAY_TOUCHED = "tl7a13";
    public const string LIBRARY_PREVIEW_PAUSE_TOUCHED = "tl7a14";
    public const string MY_RECORDS_PLAY_TOUCHED = "tl7a15";
    public const string MY_RECORDS_PAUSE_TOUCHED = "tl7a16";
    public const string MY_RECORDS_MORE_TOUCHED = "tl7a17";
    public const string MY_RECORDS_DELETE_TOUCHED = "tl7a18";
}
