using System.Globalization;
using Pelorin.Engine;
using Pelorin.Services.Analytics;

namespace Pelorin.Sdk.Analytics;

/// <summary>The state and workings behind <see cref="AnalyticsSdk"/>: the queue file, the target and the switches.</summary>
internal sealed class AnalyticsState : SdkPart
{
    bool _attached;
    SdkServices? _runtime;
    AnalyticsSessions? _sessions;
    UnhandledExceptionEventHandler? _onUnhandled;
    AnalyticsQueue? _queue;
    string _appKey = "";
    Uri? _server;

    public bool Started { get; private set; }
    public bool Enabled { get; private set; } = true;
    public string Channel { get; private set; } = "";

    /// <summary>Path of the queue file, or empty when there is no data folder.</summary>
    public string FilePath => _queue?.FilePath ?? "";

    internal void Attach(SdkServices runtime, string dataDir)
    {
        _attached = true;
        _runtime = runtime;
        _queue = string.IsNullOrEmpty(dataDir) ? null : new AnalyticsQueue(dataDir, runtime.Http);
        var overlay = runtime.Overlay;
        _sessions = new AnalyticsSessions(mark => Add(new AnalyticsQueue.Pending("session", null, null, 0, mark.StartedAt, Session: mark)),
            () => overlay.AdCardsShown);
        _onUnhandled = OnUnhandled;
        AppDomain.CurrentDomain.UnhandledException += _onUnhandled;
    }

    /// <summary>The game is in front (its launch, a return from the background) or went behind; once a frame; quit.</summary>
    public void SessionResume() { if (_runtime != null) _sessions?.Resume(_runtime.Now); }
    public void SessionPause() { if (_runtime != null) _sessions?.Pause(_runtime.Now); }
    public void SessionTick() { if (_runtime != null) _sessions?.Tick(_runtime.Now); }
    public void SessionEnd() { if (_runtime != null) _sessions?.End(_runtime.Now); }

    public bool SessionOpen => _sessions?.Open ?? false;

    // The process is dying of an error: the session ends as crashed, and the writer is given a moment to keep it.
    void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (_runtime == null || _sessions is not { Open: true } sessions) return;
        sessions.End(_runtime.Now, crashed: true);
        _queue?.Flush(1000);
    }

    /// <summary>The companion server events go to; empty keeps them in the data folder.</summary>
    public void SetServer(string? serverUrl)
    {
        _server = WebRequests.Normalize(serverUrl, out _);
        UpdateTarget();
    }

    public void Start(string appKey, string channel)
    {
        _appKey = appKey ?? "";
        Channel = channel ?? "";
        Started = _appKey.Length > 0;
        UpdateTarget();
    }

    /// <summary>Turns analytics on or off; off also removes the events kept.</summary>
    public void SetEnabled(bool enabled)
    {
        Enabled = enabled;
        if (!enabled) _queue?.Clear();
        UpdateTarget();
    }

    /// <summary>A counted event with a label.</summary>
    public void Event(string eventId, string? label = null)
    {
        if (string.IsNullOrEmpty(eventId)) return;
        Add(new AnalyticsQueue.Pending("event", Clip(eventId, AnalyticsInput.MaxIdLength), Clip(label, AnalyticsInput.MaxLabelLength), 0, DateTimeOffset.UtcNow));
    }

    public void StartLevel(string level) => AddLevel("level_start", level);
    public void FinishLevel(string level) => AddLevel("level_win", level);
    public void FailLevel(string level) => AddLevel("level_fail", level);

    /// <summary>Waits until every event added is in the queue file (tests, exit).</summary>
    public void Flush() => _queue?.Flush();

    void AddLevel(string kind, string level)
    {
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1 || number > AnalyticsInput.MaxLevel)
        {
            Log.Warning("analytics: level name '" + Clip(level, 16) + "' is not a level number; not recorded");
            return;
        }
        Add(new AnalyticsQueue.Pending(kind, level, null, number, DateTimeOffset.UtcNow));
    }

    public void AddLevel(string kind, in LevelPlay play)
    {
        if (play.Level < 1 || play.Level > AnalyticsInput.MaxLevel)
        {
            Log.Warning("analytics: a level event without a level number; not recorded");
            return;
        }
        Add(new AnalyticsQueue.Pending(kind, null, null, play.Level, DateTimeOffset.UtcNow, play));
    }

    void Add(in AnalyticsQueue.Pending e)
    {
        if (!_attached) { Log.Error("AnalyticsSdk: the desktop SDK is not installed"); return; }
        if (!Enabled) return;
        _queue?.Add(e);
    }

    void UpdateTarget() =>
        _queue?.SetTarget(Enabled && Started && _server != null ? new AnalyticsQueue.Target(_server, Clip(_appKey, AnalyticsInput.MaxIdLength)!, Clip(Channel, AnalyticsInput.MaxIdLength)!) : null);

    static string? Clip(string? text, int max) => text == null || text.Length <= max ? text : text[..max];

    internal override void End()
    {
        if (_onUnhandled != null) AppDomain.CurrentDomain.UnhandledException -= _onUnhandled;
        _queue?.Dispose();
    }
}
