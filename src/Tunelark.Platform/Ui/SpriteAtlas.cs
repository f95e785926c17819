using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui;

/// <summary>Pictures by name, for example every PNG of a folder. A missing name gives the placeholder and one log line.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public SpriteAtlas(string name = "atlas") => this.name = name;

    public string name { get; }

    public int spriteCount => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;

    /// <summary>Every PNG file of a folder, by file name without extension. A missing folder logs one line.</summary>
    public static SpriteAtlas FromFolder(string folder)
    {
        var atlas = new SpriteAtlas(Path.GetFileName(folder.TrimEnd('/', '\\')));
        if (!Directory.Exists(folder))
        {
            Diagnostics.Debug.LogError($"Picture folder '{folder}' does not exist; its pictures will show as placeholders.");
            return atlas;
        }
        foreach (var f in Directory.EnumerateFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal))
            atlas._sprites[Path.GetFileNameWithoutExtension(f)] = Pictures.LoadFile(f);
        return atlas;
    }

    /// <summary>The picture of that name, or null.</summary>
    public Sprite? TryGet(string spriteName) => _sprites.TryGetValue(spriteName, out var s) ? s : null;

    /// <summary>The picture of that name; the placeholder (logged once per name) when there is none.</summary>
    public Sprite GetSprite(string spriteName)
    {
        if (_sprites.TryGetValue(spriteName, out var s)) return s;
        if (_reported.Add(spriteName)) Diagnostics.Debug.LogError($"Picture '{spriteName}' is not in '{name}'; showing a placeholder.");
        return Pictures.Placeholder;
    }
}
