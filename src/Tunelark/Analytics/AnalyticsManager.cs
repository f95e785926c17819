using System.Globalization;
using Tunelark.Host;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Analytics;

/// <summary>
/// One named usage event per user action, sent in this order to the social app-events service, the app-analytics
/// service and the attribution service. Its node survives scene changes; one second after it first starts it
/// creates the services' start-up objects from <see cref="sdkTemplates"/>.
/// </summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    public const string TAG = "ANALYTICS MANAGER";

    /// <summary>Builders of the services' start-up objects, each creating its node under the given parent. Scene setting.</summary>
    public List<Func<Node, Node>> sdkTemplates = new();

    public string eventName = "";

    /// <summary>
    /// The map of the latest volume-key, pack-opened or effect event; events without parameters of their own
    /// send this map as it stands (none before the first of those events).
    /// </summary>
    public OrderedDictionary<string, object>? parameters;

    public int level_id;
    public int direction;
    public AttributionEvent? attributionEvent;

    protected override void Awake() => Node.DontDestroyOnLoad();

    protected override void Start() => Invoke(nameof(InitAllSdk), 1f);

    /// <summary>Creates one object from each template, in list order, under the manager's node.</summary>
    internal void InitAllSdk()
    {
        foreach (var template in sdkTemplates)
        {
            var node = template(Node);
            if (node.Parent != Node) node.SetParent(Node, false);
        }
    }

    static int OpenPackId => LoopEngine.OpenPack.ReportedId;

    public void AcceptedPolicies() => LogEventWithoutParameters("app_accepted_policies", AttributionEventTokens.APP_ACCEPTED_POLICIES);

    /// <summary>Listener of the volume-key event: direction 0 for volume down, 1 for any other key.</summary>
    public void SoundLevelChanged(VolumeButtonsEventType e, VolumeButtons? ctrl)
    {
        eventName = "app_sound_level_changed";
        level_id = OpenPackId;
        direction = e == VolumeButtonsEventType.VolumeDown ? 0 : 1;
        parameters = new OrderedDictionary<string, object> { { "pack_id", level_id }, { "direction", direction } };
        Send(AttributionEventTokens.APP_SOUND_LEVEL_CHANGED, parameters);
        Debug.Log(string.Format("{0}, {1}: Pack ID: {2}, Direction: {3}", TAG, eventName, level_id, direction));
    }

    public void GamePackOpened(int level_id, bool isContinues)
    {
        eventName = "game_pack_opened";
        var total = Prefs.GetInt(PrefsUtils.PACK_OPENED_COUNT);
        parameters = new OrderedDictionary<string, object>
        {
            { "pack_id", level_id }, { "sound_off", -1 }, { "is_continues", isContinues }, { "total", total },
        };
        Send(AttributionEventTokens.GAME_PACK_OPENED, parameters);
        Debug.Log(string.Format("{0}, {1}: Pack ID: {2}, Sound Off: {3}, IsContinues: {4}, Total: {5}", TAG, eventName, level_id, -1, isContinues, total));
    }

    public void GameBackTouched() => LogEvent("game_back_touched", AttributionEventTokens.GAME_BACK_TOUCHED);

    public void GameHelpTouched() => LogEvent("game_help_touched", AttributionEventTokens.GAME_HELP_TOUCHED);

    public void GameRecordTouched() => LogEvent("game_record_touched", AttributionEventTokens.GAME_RECORD_TOUCHED);

    public void GameRecordSaved() => LogEvent("game_record_saved", AttributionEventTokens.GAME_RECORD_SAVED);

    public void GameEffectTouched(string effectName)
    {
        eventName = "game_effect_touched";
        var pack = OpenPackId;
        parameters = new OrderedDictionary<string, object> { { "pack_id", pack }, { "effect_name", effectName } };
        Send(AttributionEventTokens.GAME_EFFECT_TOUCHED, parameters);
        Debug.Log(string.Format("{0}, {1}: Pack ID: {2}, Effect name: {3}", TAG, eventName, pack, effectName));
    }

    public void GameLibraryOpened() => LogEvent("game_library_opened", AttributionEventTokens.GAME_LIBRARY_OPENED);

    public void TapbarLibraryTouched() => LogEventWithoutParameters("tapbar_library_touched", AttributionEventTokens.TAPBAR_LIBRARY_TOUCHED);

    public void TapbarMyRecordsTouched() => LogEventWithoutParameters("tapbar_my_records_touched", AttributionEventTokens.TAPBAR_MY_RECORDS_TOUCHED);

    public void TapbarMoreTouched() => LogEventWithoutParameters("tapbar_more_touched", AttributionEventTokens.TAPBAR_MORE_TOUCHED);

    public void LibraryPreviewPlayTouched(int pack_id) => LogEvent("library_preview_play_touched", AttributionEventTokens.LIBRARY_PREVIEW_PLAY_TOUCHED, pack_id);

    public void LibraryPreviewPauseTouched(int pack_id) => LogEvent("library_preview_pause_touched", AttributionEventTokens.LIBRARY_PREVIEW_PAUSE_TOUCHED, pack_id);

    public void MyRecordsPlayTouched() => LogEventWithoutParameters("my_records_play_touched", AttributionEventTokens.MY_RECORDS_PLAY_TOUCHED);

    public void MyRecordsPauseTouched() => LogEventWithoutParameters("my_records_pause_touched", AttributionEventTokens.MY_RECORDS_PAUSE_TOUCHED);

    public void MyRecordsMoreTouched() => LogEventWithoutParameters("my_records_more_touched", AttributionEventTokens.MY_RECORDS_MORE_TOUCHED);

    public void MyRecordsDeleteTouched() => LogEventWithoutParameters("my_records_delete_touched", AttributionEventTokens.MY_RECORDS_DELETE_TOUCHED);

    /// <summary>An event whose only parameter is the open pack.</summary>
    void LogEvent(string eventName, string attributionToken) => LogEvent(eventName, attributionToken, OpenPackId);

    /// <summary>An event whose only parameter is the given pack; <see cref="parameters"/> stays as it is.</summary>
    void LogEvent(string eventName, string attributionToken, int level_id)
    {
        this.eventName = eventName;
        var map = new OrderedDictionary<string, object> { { "pack_id", level_id } };
        Send(attributionToken, map);
        Debug.Log(string.Format("{0} {1}: Pack ID: {2}", TAG, eventName, level_id));
    }

    /// <summary>An event without parameters of its own: it carries the stored <see cref="parameters"/> map.</summary>
    void LogEventWithoutParameters(string eventName, string attributionToken)
    {
        this.eventName = eventName;
        Send(attributionToken, parameters);
        Debug.Log(TAG + " " + eventName);
    }

    void Send(string attributionToken, OrderedDictionary<string, object>? map)
    {
        SocialAppEvents.LogAppEvent(eventName, null, map);
        AppAnalytics.LogEvent(eventName, ToAnalyticsParameters(map));
        LogAttributionEvent(attributionToken, map);
    }

    void LogAttributionEvent(string attributionToken, OrderedDictionary<string, object>? map)
    {
        attributionEvent = new AttributionEvent(attributionToken);
        if (map != null && map.Count > 0)
            foreach (var (key, value) in map)
                attributionEvent.AddCallbackParameter(key, ToText(value));
        Attribution.TrackEvent(attributionEvent);
    }

    /// <summary>One parameter per entry, in map order, its value as text: integers in decimal, booleans "True"/"False".</summary>
    public static AnalyticsParameter[] ToAnalyticsParameters(IReadOnlyDictionary<string, object>? map)
    {
        if (map == null || map.Count == 0) return Array.Empty<AnalyticsParameter>();
        var list = new AnalyticsParameter[map.Count];
        var i = 0;
        foreach (var (key, value) in map) list[i++] = new AnalyticsParameter(key, ToText(value));
        return list;
    }

    static string ToText(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
