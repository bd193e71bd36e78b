using System.Text;
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;

namespace Pelorin.Sdk.Analytics;

/// <summary>
/// The events not yet delivered, one JSON line each in a file of the data folder, so they survive a crash or a
/// night offline. One worker thread owns the file: it appends what the main thread queued and, when a server is set
/// and the SDK has started, uploads the oldest events in batches and removes them once the server kept them.
/// The main thread only copies an event's fields into a reused ring (its texts are the caller's own strings), so
/// adding one allocates nothing; the worker turns them into JSON lines. Nothing here runs per frame.
/// </summary>
internal sealed partial class AnalyticsQueue : IDisposable
{
    public const string FileName = "analytics-queue.jsonl";
    public const string InstallIdFileName = "analytics-id";
    /// <summary>The session under way (or the last one's number), so a session the process never ended is reported
    /// at the next start.</summary>
    public const string SessionFileName = "analytics-session.json";
    public const int BatchSize = 200;

    /// <summary>Oldest events go first once the file holds this many (a machine that is never online).</summary>
    public const int MaxKept = 20_000;

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(20), MaxInterval = TimeSpan.FromMinutes(5);

    readonly string _path;
    readonly string _idPath;
    readonly string _sessionPath;
    // Worker side: the install's last session number, which of this run's sessions has it, and the file to write.
    int _lastSession, _runSession;
    SessionFile? _sessionDue;
    readonly HttpClient _http;
    // Events added and not yet taken by the worker, oldest at _head; guarded by _ringGate (never held over the disk,
    // so adding never waits for a write). It grows (doubling) only when more events arrive between two worker
    // passes than it holds.
    readonly object _ringGate = new();
    Pending[] _ring = new Pending[64];
    int _head, _count;
    // The worker's own copy of a pass's events, so the file is written outside the lock.
    readonly List<Pending> _taken = new();
    readonly StringBuilder _lines = new();
    // A thread of its own woken by an event: setting it allocates nothing (releasing a semaphore that an async
    // waiter waits on allocates on the releasing thread, which is the main thread here).
    readonly AutoResetEvent _wake = new(false);
    readonly CancellationTokenSource _stop = new();
    readonly WaitHandle[] _waitOn;
    readonly Thread _worker;
    readonly object _gate = new();
    volatile Target? _target;
    volatile bool _clear;
    int _pendingWrites;
    TimeSpan _interval = MinInterval;
    DateTime _nextUpload = DateTime.MinValue;

    public AnalyticsQueue(string dataDir, HttpClient http)
    {
        _path = Path.Combine(dataDir, FileName);
        _idPath = Path.Combine(dataDir, InstallIdFileName);
        _sessionPath = Path.Combine(dataDir, SessionFileName);
        _http = http;
        _waitOn = [_wake, _stop.Token.WaitHandle];
        _worker = new Thread(Run) { IsBackground = true, Name = "pelorin-analytics" };
        _worker.Start();
    }

    public string FilePath => _path;

    /// <summary>Where and as what to upload; null keeps everything local.</summary>
    public sealed record Target(Uri Server, string AppKey, string Channel);

    public void SetTarget(Target? target)
    {
        _target = target;
        _nextUpload = DateTime.MinValue;
        _wake.Set();
    }

    /// <summary>One event as the main thread hands it over: the fields of its wire form, not yet serialised (a
    /// level event's play, when it has one).</summary>
    public readonly record struct Pending(string Kind, string? EventId, string? Label, int Level, DateTimeOffset At, LevelPlay? Play = null,
        SessionMark? Session = null);

    /// <summary>The session file: the install's last session number, and the session under way unless it ended.</summary>
    sealed record SessionFile(int Number, DateTimeOffset StartedAt, int Seconds, int Ads, SessionState State, bool Crashed = false);

    public void Add(in Pending e)
    {
        Interlocked.Increment(ref _pendingWrites);
        lock (_ringGate)
        {
            if (_count == _ring.Length)
            {
                var bigger = new Pending[_ring.Length * 2];
                for (int i = 0; i < _count; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
                _ring = bigger;
                _head = 0;
            }
            _ring[(_head + _count) % _ring.Length] = e;
            _count++;
        }
        _wake.Set();
    }

    /// <summary>Moves every event added so far to <see cref="_taken"/> (worker side).</summary>
    void TakeAll()
    {
        _taken.Clear();
        lock (_ringGate)
        {
            for (; _count > 0; _count--, _head = (_head + 1) % _ring.Length)
            {
                _taken.Add(_ring[_head]);
                _ring[_head] = default;
            }
        }
    }

    /// <summary>Forgets every event kept and queued (analytics switched off).</summary>
    public void Clear()
    {
        _clear = true;
        _wake.Set();
    }

    /// <summary>Waits until what was added is in the file (tests, exit).</summary>
    public void Flush(int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while ((Volatile.Read(ref _pendingWrites) > 0 || _clear) && Environment.TickCount64 < deadline) Thread.Sleep(2);
    }

    void Run()
    {
        string? installId = null;
        try { RecoverSession(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("analytics session: " + ex.Message); }
        while (!_stop.IsCancellationRequested)
        {
            if (WaitHandle.WaitAny(_waitOn, TimeSpan.FromSeconds(5)) == 1) break;
            try
            {
                WriteIncoming();
                var target = _target;
                if (target != null && DateTime.UtcNow >= _nextUpload)
                {
                    installId ??= StoredInstallId() ?? RegisterAsync(target).GetAwaiter().GetResult();
                    if (installId != null && !UploadAsync(target, installId).GetAwaiter().GetResult()) installId = null;
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                // Its own thread: whatever goes wrong here must not end the process, nor (without the wait) send the
                // next upload at the next event.
                Log.Warning("analytics queue: " + ex.Message);
                Backoff();
            }
        }
        try { WriteIncoming(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("analytics queue: " + ex.Message); }
    }

    void WriteIncoming()
    {
        lock (_gate)
        {
            TakeAll();
            if (_clear)
            {
                Interlocked.Add(ref _pendingWrites, -_taken.Count);
                _taken.Clear();
                if (File.Exists(_path)) File.Delete(_path);
                // The session under way is forgotten too; its number stays taken.
                _runSession = int.MaxValue;
                WriteSession(new SessionFile(_lastSession, default, 0, 0, SessionState.Ended));
                _clear = false;
                return;
            }
            if (_taken.Count == 0) return;
            _lines.Clear();
            _sessionDue = null;
            foreach (var e in _taken)
            {
                if (e.Session is { } mark) TakeSession(mark);
                else _lines.Append(JsonSerializer.Serialize(Wire(e), Json)).Append('\n');
            }
            if (_lines.Length > 0) File.AppendAllText(_path, _lines.ToString());
            // After the queue file: a kill in between reports an ended session twice (the server counts it once),
            // never not at all.
            if (_sessionDue != null) WriteSession(_sessionDue);
            Interlocked.Add(ref _pendingWrites, -_taken.Count);
            _taken.Clear();
        }
    }

    /// <summary>A session's news: numbered when it is new to the worker, written down while it runs, reported
    /// (a line of the queue) when it ends.</summary>
    void TakeSession(in SessionMark mark)
    {
        if (mark.RunSession != _runSession)
        {
            _runSession = mark.RunSession;
            _lastSession = Math.Min(_lastSession + 1, AnalyticsInput.MaxSession);
        }
        if (mark.State == SessionState.Ended)
        {
            _lines.Append(JsonSerializer.Serialize(SessionEvent(_lastSession, mark.StartedAt, mark.Seconds, mark.Ads, mark.Crashed), Json)).Append('\n');
            _sessionDue = new SessionFile(_lastSession, default, 0, 0, SessionState.Ended);
        }
        else _sessionDue = new SessionFile(_lastSession, mark.StartedAt, mark.Seconds, mark.Ads, mark.State, mark.Crashed);
    }

    static AnalyticsWireEvent SessionEvent(int number, DateTimeOffset startedAt, int seconds, int ads, bool crashed) =>
        new("session", null, null, 0, startedAt, Seconds: seconds, Session: number, Ads: ads, Crashed: crashed);

    /// <summary>At the worker's start: a session the last run left open is reported now, as crashed unless it was
    /// in the background (a process ended there, by the system or the player, ended its session when it left the
    /// front); the install's numbering goes on from it.</summary>
    void RecoverSession()
    {
        if (!File.Exists(_sessionPath)) return;
        SessionFile? left;
        try { left = JsonSerializer.Deserialize<SessionFile>(File.ReadAllText(_sessionPath), Json); }
        catch (JsonException) { left = null; }
        if (left == null) return;
        _lastSession = Math.Clamp(left.Number, 0, AnalyticsInput.MaxSession);
        if (left.State == SessionState.Ended || left.Number < 1) return;
        lock (_gate)
        {
            var report = SessionEvent(left.Number, left.StartedAt, left.Seconds, left.Ads, left.Crashed || left.State == SessionState.Playing);
            File.AppendAllText(_path, JsonSerializer.Serialize(report, Json) + "\n");
            WriteSession(new SessionFile(_lastSession, default, 0, 0, SessionState.Ended));
        }
    }

    void WriteSession(SessionFile file)
    {
        var tmp = _sessionPath + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(file, Json));
        File.Move(tmp, _sessionPath, overwrite: true);
    }

    static AnalyticsWireEvent Wire(in Pending e) => e.Play is not { } play
        ? new AnalyticsWireEvent(e.Kind, e.EventId, e.Label, e.Level, e.At)
        : new AnalyticsWireEvent(e.Kind, e.EventId, e.Label, e.Level, e.At, AnalyticsInput.SourceName((int)play.Source),
            play.Moves, play.Seconds, play.Hints, play.Undos, play.AddedPits);

    /// <summary>Uploads the oldest batch; false when the server no longer knows the install id (it is then asked
    /// for a new one, and the batch waits for it).</summary>
    async Task<bool> UploadAsync(Target target, string installId)
    {
        string[] lines;
        lock (_gate) lines = File.Exists(_path) ? File.ReadAllLines(_path) : [];
        if (lines.Length == 0) return true;
        int skip = Math.Max(0, lines.Length - MaxKept);
        var batch = new List<AnalyticsWireEvent>(BatchSize);
        // The file line of each event of the batch, so a refusal that names an event can drop just that line.
        var lineOf = new List<int>(BatchSize);
        int used = skip;
        for (; used < lines.Length && batch.Count < BatchSize; used++)
        {
            // A line cut short by a crash is dropped rather than blocking the rest.
            try
            {
                if (JsonSerializer.Deserialize<AnalyticsWireEvent>(lines[used], Json) is { } e)
                {
                    batch.Add(e);
                    lineOf.Add(used);
                }
            }
            catch (JsonException) { }
        }
        bool delivered = batch.Count == 0;
        if (!delivered)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            limit.CancelAfter(TimeSpan.FromSeconds(15));
            try
            {
                await new GamesApiClient(_http, target.Server).SendAnalyticsAsync(
                    new AnalyticsBatch(installId, target.AppKey, target.Channel, batch), limit.Token).ConfigureAwait(false);
                delivered = true;
            }
            catch (GamesApiException ex) when (ex.Status == System.Net.HttpStatusCode.Unauthorized)
            {
                Log.Warning("analytics: the server asks for a new install id: " + ex.Message);
                ForgetInstallId();
                return false;
            }
            catch (GamesApiException ex) when (ex.Status == System.Net.HttpStatusCode.BadRequest)
            {
                var refused = RefusedEvents(ex.Message, batch);
                if (refused != null)
                {
                    // The server named what it refuses: only those events go, and the rest is sent again at once.
                    // Each refusal removes at least one line, so a batch is never refused for ever.
                    Log.Warning($"analytics: the server refused {refused.Count} event(s) of a batch, dropped; the rest goes again: " + ex.Message);
                    var dropped = new HashSet<int>();
                    foreach (int i in refused) dropped.Add(lineOf[i]);
                    Keep(line => line >= skip && !dropped.Contains(line));
                    _wake.Set();
                    return true;
                }
                // The server will never take this batch and says not why; keeping it would block every later event.
                Log.Warning("analytics: a batch was refused and dropped: " + ex.Message);
                delivered = true;
            }
            catch (GamesApiException ex) { Log.Warning("analytics upload: " + ex.Message); }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested) { Log.Warning("analytics upload timed out"); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // Whatever else failed (a redirect the client cannot follow, a broken connection) waits like the
                // rest: without the wait every event the player makes would send the upload again.
                Log.Warning("analytics upload: " + ex.GetType().Name + ": " + ex.Message);
            }
        }
        if (!delivered)
        {
            Backoff();
            return true;
        }
        _interval = MinInterval;
        Keep(line => line >= used);
        // More waiting: go on at once; otherwise wait for the next interval.
        if (lines.Length - used > 0) _wake.Set();
        else _nextUpload = DateTime.UtcNow + MinInterval;
        return true;
    }

    /// <summary>Rewrites the file with the lines <paramref name="keep"/> answers true for (by their number when the
    /// batch was read); lines appended while the batch was in flight are kept, after the others.</summary>
    void Keep(Func<int, bool> keep)
    {
        lock (_gate)
        {
            var now = File.Exists(_path) ? File.ReadAllLines(_path) : [];
            var tmp = _path + ".tmp";
            File.WriteAllLines(tmp, now.Where((_, line) => keep(line)));
            File.Move(tmp, _path, overwrite: true);
        }
    }

    /// <summary>
    /// The events of <paramref name="batch"/> (by index) a refusal names: the server's answer says
    /// <c>events[i].field must be …</c>. A refused kind is one the server does not know (a server older than the game
    /// refuses a new kind so), and then every event of that kind in the batch goes with it. Null when the refusal
    /// names no event of the batch: the batch itself is at fault.
    /// </summary>
    internal static HashSet<int>? RefusedEvents(string refusal, IReadOnlyList<AnalyticsWireEvent> batch)
    {
        var match = RefusalPattern().Match(refusal);
        if (!match.Success || !int.TryParse(match.Groups[1].ValueSpan, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int index) || index >= batch.Count)
            return null;
        var refused = new HashSet<int> { index };
        if (match.Groups[2].Value == "kind")
            for (int i = 0; i < batch.Count; i++)
                if (string.Equals(batch[i].Kind, batch[index].Kind, StringComparison.Ordinal)) refused.Add(i);
        return refused;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"events\[(\d{1,6})\]\.(\w+)", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex RefusalPattern();

    void Backoff()
    {
        _interval = TimeSpan.FromTicks(Math.Min(MaxInterval.Ticks, _interval.Ticks * 2));
        _nextUpload = DateTime.UtcNow + _interval;
    }

    // The install id is one the server issued (its own random id, never the sign-in id: an analytics row leads to
    // no player), kept in the data folder; a missing or old-style one is asked for again.
    string? StoredInstallId()
    {
        try
        {
            if (!File.Exists(_idPath)) return null;
            var stored = File.ReadAllText(_idPath).Trim();
            return InstallIds.LooksIssued(stored) && GamesInput.DeviceId(stored) == null ? stored : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics id not read: " + ex.Message);
            return null;
        }
    }

    async Task<string?> RegisterAsync(Target target)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(15));
        try
        {
            var id = await new GamesApiClient(_http, target.Server).RegisterAnalyticsInstallAsync(limit.Token).ConfigureAwait(false);
            if (!InstallIds.LooksIssued(id) || GamesInput.DeviceId(id) != null) throw new GamesApiException(null, "not an install id");
            try { File.WriteAllText(_idPath, id); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("analytics id not stored: " + ex.Message); }
            return id;
        }
        catch (GamesApiException ex) { Log.Warning("analytics install id: " + ex.Message); }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested) { Log.Warning("analytics install id timed out"); }
        Backoff();
        return null;
    }

    void ForgetInstallId()
    {
        try { File.Delete(_idPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("analytics id not removed: " + ex.Message); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // A worker still stuck in the disk keeps its handles; they go with the process.
        if (!_worker.Join(5000)) return;
        _stop.Dispose();
        _wake.Dispose();
    }
}
