using System.Text;

namespace Tunelark.Platform.Services.Analytics;

/// <summary>An attribution event: a six-character token and its callback parameters.</summary>
public sealed class AttributionEvent
{
    readonly List<KeyValuePair<string, string>> _callbackParameters = new();

    public AttributionEvent(string eventToken) => EventToken = eventToken ?? "";

    public string EventToken { get; }

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    public void AddCallbackParameter(string key, string value) => _callbackParameters.Add(new(key, value));
}

/// <summary>
/// The attribution service on the desktop: a local port that logs the events it tracks.
/// Nothing leaves the machine. Main thread.
/// </summary>
public sealed class AttributionPort
{
    const string Tag = "ATTRIBUTION: ";

    /// <summary>Raised for every tracked event.</summary>
    public event Action<AttributionEvent>? EventTracked;

    /// <summary>Tracks the event. A token that is not six characters is logged as an error and not tracked.</summary>
    public void TrackEvent(AttributionEvent e)
    {
        if (e.EventToken.Length != 6)
        {
            Diagnostics.Debug.LogError(Tag + "malformed event token '" + e.EventToken + "' (six characters expected); event not tracked.");
            return;
        }
        var sb = new StringBuilder(Tag).Append("track ").Append(e.EventToken).Append(" {");
        for (var i = 0; i < e.CallbackParameters.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(e.CallbackParameters[i].Key).Append(": ").Append(e.CallbackParameters[i].Value);
        }
        Diagnostics.Debug.Log(sb.Append('}').ToString());
        EventTracked?.Invoke(e);
    }
}

/// <summary>The current runtime's attribution port (see <see cref="AttributionPort"/>).</summary>
public static class Attribution
{
    static AttributionPort Port => EngineRuntime.Current.Services.Attribution;

    public static event Action<AttributionEvent>? EventTracked
    {
        add => Port.EventTracked += value;
        remove => Port.EventTracked -= value;
    }

    public static void TrackEvent(AttributionEvent e) => Port.TrackEvent(e);
}
