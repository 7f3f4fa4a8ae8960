using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Mergolin.Engine.Storage;

/// <summary>Serialisation metadata made at build time, so the stores work in trimmed and native builds.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class JsonContext : JsonSerializerContext
{
}
