using System.Globalization;
using Pelorin.Engine;
using Pelorin.Services.Analytics;

namespace Pelorin.Sdk.Analytics;

/// <summary>
/// The analytics SDK on the desktop: counted events and level starts, wins and failures. Events are kept in
/// &lt;data dir&gt;/analytics-queue.jsonl and, once the SDK is started and a server is set, uploaded in batches with
/// the app key and channel (held in memory, never written). Events sent before <see cref="Start"/> are kept as they
/// are. Switched off (<see cref="SetEnabled"/>), nothing is kept or sent and what was kept is removed.
/// </summary>
public static class AnalyticsSdk
{
    static SdkRuntime? _runtime;
    static AnalyticsQueue? _queue;
    static string _appKey = "";
    static Uri? _server;

    public static bool Started { get; private set; }
    public static bool Enabled { get; private set; } = true;
    public static string Channel { get; private set; } = "";

    /// <summary>Path of the queue file, or empty when there is no data folder.</summary>
    public static string FilePath => _queue?.FilePath ?? "";

    internal static void Attach(SdkRuntime runtime, string dataDir)
    {
        _runtime = runtime;
        _queue = string.IsNullOrEmpty(dataDir) ? null : new AnalyticsQueue(dataDir, runtime.Http);
    }

    /// <summary>The companion server events go to; empty keeps them in the data folder.</summary>
    public static void SetServer(string? serverUrl)
    {
        _server = WebRequests.Normalize(serverUrl, out _);
        UpdateTarget();
    }

    public static void Start(string appKey, string channel)
    {
        _appKey = appKey ?? "";
        Channel = channel ?? "";
        Started = _appKey.Length > 0;
        UpdateTarget();
    }

    /// <summary>Turns analytics on or off; off also removes the events kept.</summary>
    public static void SetEnabled(bool enabled)
    {
        Enabled = enabled;
        if (!enabled) _queue?.Clear();
        UpdateTarget();
    }

    /// <summary>A counted event with a label.</summary>
    public static void Event(string eventId, string? label = null)
    {
        if (string.IsNullOrEmpty(eventId)) return;
        Add(new AnalyticsQueue.Pending("event", Clip(eventId, AnalyticsInput.MaxIdLength), Clip(label, AnalyticsInput.MaxLabelLength), 0, DateTimeOffset.UtcNow));
    }

    public static void StartLevel(string level) => AddLevel("level_start", level);
    public static void FinishLevel(string level) => AddLevel("level_win", level);
    public static void FailLevel(string level) => AddLevel("level_fail", level);

    /// <summary>Waits until every event added is in the queue file (tests, exit).</summary>
    public static void Flush() => _queue?.Flush();

    static void AddLevel(string kind, string level)
    {
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1 || number > AnalyticsInput.MaxLevel)
        {
            Log.Warning("analytics: level name '" + Clip(level, 16) + "' is not a level number; not recorded");
            return;
        }
        Add(new AnalyticsQueue.Pending(kind, level, null, number, DateTimeOffset.UtcNow));
    }

    static void Add(in AnalyticsQueue.Pending e)
    {
        if (_runtime == null) { Log.Error("AnalyticsSdk: the desktop SDK is not installed"); return; }
        if (!Enabled) return;
        _queue?.Add(e);
    }

    static void UpdateTarget() =>
        _queue?.SetTarget(Enabled && Started && _server != null ? new AnalyticsQueue.Target(_server, Clip(_appKey, AnalyticsInput.MaxIdLength)!, Clip(Channel, AnalyticsInput.MaxIdLength)!) : null);

    static string? Clip(string? text, int max) => text == null || text.Length <= max ? text : text[..max];

    internal static void Reset()
    {
        _queue?.Dispose();
        _queue = null;
        _runtime = null;
        _appKey = "";
        _server = null;
        Started = false;
        Enabled = true;
        Channel = "";
    }
}
