using Tunelark.Analytics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Storage;

namespace Tunelark.Tests.Analytics;

/// <summary>
/// A clean engine and preferences, the app-analytics port writing into a temporary file, and one journal that
/// records what each of the three services received, in arrival order.
/// </summary>
public abstract class AnalyticsTest : AppTest
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("tunelark-analytics-").FullName;
    protected readonly List<string> Journal = new();
    protected readonly List<(string Name, IReadOnlyDictionary<string, object>? Map)> Social = new();
    protected readonly List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Analytics = new();
    protected readonly List<AttributionEvent> Attributed = new();

    protected AnalyticsTest()
    {
        AppAnalytics.FilePath = EventsFile;
        SocialAppEvents.EventLogged += (name, _, map) =>
        {
            Journal.Add("social " + name);
            // Copy: the manager may replace its stored map later, but never edits one it sent.
            Social.Add((name, map == null ? null : new Dictionary<string, object>(map)));
        };
        AppAnalytics.EventLogged += (name, ps) => { Journal.Add("analytics " + name); Analytics.Add((name, ps)); };
        Attribution.EventTracked += e => { Journal.Add("attribution " + e.EventToken); Attributed.Add(e); };
    }

    protected string EventsFile => Path.Combine(Dir, AppAnalytics.FileName);

    protected static AnalyticsManager NewManager() => new Node("Analytics").AddComponent<AnalyticsManager>();

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(Dir, true);
    }
}
