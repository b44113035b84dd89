using System.Text.Json.Serialization;

namespace Tarneeb.Online;

/// <summary>The protocol's JSON, generated at build time (no reflection: the game's native build uses it).</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    AllowTrailingCommas = false,
    MaxDepth = 8)]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
public sealed partial class ProtocolJson : JsonSerializerContext;
