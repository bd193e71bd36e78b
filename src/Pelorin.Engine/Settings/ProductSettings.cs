using System.Globalization;
using System.Text.Json;

namespace Pelorin.Engine.Settings;

/// <summary>
/// Settings of the product (addresses, ids, e-mail, ad-unit ids, simulation knobs). Three layers, later ones
/// winning key by key: the shipped content/settings.json, the user's &lt;data dir&gt;/settings.json, and environment
/// variables PELORIN_&lt;KEY&gt; where a dot in the key is a double underscore (ads.fillRate ← PELORIN_ADS__FILLRATE).
/// Nested JSON objects flatten to dotted keys; keys compare case-insensitively. Values are never logged, so a
/// key that carries a secret stays out of the log.
/// </summary>
public sealed class ProductSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "PELORIN_";

    readonly Dictionary<string, SettingValue> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings the running program uses; empty (every getter answers its default) until set.</summary>
    public static ProductSettings Current { get; set; } = new();

    /// <summary>Every key held, flattened and dotted.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>
    /// Reads the shipped file under <paramref name="contentRoot"/>, then the user file in <paramref name="dataDir"/>,
    /// then <paramref name="environment"/> (the process environment when null). A missing file is no error; a file
    /// that does not parse is logged at error level and skipped, so the layers below it stay in force.
    /// </summary>
    public static ProductSettings Load(string contentRoot, string? dataDir,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var settings = new ProductSettings();
        settings.MergeFile(Path.Combine(contentRoot, FileName), "shipped");
        if (!string.IsNullOrEmpty(dataDir)) settings.MergeFile(Path.Combine(dataDir, FileName), "user");
        settings.MergeEnvironment(environment ?? ReadProcessEnvironment());
        return settings;
    }

    /// <summary>Settings from one JSON document (tests, tools). Malformed text throws <see cref="JsonException"/>.</summary>
    public static ProductSettings FromJson(string json)
    {
        var settings = new ProductSettings();
        settings.MergeJson(json);
        return settings;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Text != null ? v.Text : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Text != null
        && double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Text != null
        && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!_values.TryGetValue(key, out var v) || v.Text == null) return defaultValue;
        return v.Text.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// A list: a JSON array, or a single text (an environment value may be a JSON array or comma-separated).
    /// A missing key answers <paramref name="defaultValue"/>, or an empty list.
    /// </summary>
    public IReadOnlyList<string> GetStringList(string key, IReadOnlyList<string>? defaultValue = null)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue ?? [];
        if (v.List != null) return v.List;
        var text = v.Text ?? "";
        if (text.TrimStart().StartsWith('['))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                return ReadList(doc.RootElement);
            }
            catch (JsonException) { Log.Error($"setting {key}: list value does not parse"); return defaultValue ?? []; }
        }
        return text.Length == 0 ? [] : text.Split(',', StringSplitOptions.TrimEntries);
    }

    /// <summary>Sets one value in memory (tests, the command line).</summary>
    public void Set(string key, string value) => _values[key] = new SettingValue(value, null);

    void MergeFile(string path, string layer)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            if (!FileProbe.HasLength(path))
            {
                Log.Warning($"{layer} settings {path} are empty or not a regular file; not read");
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{layer} settings {path} unreadable: {ex.Message}");
            return;
        }
        // Parse into a scratch set first so a half-read bad file leaves nothing behind.
        var scratch = new ProductSettings();
        try { scratch.MergeJson(text); }
        catch (JsonException ex)
        {
            Log.Error($"{layer} settings {path} are not valid JSON ({ex.Message}); using the settings below them");
            return;
        }
        foreach (var (k, v) in scratch._values) _values[k] = v;
    }

    void MergeJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the settings document must be a JSON object");
        Flatten(doc.RootElement, "");
    }

    void Flatten(JsonElement element, string prefix)
    {
        foreach (var property in element.EnumerateObject())
        {
            var key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(value, key); break;
                case JsonValueKind.Array: _values[key] = new SettingValue(null, ReadList(value)); break;
                case JsonValueKind.String: _values[key] = new SettingValue(value.GetString() ?? "", null); break;
                case JsonValueKind.Null: _values.Remove(key); break;
                default: _values[key] = new SettingValue(value.GetRawText(), null); break;
            }
        }
    }

    static string[] ReadList(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new JsonException("expected a JSON array");
        var list = new string[array.GetArrayLength()];
        int i = 0;
        foreach (var item in array.EnumerateArray())
            list[i++] = item.ValueKind == JsonValueKind.String ? item.GetString() ?? "" : item.GetRawText();
        return list;
    }

    void MergeEnvironment(IReadOnlyDictionary<string, string?> environment)
    {
        foreach (var (name, value) in environment)
        {
            if (value == null || name.Length <= EnvironmentPrefix.Length
                || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name[EnvironmentPrefix.Length..].Replace("__", ".", StringComparison.Ordinal);
            _values[key] = new SettingValue(value, null);
        }
    }

    static Dictionary<string, string?> ReadProcessEnvironment()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k) result[k] = e.Value as string;
        return result;
    }

    readonly record struct SettingValue(string? Text, string[]? List);
}
