using Tunelark.Platform;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Library;

/// <summary>
/// The library's cover pictures, decoded on workers so that building the rows never waits for a picture, and kept
/// for the rest of the run: a scene built again shows them at once, and each is uploaded to the renderer once.
/// </summary>
public sealed class PackCovers
{
    readonly Dictionary<string, ResourceRequest<Sprite>> _loads = new(StringComparer.Ordinal);

    /// <summary>The running app's covers.</summary>
    public static PackCovers Current => EngineRuntime.Current.Item<PackCovers>();

    /// <summary>The load of a cover picture by resource path ("Pictures/Covers/Position/1"), started on first use.</summary>
    public ResourceRequest<Sprite> Load(string path)
    {
        if (!_loads.TryGetValue(path, out var load)) _loads[path] = load = Resources.LoadAsync<Sprite>(path);
        return load;
    }
}
