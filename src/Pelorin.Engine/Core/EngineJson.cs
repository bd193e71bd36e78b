using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelorin.Engine.Core;

/// <summary>The engine's JSON serialiser for plain objects: public fields and properties, no type metadata.</summary>
public static class EngineJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string ToJson(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);

    /// <summary>Reads <typeparamref name="T"/>; malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);
}
