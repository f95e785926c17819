using System.Globalization;
using System.Text.Json;
using Tunelark.Effects;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Sets;

/// <summary>A set file that cannot be opened; the message says what is wrong with it.</summary>
public sealed class SetFileException : IOException
{
    public SetFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A set as a small versioned JSON file. Reading treats the file as hostile: bounded in size, never opened unless it
/// is a regular file with content, strict about every field's type and range, and any fault is a
/// <see cref="SetFileException"/> naming it. Fields it does not know are ignored; a version it does not know is refused.
/// </summary>
public static class SetFile
{
    public const int VERSION = 1;

    /// <summary>A set is a few hundred bytes; far past this it is not one.</summary>
    public const int MAX_BYTES = 64 * 1024;

    /// <summary>A loop's or pack's name, bounded as the catalogue bounds it.</summary>
    public const int MAX_NAME = LoopEngine.JsonHandler.MAX_NAME_LENGTH;

    static readonly string[] Effects =
    {
        SoundEffectManager.EffectNames.CHORUS, SoundEffectManager.EffectNames.DISTORTION, SoundEffectManager.EffectNames.FLANGER,
        SoundEffectManager.EffectNames.EQ, SoundEffectManager.EffectNames.TREMOLO,
    };

    public static byte[] Write(BoardSet set)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", VERSION);
            w.WriteString("saved", set.SavedUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            w.WriteStartObject("pack");
            w.WriteNumber("id", set.PackId);
            w.WriteBoolean("own", set.OwnPack);
            w.WriteString("name", set.PackName);
            w.WriteEndObject();
            w.WriteStartArray("slots");
            foreach (var s in set.Slots)
            {
                w.WriteStartObject();
                w.WriteNumber("slot", s.Slot + 1);
                w.WriteString("loop", s.Loop);
                w.WriteNumber("level", s.Level);
                w.WriteBoolean("playing", s.Playing);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("effect", set.Effect);
            w.WriteStartObject("output");
            w.WriteNumber("level", set.OutputLevel);
            w.WriteBoolean("muted", set.OutputMuted);
            w.WriteEndObject();
            w.WriteBoolean("metronome", set.Metronome);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the set at <paramref name="path"/>: safe on a worker, and the only way the app reads one.</summary>
    public static BoardSet Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new SetFileException("the file is gone");
            // A pipe or a device reports no length: refused before it is opened, so no read can wait on it.
            if (info.Length == 0) throw new SetFileException("the file is empty (or not a regular file)");
            if (info.Length > MAX_BYTES) throw new SetFileException($"the file is {info.Length} bytes, more than a set's {MAX_BYTES}");
            // Opened as a regular file only: a file swapped for a pipe since it was looked at cannot hold the read.
            using var file = RegularFile.OpenRead(path, 1);
            var bytes = new byte[MAX_BYTES + 1];
            var got = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (got > MAX_BYTES) throw new SetFileException($"the file grew past {MAX_BYTES} bytes while it was read");
            return Parse(bytes.AsSpan(0, got).ToArray());
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not SetFileException)
        {
            throw new SetFileException($"the file cannot be read ({e.Message})", e);
        }
    }

    public static BoardSet Parse(byte[] bytes)
    {
        if (bytes.Length > MAX_BYTES) throw new SetFileException($"the file is {bytes.Length} bytes, more than a set's {MAX_BYTES}");
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) throw new SetFileException("it is not valid UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the file: the place is enough, and never garbles a row.
            throw new SetFileException($"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // A string escape that is half a surrogate pair is no text at all.
                throw new SetFileException("it holds text that is not valid Unicode", e);
            }
        }
    }

    static BoardSet Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SetFileException("it holds no set (the file is not a JSON object)");
        var version = Integer(root, "version", 1, int.MaxValue);
        if (version != VERSION) throw new SetFileException($"it is a set of version {version}; this Tunelark reads version {VERSION}");
        var savedText = Text(root, "saved", 40);
        if (!DateTime.TryParse(savedText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var saved))
            throw new SetFileException($"\"saved\" is not a date: \"{savedText}\"");
        var pack = Property(root, "pack", JsonValueKind.Object);
        var packId = Integer(pack, "id", 0, int.MaxValue, "pack.id");
        var own = Boolean(pack, "own", "pack.own");
        var packName = Text(pack, "name", MAX_NAME, "pack.name");

        var slotsElement = Property(root, "slots", JsonValueKind.Array);
        var count = slotsElement.GetArrayLength();
        if (count > Defaults.LOOP_POINTS_COUNT) throw new SetFileException($"\"slots\" holds {count} entries; the board has {Defaults.LOOP_POINTS_COUNT}");
        var slots = new List<SetSlot>(count);
        foreach (var s in slotsElement.EnumerateArray())
        {
            var where = $"slots[{slots.Count}]";
            if (s.ValueKind != JsonValueKind.Object) throw new SetFileException($"\"{where}\" is not an object");
            var index = Integer(s, "slot", 1, Defaults.LOOP_POINTS_COUNT, where + ".slot") - 1;
            if (slots.Any(o => o.Slot == index)) throw new SetFileException($"slot {index + 1} appears twice in \"slots\"");
            var loop = Text(s, "loop", MAX_NAME, where + ".loop");
            if (loop.Length == 0) throw new SetFileException($"\"{where}.loop\" is empty");
            slots.Add(new SetSlot(index, loop, Fraction(s, "level", where + ".level"), Boolean(s, "playing", where + ".playing")));
        }
        slots.Sort((a, b) => a.Slot.CompareTo(b.Slot));

        var effect = Text(root, "effect", 20);
        if (effect.Length > 0 && !Effects.Contains(effect)) throw new SetFileException($"\"effect\" \"{effect}\" is none of {string.Join(", ", Effects)}");
        var output = Property(root, "output", JsonValueKind.Object);
        return new BoardSet(packId, own, packName, slots, effect, Fraction(output, "level", "output.level"), Boolean(output, "muted", "output.muted"),
            Boolean(root, "metronome"), saved);
    }

    static JsonElement Property(JsonElement o, string name, JsonValueKind kind, string? where = null)
    {
        if (!o.TryGetProperty(name, out var v)) throw new SetFileException($"\"{where ?? name}\" is missing");
        if (v.ValueKind != kind) throw new SetFileException($"\"{where ?? name}\" is {Kind(v.ValueKind)}, not {Kind(kind)}");
        return v;
    }

    static int Integer(JsonElement o, string name, int min, int max, string? where = null)
    {
        var v = Property(o, name, JsonValueKind.Number, where);
        if (!v.TryGetInt32(out var i) || i < min || i > max)
            throw new SetFileException($"\"{where ?? name}\" is {Bounded(v.GetRawText())}, not a whole number from {min} to {max}");
        return i;
    }

    static float Fraction(JsonElement o, string name, string where)
    {
        var v = Property(o, name, JsonValueKind.Number, where);
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 1)
            throw new SetFileException($"\"{where}\" is {Bounded(v.GetRawText())}, not a level from 0 to 1");
        return (float)d;
    }

    static bool Boolean(JsonElement o, string name, string? where = null)
    {
        if (!o.TryGetProperty(name, out var v)) throw new SetFileException($"\"{where ?? name}\" is missing");
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new SetFileException($"\"{where ?? name}\" is {Kind(v.ValueKind)}, not true or false");
        return v.GetBoolean();
    }

    static string Text(JsonElement o, string name, int max, string? where = null)
    {
        var s = Property(o, name, JsonValueKind.String, where).GetString()!;
        if (s.Length > max) throw new SetFileException($"\"{where ?? name}\" has {s.Length} characters, more than {max}");
        foreach (var c in s)
            if (char.IsControl(c)) throw new SetFileException($"\"{where ?? name}\" holds a control character");
        return s;
    }

    static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    // A number of a million digits would make the message as large as the file.
    static string Bounded(string raw) => raw.Length <= 24 ? raw : raw[..24] + "...";
}
