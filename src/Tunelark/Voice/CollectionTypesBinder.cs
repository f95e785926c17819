using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Tunelark.Voice;

/// <summary>
/// Lets a collection file name only the collection's own types. The file is the user's to replace, and with
/// automatic type names a file could otherwise make the reader build any type it names.
/// </summary>
public sealed class CollectionTypesBinder : ISerializationBinder
{
    const string ListPrefix = "System.Collections.Generic.List`1[[";
    static readonly string[] PairNames = { typeof(ClipPromptPair).FullName!, nameof(ClipPromptPair) };

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (IsPair(typeName)) return typeof(ClipPromptPair);
        if (typeName.StartsWith(ListPrefix, StringComparison.Ordinal))
        {
            var element = typeName[ListPrefix.Length..].Split(',', ']')[0].Trim();
            if (IsPair(element)) return typeof(List<ClipPromptPair>);
        }
        throw new JsonSerializationException("it names a type that is not part of a voice collection: " + typeName);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    static bool IsPair(string name) => Array.IndexOf(PairNames, name) >= 0;
}
