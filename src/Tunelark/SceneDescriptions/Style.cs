using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>Tunelark's colours, and the shipped pictures the scene descriptions use.</summary>
internal static class Style
{
    public static readonly Color Background = Color.FromBytes(16, 15, 17);
    public static readonly Color Surface = Color.FromBytes(30, 28, 34);
    public static readonly Color SurfaceRaised = Color.FromBytes(42, 40, 48);
    public static readonly Color Tile = Color.FromBytes(34, 32, 38);
    public static readonly Color Accent = Color.FromBytes(153, 143, 255);
    public static readonly Color Record = Color.FromBytes(255, 85, 85);
    public static readonly Color TextFull = Color.white;
    // Secondary text: 0.6 of white keeps 4.5:1 or more on every surface it is drawn on (0.4 did not).
    public static readonly Color TextDim = new(1f, 1f, 1f, 0.6f);
    public static readonly Color OnColour = Color.FromBytes(16, 15, 17);
    public static readonly Color Track = Color.FromBytes(62, 59, 70);

    // One entry a file: whoever asks first decodes it, and anyone asking meanwhile waits for that decode.
    static readonly Dictionary<string, Lazy<Sprite?>> PictureCache = new(StringComparer.Ordinal);

    /// <summary>
    /// A shipped picture "Pictures/{name}.png", or null when it is absent or unreadable (the caller draws a plain
    /// shape instead). Decoded once per run: a restart rebuilds the scene without reading the files again.
    /// </summary>
    public static Sprite? Picture(string name) => Entry(name).Value;

    /// <summary>
    /// Starts decoding the pictures <paramref name="names"/> (as for <see cref="Picture"/>) side by side on workers, so
    /// a scene that asks for them one by one later finds them decoded.
    /// </summary>
    public static void Prefetch(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var entry = Entry(name);
            if (!entry.IsValueCreated) Task.Run(() => entry.Value);
        }
    }

    static Lazy<Sprite?> Entry(string name)
    {
        var path = Path.Combine(AppPaths.assetsPath, "Pictures", name + ".png");
        lock (PictureCache)
        {
            if (!PictureCache.TryGetValue(path, out var entry))
                PictureCache[path] = entry = new Lazy<Sprite?>(() => Decode(path), LazyThreadSafetyMode.ExecutionAndPublication);
            return entry;
        }
    }

    static Sprite? Decode(string path)
    {
        // Missing, unreadable (a folder in its place or no read permission) or broken: one line, and the plain shape.
        var picture = Pictures.TryDecodeFile(path, out var reason);
        if (picture == null) Debug.LogError($"Picture '{path}' could not be loaded ({reason}); drawn as a plain shape.");
        return picture;
    }
}
