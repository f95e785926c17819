using System.Globalization;
using System.Text;
using System.Text.Json;
using Tunelark.Platform.Storage;

namespace Tunelark.Packs;

/// <summary>
/// A pack folder's optional "pack.json": its shown name and its tempo. Anything else in it is ignored; a file that
/// is too large, not JSON, or holds values out of range gives its problems and the values it could use.
/// </summary>
public sealed record PackManifest(string? Name, double? Bpm, IReadOnlyList<string> Problems)
{
    public const string FILE_NAME = "pack.json";

    /// <summary>A manifest is a few lines; anything bigger is not one.</summary>
    public const int MAX_BYTES = 16 * 1024;

    public const int MAX_NAME = 60;

    // A tempo outside these is a typo, not music the beat clock can count.
    public const double MIN_BPM = 40, MAX_BPM = 300;

    public static readonly PackManifest None = new(null, null, Array.Empty<string>());

    /// <summary>Reads "pack.json" in <paramref name="folder"/>; <see cref="None"/> when there is none.</summary>
    public static PackManifest Read(string folder)
    {
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            if (RegularFile.KindAt(path) == FileKind.Missing) return None;
            return Parse(RegularFile.ReadAllBytes(path, MAX_BYTES));
        }
        catch (FileTooLargeException e)
        {
            return Problem($"{FILE_NAME} is {e.Length} bytes, more than {MAX_BYTES}; ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Problem($"{FILE_NAME} cannot be read ({e.Message}); ignored");
        }
    }

    public static PackManifest Parse(byte[] bytes)
    {
        if (bytes.Length > MAX_BYTES) return Problem($"{FILE_NAME} is {bytes.Length} bytes, more than {MAX_BYTES}; ignored");
        // Editors on some systems start the file with a byte-order mark, or write it in UTF-16.
        string text;
        try
        {
            text = StrictText.Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            return Problem($"{FILE_NAME} is not text: {e.Message}; ignored");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return Problem($"{FILE_NAME} is not valid JSON ({e.Message}); ignored");
        }
        using (doc)
        {
            try
            {
                return Values(doc.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A "\ud800" escape: a string the reader cannot make into text.
                return Problem($"{FILE_NAME} holds a text that is not valid Unicode (half of a surrogate pair); ignored");
            }
        }
    }

    static PackManifest Values(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return Problem($"{FILE_NAME} holds no object; ignored");
        var problems = new List<string>();
        string? name = null;
        double? bpm = null;
        if (root.TryGetProperty("name", out var n))
        {
            name = n.ValueKind == JsonValueKind.String ? CleanName(n.GetString()) : null;
            if (name == null) problems.Add($"{FILE_NAME}: \"name\" is not a usable text; the folder's name is shown");
        }
        if (root.TryGetProperty("bpm", out var b))
        {
            if (b.ValueKind == JsonValueKind.Number && b.TryGetDouble(out var v) && v >= MIN_BPM && v <= MAX_BPM) bpm = v;
            else problems.Add($"{FILE_NAME}: \"bpm\" {b.GetRawText()} is not a tempo from {MIN_BPM.ToString(CultureInfo.InvariantCulture)} to {MAX_BPM.ToString(CultureInfo.InvariantCulture)}; the tempo is taken from the loops");
        }
        return new PackManifest(name, bpm, problems);
    }

    /// <summary>A name fit to show: control characters dropped, blanks trimmed, bounded; null when nothing is left.</summary>
    public static string? CleanName(string? s)
    {
        if (s == null) return null;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
        var t = sb.ToString().Trim();
        if (t.Length > MAX_NAME) t = t[..MAX_NAME].TrimEnd();
        // A lone half of a surrogate pair cut at the bound draws nothing.
        if (t.Length > 0 && char.IsHighSurrogate(t[^1])) t = t[..^1];
        return t.Length == 0 ? null : t;
    }

    static PackManifest Problem(string text) => new(null, null, new[] { text });
}
