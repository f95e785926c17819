using System.Globalization;
using System.Text;

namespace Tunelark.Platform.Services.Analytics;

/// <summary>
/// The social app-events service on the desktop: a local port that logs what it receives.
/// Nothing leaves the machine. Main thread.
/// </summary>
public sealed class SocialAppEventsPort
{
    const string Tag = "SOCIAL APP EVENTS: ";

    public bool IsInitialized { get; private set; }

    /// <summary>Number of app activations reported this run.</summary>
    public int Activations { get; private set; }

    /// <summary>Raised after an app event was received, with its name, value to sum and parameters.</summary>
    public event Action<string, float?, IReadOnlyDictionary<string, object>?>? EventLogged;

    /// <summary>Initialises the port and then calls <paramref name="onInitComplete"/>.</summary>
    public void Init(Action? onInitComplete)
    {
        IsInitialized = true;
        Diagnostics.Debug.Log(Tag + "initialised");
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        Activations++;
        Diagnostics.Debug.Log(Tag + "app activated");
    }

    public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var sb = new StringBuilder(Tag).Append("event ").Append(logEvent);
        if (valueToSum.HasValue) sb.Append(", value ").Append(valueToSum.Value.ToString(CultureInfo.InvariantCulture));
        sb.Append(", parameters {");
        if (parameters != null)
        {
            var first = true;
            foreach (var (k, v) in parameters)
            {
                if (!first) sb.Append(", ");
                first = false;
                sb.Append(k).Append(": ").Append(Convert.ToString(v, CultureInfo.InvariantCulture));
            }
        }
        Diagnostics.Debug.Log(sb.Append('}').ToString());
        EventLogged?.Invoke(logEvent, valueToSum, parameters);
    }
}

/// <summary>The current runtime's social app-events port (see <see cref="SocialAppEventsPort"/>).</summary>
public static class SocialAppEvents
{
    static SocialAppEventsPort Port => EngineRuntime.Current.Services.SocialAppEvents;

    public static bool IsInitialized => Port.IsInitialized;

    public static int Activations => Port.Activations;

    public static event Action<string, float?, IReadOnlyDictionary<string, object>?>? EventLogged
    {
        add => Port.EventLogged += value;
        remove => Port.EventLogged -= value;
    }

    public static void Init(Action? onInitComplete) => Port.Init(onInitComplete);

    public static void ActivateApp() => Port.ActivateApp();

    public static void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Port.LogAppEvent(logEvent, valueToSum, parameters);
}
