using Tunelark.Platform.Services.Analytics;

namespace Tunelark.Tests.Screens;

/// <summary>
/// The usage events the current runtime's app-analytics port receives, in order (written to a temporary file
/// meanwhile). Make it after the harness, whose runtime it listens to.
/// </summary>
public sealed class UsageEvents : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-screens-").FullName;
    readonly List<(string Name, Dictionary<string, string> Parameters)> _events = new();

    public UsageEvents()
    {
        AppAnalytics.FilePath = Path.Combine(_dir, AppAnalytics.FileName);
        AppAnalytics.EventLogged += (name, ps) => _events.Add((name, ps.ToDictionary(p => p.Name, p => p.Value)));
    }

    public IReadOnlyList<string> Names => _events.Select(e => e.Name).ToList();

    /// <summary>The parameters of the last event of that name.</summary>
    public Dictionary<string, string> Last(string name) => _events.Last(e => e.Name == name).Parameters;

    /// <summary>The parameters of every event of that name, in order.</summary>
    public IEnumerable<Dictionary<string, string>> All(string name) => _events.Where(e => e.Name == name).Select(e => e.Parameters);

    public int Count(string name) => _events.Count(e => e.Name == name);

    public void Clear() => _events.Clear();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
