using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pelorin.Server.Store;

/// <summary>One app the store page knows: its package name, display name, released version and whether it shows ads.</summary>
public sealed record StoreApp(string Id, string Name, string Version, bool ContainsAds);

/// <summary>
/// The apps of the store stand-in, read from a JSON file: the configuration value "Store:AppsFile" (environment
/// variable <c>Store__AppsFile</c>), else "store-apps.json" in the server's data folder. The file is read again
/// whenever it changes, so raising a released version takes effect at the next request. Format:
/// <c>{"apps":[{"id":"com.pelorin.game","name":"Pelorin","version":"1.0","containsAds":true}]}</c>.
/// </summary>
public sealed partial class StoreApps
{
    public const string ConfigKey = "Store:AppsFile";
    public const string DefaultFileName = "store-apps.json";

    readonly Lock _gate = new();
    readonly ILogger<StoreApps> _log;
    DateTime _readAt;
    IReadOnlyDictionary<string, StoreApp> _apps = new Dictionary<string, StoreApp>();

    public StoreApps(string path, ILogger<StoreApps> log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
    }

    public string Path { get; }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+$")]
    private static partial Regex PackageName();

    public static bool IsPackageName(string? id) => id != null && id.Length <= 255 && PackageName().IsMatch(id);

    public StoreApp? Find(string id)
    {
        lock (_gate)
        {
            Refresh();
            return _apps.GetValueOrDefault(id);
        }
    }

    /// <summary>Every app listed, by package name.</summary>
    public IReadOnlyList<StoreApp> All()
    {
        lock (_gate)
        {
            Refresh();
            return _apps.Values.OrderBy(a => a.Id, StringComparer.Ordinal).ToArray();
        }
    }

    void Refresh()
    {
        DateTime stamp;
        try { stamp = File.Exists(Path) ? File.GetLastWriteTimeUtc(Path) : DateTime.MinValue; }
        catch (IOException) { return; }
        if (stamp == _readAt) return;
        _readAt = stamp;
        if (stamp == DateTime.MinValue) { _apps = new Dictionary<string, StoreApp>(); return; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path));
            var apps = new Dictionary<string, StoreApp>(StringComparer.Ordinal);
            foreach (var app in doc.RootElement.GetProperty("apps").EnumerateArray())
            {
                var id = app.GetProperty("id").GetString();
                if (!IsPackageName(id)) continue;
                apps[id!] = new StoreApp(id!, Text(app, "name") ?? id!, Text(app, "version") ?? "",
                    !app.TryGetProperty("containsAds", out var ads) || ads.ValueKind != JsonValueKind.False);
            }
            _apps = apps;
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A half-written or broken file keeps the apps read before it.
            _log.LogError("store apps file {Path} unreadable: {Message}", Path, ex.Message);
        }
    }

    static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
