using System.Text;
using Newtonsoft.Json;
using Tunelark.Platform.Storage;

namespace Tunelark.Voice;

/// <summary>
/// Reads and writes the voice collection: indented JSON with automatic type names (written only where a value's
/// type differs from the declared one, which never happens for the collection), read through a binder that
/// admits only the collection's own types. Files are bounded in size and replaced atomically.
/// </summary>
public static class JsonSerialisationHelper
{
    /// <summary>Larger files are refused unread: a collection of the most entries it may hold is far smaller.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    static JsonSerializerSettings? _settings;

    public static JsonSerializerSettings Settings => _settings ??= new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = new CollectionTypesBinder(),
        Formatting = Formatting.Indented,
        MaxDepth = 32,
    };

    public static string ConvertToJson(object obj) => JsonConvert.SerializeObject(obj, Settings);

    /// <summary>Writes the whole file, atomically (<see cref="AtomicFile"/>); failures are thrown to the caller.</summary>
    public static void Save(string path, object obj) => AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(ConvertToJson(obj)));

    /// <summary>Parses into the requested type; a foreign type name or malformed text throws <see cref="JsonException"/>.</summary>
    public static T? LoadFromString<T>(string payload)
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(payload, Settings);
        }
        catch (Exception e) when (e is not (JsonException or OutOfMemoryException))
        {
            // The reader fails on some hostile files with other types ("$type": null gives a NullReferenceException),
            // which the screen would not catch: they are malformed text like any other.
            throw new JsonSerializationException("it is not a voice collection (" + e.Message + ")", e);
        }
    }

    /// <summary>
    /// Reads the whole file and parses it; a file over <see cref="MAX_FILE_BYTES"/>, or one that is not valid UTF-8 or
    /// UTF-16 text, throws <see cref="InvalidDataException"/>, and one that is no regular file an <see cref="IOException"/>.
    /// </summary>
    public static T? LoadFromFile<T>(string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MAX_FILE_BYTES);
        }
        catch (FileTooLargeException e)
        {
            throw new InvalidDataException($"it is {e.Length} bytes, more than the {MAX_FILE_BYTES} a collection may have", e);
        }
        return LoadFromString<T>(StrictText.Decode(bytes));
    }
}
