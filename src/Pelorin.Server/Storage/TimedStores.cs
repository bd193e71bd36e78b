/*
 * Measures how long store calls take by putting a wrapper with the same interface in front of a
 * store. A Timed extension picks the wrapper and fixes its store and backend tags; each wrapper
 * method takes a timestamp, starts the inner call with the same arguments and hands the task to
 * StoreCalls.Time, which awaits it and lets Record write the duration and outcome. Results and
 * exceptions reach the caller as the inner store gave them. The instruments are static, so all
 * stores in the process share them. Two paths bypass the wrappers: WatchQueue registers a board
 * store for the queue gauge until its handle is disposed, and Rebuilt takes figures about index
 * rebuilds directly.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Runtime.CompilerServices;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Storage;

/// <summary>
/// How long each store call takes (pelorin.store.call.duration, seconds, tagged store, backend, op and outcome),
/// measured where the stores are composed: every call of a wrapped store goes through <see cref="Time"/>, so the
/// stores themselves carry no timing code. One meter for the process ("Pelorin.Server.Stores"): every server of
/// the process scrapes the same instrument.
/// </summary>
public static class StoreCalls
{
    /// <summary>
    /// Metrics listeners select instruments by meter name, so a listener that subscribes under
    /// another name receives none of the measurements below.
    /// </summary>
    public const string MeterName = "Pelorin.Server.Stores";

    /// <summary>
    /// Used as a concurrent set: the bool carries nothing. Stores are added and removed while a
    /// metrics reader may be running the gauge's callback, which a plain HashSet would not
    /// withstand. An entry also keeps its store reachable until it is removed.
    /// </summary>
    static readonly ConcurrentDictionary<SqlLeaderboardStore, bool> Watched = new();
    /// <summary>
    /// Static fields are initialized in textual order, so Meter and Seconds have to stay above the
    /// instruments built from them; moved below, they would still be null when CreateHistogram
    /// runs.
    /// </summary>
    static readonly Meter Meter = new(MeterName);
    // Bucket bounds in seconds: store calls take from a fraction of a millisecond to a few seconds.
    static readonly InstrumentAdvice<double> Seconds = new()
    {
        HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30],
    };
    /// <summary>
    /// One histogram serves all wrapped stores, which are told apart by tags alone. The bounds are
    /// advice to the metrics reader, which may be configured with others.
    /// </summary>
    static readonly Histogram<double> Duration = Meter.CreateHistogram("pelorin.store.call.duration", "s",
        "How long each call of a store took, from the call to its answer (a call that threw has outcome=failed)", tags: null, advice: Seconds);
    /// <summary>
    /// The callback runs when a reader collects, not when a report is queued, so the value is a
    /// sample of that moment. Keys gives a snapshot, so a store added or removed meanwhile does not
    /// disturb the sum. Two stores with 3 and 4 waiting reports show as 7, and with no store
    /// watched the gauge shows 0.
    /// </summary>
    static readonly ObservableGauge<int> QueuedReports = Meter.CreateObservableGauge("pelorin.store.queued_reports",
        () => Watched.Keys.Sum(boards => boards.QueuedReports), "{report}",
        "Score reports waiting for the boards' SQL writer (its group commit)");

    /// <summary>Counts <paramref name="boards"/>' waiting reports in pelorin.store.queued_reports until the
    /// answer is disposed.</summary>
    public static IAsyncDisposable WatchQueue(SqlLeaderboardStore boards)
    {
        // The indexer rather than TryAdd's answer: watching a store that is already in the set
        // leaves its one entry, so its reports are not summed twice.
        Watched[boards] = true;
        return new Unwatch(boards);
    }

    /// <summary>
    /// The handle that ends the watch. ServerStorage.OpenAsync gives it to ServiceStores ahead of
    /// the database, or disposes it itself, before the database, when opening fails later on.
    /// </summary>
    sealed class Unwatch(SqlLeaderboardStore boards) : IAsyncDisposable
    {
        /// <summary>
        /// Ends only the counting: the store is neither flushed nor disposed here.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            // The result is ignored, so disposing a second time finds nothing to remove and does
            // no harm.
            Watched.TryRemove(boards, out _);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>The backend tag of a SQL database: "postgres" or "sqlite".</summary>
    public static string Backend(SqlDatabase db) => db is PostgresDatabase ? "postgres" : "sqlite";

    /// <summary>
    /// The store tag is set by the interface being wrapped, the backend tag by the caller. Wrapping
    /// an already timed store would record each call twice, once per layer.
    /// </summary>
    public static IPlayerStore Timed(this IPlayerStore store, string backend) => new TimedPlayerStore(store, new("players", backend));
    /// <summary>
    /// The wrapper hides the concrete type from checks such as the one for IndexedLeaderboardStore
    /// in StoreUse.Of. OpenAsync therefore wraps the SQL store only when there is no Redis, and
    /// otherwise passes the bare store and the backend name to the index.
    /// </summary>
    public static ILeaderboardStore Timed(this ILeaderboardStore store, string backend) => new TimedLeaderboardStore(store, new("boards", backend));
    public static IAnalyticsStore Timed(this IAnalyticsStore store, string backend) => new TimedAnalyticsStore(store, new("analytics", backend));
    public static ICommunityStore Timed(this ICommunityStore store, string backend) => new TimedCommunityStore(store, new("community", backend));
    public static ICloudSaveStore Timed(this ICloudSaveStore store, string backend) => new TimedCloudSaveStore(store, new("cloud_saves", backend));
    public static ICrashReportStore Timed(this ICrashReportStore store, string backend) => new TimedCrashReportStore(store, new("crashes", backend));
    public static IInstallLogStore Timed(this IInstallLogStore store, string backend) => new TimedInstallLogStore(store, new("installs", backend));

    /// <summary>
    /// Tagged by outcome alone, not by board. It uses the same bounds as the store calls, so a pass
    /// longer than 30 seconds falls in the last, open bucket.
    /// </summary>
    static readonly Histogram<double> RebuildDuration = Meter.CreateHistogram("pelorin.boards.rebuild.duration", "s",
        "How long each pass of a rebuild of a board's Redis index from SQL took (outcome: ready; stale when a removal " +
        "made it copy again; lost_lock when it outran its hold; held when another process was rebuilding it; failed)", tags: null, advice: Seconds);
    /// <summary>
    /// Counts work done rather than the size of a board: if one pass copies 500 rows and ends stale
    /// and the next copies 500 and ends ready, the counter grows by 1000.
    /// </summary>
    static readonly Counter<long> RebuildRows = Meter.CreateCounter<long>("pelorin.boards.rebuild.rows", "{row}",
        "Rows copied from SQL into the Redis index by rebuilds");

    /// <summary>Records one rebuild pass of a board's index: its time from <paramref name="start"/> (a
    /// <see cref="Stopwatch"/> timestamp), the rows it copied and how it ended.</summary>
    public static void Rebuilt(long start, long rows, string outcome)
    {
        // The outcome goes into the tag as given. Each distinct text starts a series of its own,
        // so callers need to keep to a small fixed set of words, without board names or error
        // messages.
        RebuildDuration.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, new KeyValuePair<string, object?>("outcome", outcome));
        // The duration is recorded even for a pass that copied nothing; the row counter is touched
        // only when there is something to add.
        if (rows > 0) RebuildRows.Add(rows);
    }

    /// <summary>Awaits <paramref name="call"/>, begun at <paramref name="start"/> (a <see cref="Stopwatch"/>
    /// timestamp taken before the call), and records its time under the wrapper's method name.</summary>
    internal static async Task<T> Time<T>(StoreTags tags, long start, Task<T> call, [CallerMemberName] string op = "")
    {
        // Stays false unless the await below finishes normally, so a cancelled call counts as
        // failed just like one that threw.
        bool ok = false;
        try
        {
            // The await rethrows the store's own exception; the finally block records the time and
            // lets it travel on to the caller.
            var result = await call.ConfigureAwait(false);
            // Has to come after the await: set earlier, it would report failed calls as ok.
            ok = true;
            return result;
        }
        finally { Record(tags, start, op, ok); }
    }

    /// <summary>
    /// For calls that answer no value. A Task&lt;T&gt; argument binds to the generic overload,
    /// which hands the result back, so wrapper methods choose the right one by their inner call's
    /// return type.
    /// </summary>
    internal static async Task Time(StoreTags tags, long start, Task call, [CallerMemberName] string op = "")
    {
        bool ok = false;
        try
        {
            // The caller's cancellation token went to the inner call and is not watched here: the
            // wait, and so the measured time, ends when the store's task does.
            await call.ConfigureAwait(false);
            ok = true;
        }
        finally { Record(tags, start, op, ok); }
    }

    /// <summary>
    /// Runs in the finally block of both Time overloads, so an awaited call gives exactly one
    /// measurement, whether it succeeded or not.
    /// </summary>
    static void Record(StoreTags tags, long start, string op, bool ok)
    {
        // A finished token lookup on SQLite gives players, sqlite, FindTokenAsync, ok. Arguments
        // and results stay out of the tags: a player or board id here would create a series per
        // id.
        var list = new TagList
        {
            { "store", tags.Store }, { "backend", tags.Backend }, { "op", op }, { "outcome", ok ? "ok" : "failed" },
        };
        // Stopwatch time is unaffected by changes to the system clock. A call of 3 ms is recorded
        // as 0.003 and counted in the bucket between 0.0025 and 0.005.
        Duration.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, list);
    }
}

/// <summary>The fixed tags of one wrapped store.</summary>
internal readonly record struct StoreTags(string Store, string Backend);

/// <summary>
/// The pattern shared by the wrappers below: forward the arguments as they came and return Time's
/// task. The op tag is the name of the method here, filled in by the compiler, so renaming one
/// renames its series.
/// </summary>
sealed class TimedPlayerStore(IPlayerStore inner, StoreTags tags) : IPlayerStore
{
    /// <summary>
    /// A property, so that the clock is read on each use. Arguments are evaluated from left to
    /// right: Now comes before the inner call in the list, and work the store does before its first
    /// await is therefore included in the time.
    /// </summary>
    static long Now => Stopwatch.GetTimestamp();

    /// <summary>
    /// Calls made through the interface take their default arguments from the interface's
    /// declaration, not from this one, so the two should be kept the same.
    /// </summary>
    public Task<PlayerRecord> GetOrCreatePlayerAsync(byte[] deviceKeyHash, PlayerRecord newPlayer, DateTimeOffset? createdAt = null, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetOrCreatePlayerAsync(deviceKeyHash, newPlayer, createdAt, cancel));
    public Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.SetDisplayNameAsync(playerId, displayName, cancel));
    public Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetPlayersAsync(playerIds, cancel));
    public Task SaveTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.SaveTokenAsync(tokenHash, playerId, expiresAt, now, cancel));
    public Task<bool> RevokeTokenAsync(byte[] tokenHash, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.RevokeTokenAsync(tokenHash, cancel));
    public Task<int> RevokeAllTokensAsync(string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.RevokeAllTokensAsync(playerId, cancel));
    /// <summary>
    /// An unknown token comes back as null with outcome ok: the tag says whether the call
    /// completed, not whether it found anything.
    /// </summary>
    public Task<StoredToken?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.FindTokenAsync(tokenHash, now, cancel));
}

sealed class TimedLeaderboardStore(ILeaderboardStore inner, StoreTags tags) : ILeaderboardStore
{
    static long Now => Stopwatch.GetTimestamp();

    /// <summary>
    /// Measured until the store's task completes, so any wait for the SQL writer that the store
    /// includes in that task is part of the time.
    /// </summary>
    public Task<ScoreReport> ReportScoreAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.ReportScoreAsync(boardId, playerId, score, at, cancel));
    public Task<bool> RemoveScoreAsync(string boardId, string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.RemoveScoreAsync(boardId, playerId, cancel));
    public Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetEntryAsync(boardId, playerId, cancel));
    public Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetRangeAsync(boardId, offset, count, cancel));
    public Task<long> CountAsync(string boardId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.CountAsync(boardId, cancel));
    /// <summary>
    /// A null offset is passed on for the inner store to interpret. The page is one measurement,
    /// however many queries the store needs for it.
    /// </summary>
    public Task<BoardPage> GetPageAsync(string boardId, string playerId, long? offset, int count, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetPageAsync(boardId, playerId, offset, count, cancel));
}

sealed class TimedAnalyticsStore(IAnalyticsStore inner, StoreTags tags) : IAnalyticsStore
{
    static long Now => Stopwatch.GetTimestamp();

    /// <summary>
    /// A batch is one measurement whatever its length, so the time per event cannot be read from
    /// the histogram.
    /// </summary>
    public Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.AddEventsAsync(events, cancel));
    public Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int maxLevel, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.LevelFunnelAsync(maxLevel, cancel));
    public Task<AnalyticsDashboard> DashboardAsync(int fromDay, int toDay, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.DashboardAsync(fromDay, toDay, cancel));
    public Task<SessionSummary> SessionsAsync(int fromDay, int toDay, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.SessionsAsync(fromDay, toDay, cancel));
    public Task<IReadOnlyList<EventCount>> TopEventsAsync(int count, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.TopEventsAsync(count, cancel));
    /// <summary>
    /// Shares its op name with the boards' CountAsync; only the store tag separates the two series,
    /// so a query by op alone mixes them.
    /// </summary>
    public Task<long> CountAsync(int day, string key, long amount, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.CountAsync(day, key, amount, cancel));
    public Task<byte[]> SigningKeyAsync(CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.SigningKeyAsync(cancel));
    public Task MaintainAsync(DateTimeOffset now, int rawDays, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.MaintainAsync(now, rawDays, cancel));
}

sealed class TimedCommunityStore(ICommunityStore inner, StoreTags tags) : ICommunityStore
{
    static long Now => Stopwatch.GetTimestamp();

    /// <summary>
    /// Added = false is an ordinary answer and is recorded as ok.
    /// </summary>
    public Task<(long Id, bool Added)> AddAsync(string fingerprint, string code, int pits, int par, string makerId, DateTimeOffset at, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.AddAsync(fingerprint, code, pits, par, makerId, at, cancel));
    public Task<int> UploadsSinceAsync(string makerId, DateTimeOffset since, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.UploadsSinceAsync(makerId, since, cancel));
    public Task<IReadOnlyList<CommunityLevel>> ListAsync(CommunitySort sort, int offset, int count, string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.ListAsync(sort, offset, count, playerId, cancel));
    public Task<CommunityLevel?> GetAsync(long id, string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetAsync(id, playerId, cancel));
    public Task<CommunityLevel?> PickAsync(DateOnly day, string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.PickAsync(day, playerId, cancel));
    public Task<IReadOnlyList<CommunityLevel>> ReportedAsync(int count, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.ReportedAsync(count, cancel));
    public Task<bool> NotePlayAsync(long id, string playerId, DateTimeOffset at, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.NotePlayAsync(id, playerId, at, cancel));
    public Task<bool> ThumbAsync(long id, string playerId, bool up, DateTimeOffset at, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.ThumbAsync(id, playerId, up, at, cancel));
    public Task<bool> ReportAsync(long id, string playerId, DateTimeOffset at, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.ReportAsync(id, playerId, at, cancel));
    public Task<bool> RemoveAsync(long id, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.RemoveAsync(id, cancel));
    public Task<int> RemoveByMakerAsync(string makerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.RemoveByMakerAsync(makerId, cancel));
}

sealed class TimedCloudSaveStore(ICloudSaveStore inner, StoreTags tags) : ICloudSaveStore
{
    static long Now => Stopwatch.GetTimestamp();

    public Task<StoredSave> LoadAsync(string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.LoadAsync(playerId, cancel));
    /// <summary>
    /// Time spent in the change callback counts as store time when the store runs it before its
    /// task completes. A refusal is returned as a value, not thrown, so it is recorded as ok.
    /// </summary>
    public Task<(StoredSave? Save, string? Refusal)> UpdateAsync(string playerId, Func<SaveDocument, (SaveDocument? Next, string? Refusal)> change,
        DateTimeOffset now, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.UpdateAsync(playerId, change, now, cancel));
    public Task SaveLinkCodeAsync(byte[] codeHash, string playerId, byte[] sealedKey, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.SaveLinkCodeAsync(codeHash, playerId, sealedKey, expiresAt, now, cancel));
    public Task<TakenLinkCode?> TakeLinkCodeAsync(byte[] codeHash, DateTimeOffset now, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.TakeLinkCodeAsync(codeHash, now, cancel));
    public Task<(bool Save, IReadOnlyList<string> Boards)> DeletePlayerAsync(string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.DeletePlayerAsync(playerId, cancel));
    public Task<IReadOnlyList<string>> MarkLinkedAsync(string playerId, string linkedTo, DateTimeOffset now, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.MarkLinkedAsync(playerId, linkedTo, now, cancel));
    public Task<IReadOnlyList<string>> LinkedIntoAsync(string playerId, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.LinkedIntoAsync(playerId, cancel));
    public Task<string?> PlayerOfDeviceAsync(byte[] deviceKeyHash, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.PlayerOfDeviceAsync(deviceKeyHash, cancel));
}

sealed class TimedCrashReportStore(ICrashReportStore inner, StoreTags tags) : ICrashReportStore
{
    static long Now => Stopwatch.GetTimestamp();

    public Task<bool> RecordAsync(string message, string report, string version, DateTimeOffset at, int maxGroups, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.RecordAsync(message, report, version, at, maxGroups, cancel));
    /// <summary>
    /// The community store has a ListAsync too, so this op also needs its store tag to be told
    /// apart.
    /// </summary>
    public Task<IReadOnlyList<CrashGroup>> ListAsync(int limit, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.ListAsync(limit, cancel));
}

sealed class TimedInstallLogStore(IInstallLogStore inner, StoreTags tags) : IInstallLogStore
{
    static long Now => Stopwatch.GetTimestamp();

    public Task<long> AddInstallsAsync(string deviceTag, long count, DateTimeOffset at, string game = "", CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.AddInstallsAsync(deviceTag, count, at, game, cancel));
    public Task<IReadOnlyList<GameInstalls>> InstallsByGameAsync(int fromDay, int toDay, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.InstallsByGameAsync(fromDay, toDay, cancel));
    public Task<long> GetInstallsAsync(string deviceTag, CancellationToken cancel = default) =>
        StoreCalls.Time(tags, Now, inner.GetInstallsAsync(deviceTag, cancel));
}
