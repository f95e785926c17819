using System.Text.Json.Serialization;

namespace Tunelark.LoopEngine;

/// <summary>
/// The catalogue's reader, generated at build time: reflection-based reading compiled its accessors on the first
/// launch frame, a tenth of a second before anything showed.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Data))]
internal sealed partial class CatalogueJson : JsonSerializerContext
{
}
