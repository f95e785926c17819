/*
 * Checks what AnalyticsManager passes on to the social, analytics and attribution services. The
 * base class listens to the three ports and fills Journal, Social, Analytics and Attributed, so a
 * test sets preferences, calls the manager and reads those lists and the captured log. The events
 * differ in where their parameters come from: the arguments, the open pack in the preferences, or
 * the map kept in manager.parameters from an earlier call. Preferences therefore have to be set
 * before the call that reads them. The last tests cover the written events file, a failed write
 * and the attribution tokens.
 */
using System.Text.Json;
using Tunelark.Analytics;
using Tunelark.Host;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Tests.Analytics;

public sealed class AnalyticsEventTests : AnalyticsTest
{
    /// <summary>
    /// Keeps the list order, so one array comparison checks names, values and order together.
    /// </summary>
    static string[] Texts(IReadOnlyList<AnalyticsParameter> ps) => ps.Select(p => p.Name + "=" + p.Value).ToArray();

    static string[] Callbacks(AttributionEvent e) => e.CallbackParameters.Select(p => p.Key + "=" + p.Value).ToArray();

    /// <summary>
    /// The pack id and the total have separate sources: the first is the argument, the second the
    /// stored PACK_OPENED_COUNT, set to 1 here and expected as total=1.
    /// </summary>
    [Fact]
    public void First_pack_opening_reaches_the_three_services_in_order_with_texts_for_the_analytics_service()
    {
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 12);
        Prefs.SetInt(PrefsUtils.PACK_OPENED_COUNT, 1);
        var manager = NewManager();

        manager.GamePackOpened(12, false);

        Assert.Equal(new[] { "social game_pack_opened", "analytics game_pack_opened", "attribution " + AttributionEventTokens.GAME_PACK_OPENED }, Journal);
        var map = Social.Single().Map!;
        // The social service gets the raw typed values, int and bool, while the other two get the
        // same four values as text: false here, "False" below.
        Assert.Equal(new object[] { 12, -1, false, 1 }, map.Values.ToArray());
        Assert.Equal(new[] { "pack_id=12", "sound_off=-1", "is_continues=False", "total=1" }, Texts(Analytics.Single().Parameters));
        Assert.Equal(new[] { "pack_id=12", "sound_off=-1", "is_continues=False", "total=1" }, Callbacks(Attributed.Single()));
        // The manager's own line comes after the services got the event.
        Assert.Equal("ANALYTICS MANAGER, game_pack_opened: Pack ID: 12, Sound Off: -1, IsContinues: False, Total: 1", Debug.Lines[^1]);
        Assert.Equal("game_pack_opened", manager.eventName);
    }

    /// <summary>
    /// Integers rather than enum names, because the cast accepts a value without checking it: -1
    /// must give direction 0, and 0, 1 and 5 must all give 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    public void Volume_key_direction_is_zero_only_for_volume_down(int key, int direction)
    {
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 3);
        var manager = NewManager();

        manager.SoundLevelChanged((VolumeButtonsEventType)key, null);

        Assert.Equal(new[] { "pack_id=3", "direction=" + direction }, Texts(Analytics.Single().Parameters));
        // Besides sending the event, the manager keeps the values in its own fields, and the pack
        // id there is the stored LEVEL_ID.
        Assert.Equal((3, direction), (manager.level_id, manager.direction));
        Assert.Equal($"ANALYTICS MANAGER, app_sound_level_changed: Pack ID: 3, Direction: {direction}", Debug.Lines[^1]);
    }

    [Fact]
    public void Effect_event_carries_the_open_pack_and_the_name()
    {
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 4);
        NewManager().GameEffectTouched("tremolo");

        Assert.Equal(new[] { "pack_id=4", "effect_name=tremolo" }, Texts(Analytics.Single().Parameters));
        Assert.Equal("ANALYTICS MANAGER, game_effect_touched: Pack ID: 4, Effect name: tremolo", Debug.Lines[^1]);
    }

    /// <summary>
    /// Method, event name and attribution token for the events that carry just the pack id. The
    /// methods are named with nameof, so a rename breaks the build and not the lookup at run time.
    /// </summary>
    public static TheoryData<string, string, string> PackIdEvents => new()
    {
        { nameof(AnalyticsManager.GameBackTouched), "game_back_touched", AttributionEventTokens.GAME_BACK_TOUCHED },
        { nameof(AnalyticsManager.GameHelpTouched), "game_help_touched", AttributionEventTokens.GAME_HELP_TOUCHED },
        { nameof(AnalyticsManager.GameRecordTouched), "game_record_touched", AttributionEventTokens.GAME_RECORD_TOUCHED },
        { nameof(AnalyticsManager.GameRecordSaved), "game_record_saved", AttributionEventTokens.GAME_RECORD_SAVED },
        { nameof(AnalyticsManager.GameLibraryOpened), "game_library_opened", AttributionEventTokens.GAME_LIBRARY_OPENED },
    };

    /// <summary>
    /// The effect event comes first so that a stored map exists. LEVEL_ID changes to 21 after that,
    /// so a pack id cached at creation or at the first event would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackIdEvents))]
    public void Pack_id_events_read_the_open_pack_at_the_moment_and_keep_the_stored_map(string method, string name, string token)
    {
        var manager = NewManager();
        manager.GameEffectTouched("chorus");
        var stored = manager.parameters;
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 21);

        // Reflection finds the method by name, which needs it to be public, without overloads and
        // without parameters.
        typeof(AnalyticsManager).GetMethod(method)!.Invoke(manager, null);

        // Read from the end of the list, since the effect event is already in it.
        Assert.Equal(new[] { "pack_id=21" }, Texts(Analytics[^1].Parameters));
        Assert.Equal(new[] { "pack_id=21" }, Callbacks(Attributed[^1]));
        Assert.Equal(token, Attributed[^1].EventToken);
        Assert.Equal(name, Social[^1].Name);
        // There is no comma after MANAGER here, unlike the lines of the pack-opened, volume and
        // effect events; the log text is compared exactly.
        Assert.Equal($"ANALYTICS MANAGER {name}: Pack ID: 21", Debug.Lines[^1]);
        // The same instance, not just equal contents: a pack-id event builds a map of its own and
        // leaves the stored one in place.
        Assert.Same(stored, manager.parameters);
    }

    /// <summary>
    /// The open pack is 2 and the argument is 7, so a 7 in all three services can only come from
    /// the argument.
    /// </summary>
    [Theory]
    [InlineData(true, "library_preview_play_touched")]
    [InlineData(false, "library_preview_pause_touched")]
    public void Preview_events_send_the_given_pack_not_the_open_one(bool play, string name)
    {
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 2);
        var manager = NewManager();

        if (play) manager.LibraryPreviewPlayTouched(7);
        else manager.LibraryPreviewPauseTouched(7);

        Assert.Equal(7, Social.Single().Map!["pack_id"]);
        Assert.Equal(new[] { "pack_id=7" }, Texts(Analytics.Single().Parameters));
        Assert.Equal(new[] { "pack_id=7" }, Callbacks(Attributed.Single()));
        Assert.Equal($"ANALYTICS MANAGER {name}: Pack ID: 7", Debug.Lines[^1]);
        // A new manager has no stored map, and a preview event must not leave one behind.
        Assert.Null(manager.parameters);
    }

    public static TheoryData<string, string> ParameterlessEvents => new()
    {
        { nameof(AnalyticsManager.AcceptedPolicies), "app_accepted_policies" },
        { nameof(AnalyticsManager.TapbarLibraryTouched), "tapbar_library_touched" },
        { nameof(AnalyticsManager.TapbarMyRecordsTouched), "tapbar_my_records_touched" },
        { nameof(AnalyticsManager.TapbarMoreTouched), "tapbar_more_touched" },
        { nameof(AnalyticsManager.MyRecordsPlayTouched), "my_records_play_touched" },
        { nameof(AnalyticsManager.MyRecordsPauseTouched), "my_records_pause_touched" },
        { nameof(AnalyticsManager.MyRecordsMoreTouched), "my_records_more_touched" },
        { nameof(AnalyticsManager.MyRecordsDeleteTouched), "my_records_delete_touched" },
    };

    /// <summary>
    /// Sends the same event twice. The first time nothing is stored; the second time the map of
    /// GamePackOpened(5, true) goes along, although the event itself takes no parameters.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParameterlessEvents))]
    public void Events_without_parameters_send_nothing_at_first_and_then_the_last_stored_map(string method, string name)
    {
        var manager = NewManager();
        var send = () => typeof(AnalyticsManager).GetMethod(method)!.Invoke(manager, null);

        send();
        // With no stored map the social service receives null, while the other two receive empty
        // lists.
        Assert.Null(Social[^1].Map);
        Assert.Empty(Analytics[^1].Parameters);
        Assert.Empty(Attributed[^1].CallbackParameters);
        Assert.Equal("ANALYTICS MANAGER " + name, Debug.Lines[^1]);

        Prefs.SetInt(PrefsUtils.PACK_OPENED_COUNT, 2);
        manager.GamePackOpened(5, true);
        manager.LibraryPreviewPlayTouched(9); // a pack-id event does not replace the stored map
        send();
        Assert.Equal(new[] { "pack_id=5", "sound_off=-1", "is_continues=True", "total=2" }, Texts(Analytics[^1].Parameters));
        Assert.Equal(new[] { "pack_id=5", "sound_off=-1", "is_continues=True", "total=2" }, Callbacks(Attributed[^1]));
        Assert.Equal(name, Social[^1].Name);
    }

    /// <summary>
    /// The keys go in as b, a, c, d, so the result also shows that insertion order is kept and not
    /// sorted. Null and an empty map both give an empty list.
    /// </summary>
    [Fact]
    public void Parameter_texts_are_invariant_decimals_and_capitalised_booleans()
    {
        var map = new OrderedDictionary<string, object> { { "b", -1234567 }, { "a", true }, { "c", "x y" }, { "d", false } };

        var ps = AnalyticsManager.ToAnalyticsParameters(map);

        Assert.Equal(new[] { "b=-1234567", "a=True", "c=x y", "d=False" }, Texts(ps));
        Assert.Empty(AnalyticsManager.ToAnalyticsParameters(null));
        Assert.Empty(AnalyticsManager.ToAnalyticsParameters(new OrderedDictionary<string, object>()));
    }

    [Fact]
    public void A_short_session_leaves_one_json_line_per_event_in_the_data_folder()
    {
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 1);
        Prefs.SetInt(PrefsUtils.PACK_OPENED_COUNT, 1);
        var manager = NewManager();
        // A second of slack on either side keeps rounding in the written time from failing the
        // range check.
        var before = DateTime.UtcNow.AddSeconds(-1);

        // The order of these calls fixes the indexes used on the parsed lines below.
        manager.AcceptedPolicies();
        manager.GamePackOpened(1, false);
        manager.GameEffectTouched("flanger");
        manager.TapbarMoreTouched();
        manager.LibraryPreviewPlayTouched(3);

        var lines = File.ReadAllLines(EventsFile);
        Assert.Equal(5, lines.Length);
        // Checked on the raw bytes, because File.ReadAllLines drops a byte-order mark silently.
        Assert.Equal((byte)'{', File.ReadAllBytes(EventsFile)[0]); // no byte-order mark before the first line
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "app_accepted_policies", "game_pack_opened", "game_effect_touched", "tapbar_more_touched", "library_preview_play_touched" },
            parsed.Select(e => e.GetProperty("name").GetString()));
        Assert.Empty(parsed[0].GetProperty("parameters").EnumerateObject());
        Assert.Equal(new[] { "pack_id=1", "sound_off=-1", "is_continues=False", "total=1" },
            parsed[1].GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        Assert.Equal(new[] { "pack_id=1", "effect_name=flanger" },
            parsed[3].GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        foreach (var e in parsed)
        {
            var t = e.GetProperty("time").GetDateTime().ToUniversalTime();
            Assert.InRange(t, before, DateTime.UtcNow.AddSeconds(1));
        }
    }

    /// <summary>
    /// Opening a folder as a file fails, which forces the write error. The event must still reach
    /// all three listeners, and the manager's own line still comes last, after the error.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_the_other_services_still_get_the_event()
    {
        AppAnalytics.FilePath = Dir; // a folder, not a file
        Prefs.SetInt(PrefsUtils.LEVEL_ID, 4);
        NewManager().GameBackTouched();

        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: APP ANALYTICS: could not write event 'game_back_touched'"));
        Assert.Equal(3, Journal.Count);
        Assert.Equal("ANALYTICS MANAGER game_back_touched: Pack ID: 4", Debug.Lines[^1]);
    }

    [Fact]
    public void The_attribution_port_refuses_a_token_that_is_not_six_characters()
    {
        Attribution.TrackEvent(new AttributionEvent("abc"));

        Assert.Empty(Attributed);
        Assert.Contains(Debug.Lines, l => l.StartsWith("ERROR: ATTRIBUTION: malformed event token 'abc'"));
    }

    /// <summary>
    /// Reads the public fields by reflection, so a token added later is checked without touching
    /// this test.
    /// </summary>
    [Fact]
    public void Every_token_has_six_characters_and_none_repeats()
    {
        var tokens = typeof(AttributionEventTokens).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();

        Assert.All(tokens, t => Assert.Equal(6, t.Length));
        Assert.Equal(tokens.Length, tokens.Distinct().Count());
    }
}
