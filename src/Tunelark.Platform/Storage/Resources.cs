namespace Tunelark.Platform.Storage;

/// <summary>
/// Shipped content by path: a path relative to the assets folder without its extension ("Sound/3/01_kick"
/// finds "Sound/3/01_kick.ogg"). Each asset type has a loader registered by the subsystem that owns the type;
/// text (<see cref="TextAsset"/>, string) and bytes are built in. A missing resource returns null and logs
/// nothing; a file that exists but cannot be decoded logs an error and returns null. Loaded assets are shared
/// while someone holds them.
/// </summary>
public sealed class ResourceLoaders
{
    sealed class Loader
    {
        public required Func<string, object?> Load;
        public required string[] Extensions;
    }

    readonly object _gate = new();
    readonly Dictionary<Type, Loader> _loaders = new();
    readonly Dictionary<(Type, string), WeakReference<object>> _cache = new();
    readonly DataPaths _paths;

    public ResourceLoaders(DataPaths paths)
    {
        _paths = paths;
        RegisterBuiltIns();
    }

    /// <summary>The largest text or bytes resource read: shipped texts are kilobytes.</summary>
    public const long MaxRawBytes = 64L << 20;

    void RegisterBuiltIns()
    {
        RegisterLoader(f => new TextAsset(Path.GetFileNameWithoutExtension(f), RegularFile.ReadAllBytes(f, MaxRawBytes)));
        RegisterLoader(f => RegularFile.ReadAllBytes(f, MaxRawBytes));
        RegisterLoader(f => TextAsset.Decode(RegularFile.ReadAllBytes(f, MaxRawBytes)));
        // The engine's own asset types: clips (decoded at the output rate) and pictures.
        Audio.Decoding.AudioClipDecoder.RegisterWith(this);
        Ui.Pictures.RegisterWith(this);
    }

    /// <summary>
    /// Registers how files become a T. <paramref name="extensions"/> (with the dot, in order of preference) limits
    /// which files count; none means any extension. The loader runs on worker threads for async loads and must be
    /// thread-safe. Registering a type again replaces its loader.
    /// </summary>
    public void RegisterLoader<T>(Func<string, T?> load, params string[] extensions) where T : class
    {
        lock (_gate)
        {
            _loaders[typeof(T)] = new Loader { Load = load, Extensions = extensions };
            foreach (var key in _cache.Keys.Where(k => k.Item1 == typeof(T)).ToList()) _cache.Remove(key);
        }
    }

    public bool HasLoader<T>() where T : class
    {
        lock (_gate) return _loaders.ContainsKey(typeof(T));
    }

    /// <summary>Loads the resource at once on the calling thread; null when there is none. Thread-safe.</summary>
    public T? Load<T>(string path) where T : class
    {
        var loader = LoaderFor<T>();
        var key = (typeof(T), Normalize(path));
        lock (_gate)
            if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit)) return (T)hit;

        var file = FindFile(path, loader.Extensions);
        if (file == null) return null;
        var asset = Decode<T>(loader, file, path);
        if (asset != null)
            lock (_gate) _cache[key] = new WeakReference<object>(asset);
        return asset;
    }

    /// <summary>Loads on a worker thread; the request completes at the start of a later frame.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        LoaderFor<T>();
        return new ResourceRequest<T>(this, path);
    }

    /// <summary>The file a resource path stands for, or null. Paths that leave the assets folder find nothing.</summary>
    public string? FindFile(string path, IReadOnlyList<string>? extensions = null)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var root = Path.GetFullPath(_paths.assetsPath);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, Normalize(path)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Diagnostics.Debug.LogError($"Resource path '{path}' points outside the assets folder; ignored.");
            return null;
        }

        if (extensions is { Count: > 0 })
        {
            foreach (var ext in extensions)
                if (File.Exists(full + ext)) return full + ext;
            return File.Exists(full) && HasOneOf(full, extensions) ? full : null;
        }

        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        var stem = Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir) || stem.Length == 0) return null;
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(f) == stem && (best == null || string.CompareOrdinal(f, best) < 0))
                best = f;
        return best;
    }

    static bool HasOneOf(string file, IReadOnlyList<string> extensions)
    {
        var ext = Path.GetExtension(file);
        foreach (var e in extensions)
            if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Decodes a file given by its full path with T's loader (the file loader uses this).</summary>
    internal T? LoadFileAs<T>(string filePath) where T : class => Decode<T>(LoaderFor<T>(), filePath, filePath);

    static T? Decode<T>(Loader loader, string file, string shownAs) where T : class
    {
        try
        {
            return loader.Load(file) as T;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Diagnostics.Debug.LogError($"Resource '{shownAs}' could not be loaded from '{file}': {e.Message}");
            return null;
        }
    }

    Loader LoaderFor<T>() where T : class
    {
        lock (_gate)
            return _loaders.TryGetValue(typeof(T), out var l) ? l
                : throw new InvalidOperationException($"No resource loader is registered for {typeof(T).Name}.");
    }

    static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}

/// <summary>The current runtime's resources (see <see cref="ResourceLoaders"/>).</summary>
public static class Resources
{
    static ResourceLoaders Loaders => EngineRuntime.Current.Resources;

    public static void RegisterLoader<T>(Func<string, T?> load, params string[] extensions) where T : class => Loaders.RegisterLoader(load, extensions);

    public static bool HasLoader<T>() where T : class => Loaders.HasLoader<T>();

    public static T? Load<T>(string path) where T : class => Loaders.Load<T>(path);

    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Loaders.LoadAsync<T>(path);

    public static string? FindFile(string path, IReadOnlyList<string>? extensions = null) => Loaders.FindFile(path, extensions);
}

/// <summary>A resource being loaded on a worker; <see cref="asset"/> is set when <see cref="AsyncLoad.isDone"/>.</summary>
public sealed class ResourceRequest<T> : AsyncLoad where T : class
{
    readonly ResourceLoaders _loaders;
    readonly string _path;
    T? _result;

    internal ResourceRequest(ResourceLoaders loaders, string path)
    {
        _loaders = loaders;
        _path = path;
        Begin();
    }

    public string path => _path;

    /// <summary>The loaded asset, or null while loading and when there is none.</summary>
    public T? asset { get; private set; }

    protected override void Work() => _result = _loaders.Load<T>(_path);

    protected override void Fail(Exception e) => Diagnostics.Debug.LogError($"Resource '{_path}' could not be loaded: {e.Message}");

    protected override void Publish() => asset = _result;
}
