using System.Text.Json;

namespace Pelorin.Services.Storage;

/// <summary>One value of a saved game: the number and when it last changed (Unix milliseconds, the writer's clock).</summary>
public sealed record SaveValue(long Value, long At);

/// <summary>The document a player's save is stored as: the merged values and, per install, the last batch taken.</summary>
public sealed record SaveDocument(Dictionary<string, SaveValue> Values, Dictionary<string, long> Applied)
{
    /// <summary>The stored document's size cap per player.</summary>
    public const int MaxBytes = 48 * 1024;

    static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    public static SaveDocument Empty() => new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));

    public string Serialize() => JsonSerializer.Serialize(this, JsonOptions);

    public static SaveDocument Deserialize(string? json)
    {
        if (string.IsNullOrEmpty(json)) return Empty();
        var doc = JsonSerializer.Deserialize<SaveDocument>(json, JsonOptions);
        return doc == null ? Empty() : new SaveDocument(
            new Dictionary<string, SaveValue>(doc.Values ?? [], StringComparer.Ordinal),
            new Dictionary<string, long>(doc.Applied ?? [], StringComparer.Ordinal));
    }
}
