namespace Tunelark.Platform.Storage;

/// <summary>
/// Reads a file given by a path or a "file://" address on a worker thread; the result appears at the start of a
/// later frame. On failure <see cref="error"/> says why and <see cref="text"/> and <see cref="data"/> are empty.
/// Yield it in a timed step sequence to wait for it.
/// </summary>
public class FileLoader : AsyncLoad
{
    byte[]? _bytes;
    string? _error;
    string? _text;

    protected FileLoader(string address) => url = address;

    /// <summary>Starts reading the bytes (and text) of a file.</summary>
    public static FileLoader Get(string address)
    {
        var loader = new FileLoader(address);
        loader.Begin();
        return loader;
    }

    /// <summary>Starts loading a file as a T through the resource loader registered for T (an audio clip, a picture).</summary>
    public static FileLoader<T> Get<T>(string address) where T : class
    {
        if (!Resources.HasLoader<T>()) throw new InvalidOperationException($"No resource loader is registered for {typeof(T).Name}.");
        var loader = new FileLoader<T>(address);
        loader.Start();
        return loader;
    }

    /// <summary>The address as given.</summary>
    public string url { get; }

    /// <summary>Null on success; otherwise what went wrong, naming the file.</summary>
    public string? error { get; private set; }

    /// <summary>The file's bytes; empty on failure or before completion.</summary>
    public byte[] data { get; private set; } = Array.Empty<byte>();

    /// <summary>The file's bytes as UTF-8 text (a byte-order mark is dropped); empty on failure.</summary>
    public string text => _text ??= data.Length == 0 ? "" : TextAsset.Decode(data);

    internal void Start() => Begin();

    protected override void Work()
    {
        if (!TryResolve(url, out var path, out var why)) { _error = why; return; }
        try
        {
            WorkOn(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error = $"Cannot read '{path}': {e.Message}";
        }
    }

    /// <summary>Worker side, with the address already turned into a file path.</summary>
    protected virtual void WorkOn(string path) => _bytes = RegularFile.ReadAllBytes(path, ResourceLoaders.MaxRawBytes);

    protected void SetError(string message) => _error = message;

    protected override void Fail(Exception e) => _error = $"Cannot load '{url}': {e.Message}";

    protected override void Publish()
    {
        error = _error;
        if (_error == null && _bytes != null) data = _bytes;
    }

    /// <summary>
    /// A plain path, or "file://" followed by one ("file:///home/me/a.wav", "file://localhost/..."). The rest of
    /// the address is taken literally, not percent-decoded: callers build these addresses by joining a prefix and a
    /// path, and file names may contain '%' or '#'.
    /// </summary>
    internal static bool TryResolve(string address, out string path, out string error)
    {
        path = "";
        error = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            error = "Cannot load an empty address.";
            return false;
        }
        var p = address;
        if (p.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            p = p["file://".Length..];
            if (p.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) p = p["localhost".Length..];
            // "file:///C:/x" on Windows.
            if (OperatingSystem.IsWindows() && p.Length > 2 && p[0] == '/' && p[2] == ':') p = p[1..];
        }
        else if (p.Contains("://", StringComparison.Ordinal) || p.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            error = $"Cannot load '{address}': only files on this machine can be loaded.";
            return false;
        }
        try
        {
            path = Path.GetFullPath(p);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"Cannot load '{address}': {e.Message}";
            return false;
        }
        if (!File.Exists(path))
        {
            error = Directory.Exists(path) ? $"Cannot load '{path}': it is a folder." : $"Cannot load '{path}': no such file.";
            return false;
        }
        return true;
    }
}

/// <summary>A file loaded as an asset of type T; <see cref="asset"/> is null while loading and on failure.</summary>
public sealed class FileLoader<T> : FileLoader where T : class
{
    readonly ResourceLoaders _loaders = EngineRuntime.Current.Resources;
    T? _result;

    internal FileLoader(string address) : base(address) { }

    public T? asset { get; private set; }

    protected override void WorkOn(string path)
    {
        _result = _loaders.LoadFileAs<T>(path);
        if (_result == null) SetError($"Cannot load '{path}' as {typeof(T).Name}.");
    }

    protected override void Publish()
    {
        base.Publish();
        asset = _result;
    }
}
