namespace Pelorin.Sdk.Analytics;

/// <summary>
/// The analytics SDK on the desktop: counted events, level starts, wins and failures, and play sessions. Events are kept in
/// &lt;data dir&gt;/analytics-queue.jsonl and, once the SDK is started and a server is set, uploaded in batches with
/// the app key and channel (held in memory, never written). Events sent before <see cref="Start"/> are kept as they
/// are. Switched off (<see cref="SetEnabled"/>), nothing is kept or sent and what was kept is removed.
/// </summary>
public static class AnalyticsSdk
{
    static AnalyticsState S => SdkRuntime.Current.Part<AnalyticsState>();

    public static bool Started => S.Started;
    public static bool Enabled => S.Enabled;
    public static string Channel => S.Channel;

    /// <summary>Path of the queue file, or empty when there is no data folder.</summary>
    public static string FilePath => S.FilePath;

    /// <summary>The companion server events go to; empty keeps them in the data folder.</summary>
    public static void SetServer(string? serverUrl) => S.SetServer(serverUrl);

    public static void Start(string appKey, string channel) => S.Start(appKey, channel);

    /// <summary>Turns analytics on or off; off also removes the events kept.</summary>
    public static void SetEnabled(bool enabled) => S.SetEnabled(enabled);

    /// <summary>A counted event with a label.</summary>
    public static void Event(string eventId, string? label = null) => S.Event(eventId, label);

    public static void StartLevel(string level) => S.StartLevel(level);
    public static void FinishLevel(string level) => S.FinishLevel(level);
    public static void FailLevel(string level) => S.FailLevel(level);

    /// <summary>A level starts, is won, or is left unwon (home, restart, quit), with what the play took.</summary>
    public static void StartLevel(in LevelPlay play) => S.AddLevel("level_start", play);
    public static void FinishLevel(in LevelPlay play) => S.AddLevel("level_win", play);
    public static void FailLevel(in LevelPlay play) => S.AddLevel("level_fail", play);

    /// <summary>
    /// Play sessions: the game calls <see cref="SessionResume"/> at launch and whenever it comes back to the front,
    /// <see cref="SessionPause"/> when it goes behind, <see cref="SessionTick"/> once a frame and
    /// <see cref="SessionEnd"/> at quit. A return within 30 s continues the session; a session is reported when it
    /// ends (with its length, the ads seen and whether it crashed), and one the process never ended at the next start.
    /// </summary>
    public static void SessionResume() => S.SessionResume();
    public static void SessionPause() => S.SessionPause();
    public static void SessionTick() => S.SessionTick();
    public static void SessionEnd() => S.SessionEnd();

    /// <summary>Whether a session is under way (tests).</summary>
    public static bool SessionOpen => S.SessionOpen;

    /// <summary>Waits until every event added is in the queue file (tests, exit).</summary>
    public static void Flush() => S.Flush();
}
