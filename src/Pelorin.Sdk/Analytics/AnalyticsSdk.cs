using System.Globalization;
using System.Text;
using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.Sdk.Analytics;

/// <summary>
/// The analytics SDK on the desktop: counted events and level starts, finishes and failures, appended as JSON
/// lines to &lt;data dir&gt;/analytics.jsonl by a background writer. Events sent before <see cref="Start"/> are
/// recorded as they are, marked as such. The app key is held, never written out.
/// </summary>
public static class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    static SdkRuntime? _runtime;
    static string _path = "";
    static string _appKey = "";

    public static bool Started { get; private set; }
    public static string Channel { get; private set; } = "";

    /// <summary>Path of the events file, or empty when there is no data folder.</summary>
    public static string FilePath => _path;

    internal static void Attach(SdkRuntime runtime, string dataDir)
    {
        _runtime = runtime;
        _path = string.IsNullOrEmpty(dataDir) ? "" : Path.Combine(dataDir, FileName);
    }

    public static void Start(string appKey, string channel)
    {
        _appKey = appKey ?? "";
        Channel = channel ?? "";
        Started = _appKey.Length > 0;
        Write("start", null, null);
    }

    /// <summary>A counted event with a label.</summary>
    public static void Event(string eventId, string? label = null) => Write("event", eventId, label);

    public static void StartLevel(string level) => Write("level_start", level, null);
    public static void FinishLevel(string level) => Write("level_success", level, null);
    public static void FailLevel(string level) => Write("level_fail", level, null);

    static void Write(string type, string? id, string? label)
    {
        var runtime = _runtime;
        if (runtime == null) { Log.Error("AnalyticsSdk: the desktop SDK is not installed"); return; }
        if (_path.Length == 0) return;
        var buffer = new MemoryStream(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteNumber("realtime", Math.Round(runtime.Now, 3));
            json.WriteString("type", type);
            if (id != null) json.WriteString("id", id);
            if (label != null) json.WriteString("label", label);
            if (type == "start") json.WriteString("channel", Channel);
            json.WriteBoolean("started", Started);
            json.WriteEndObject();
        }
        runtime.Files.Append(_path, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n");
    }

    internal static void Reset()
    {
        _runtime = null;
        _path = "";
        _appKey = "";
        Started = false;
        Channel = "";
    }
}
