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
internal sealed class AnalyticsQueue : IDisposable
{
    public const string FileName = "analytics-queue.jsonl";
    public const string InstallIdFileName = "analytics-id";
    public const int BatchSize = 200;

    /// <summary>Oldest events go first once the file holds this many (a machine that is never online).</summary>
    public const int MaxKept = 20_000;

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(20), MaxInterval = TimeSpan.FromMinutes(5);

    readonly string _path;
    readonly string _idPath;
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
    public readonly record struct Pending(string Kind, string? EventId, string? Label, int Level, DateTimeOffset At, LevelPlay? Play = null);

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
                _clear = false;
                return;
            }
            if (_taken.Count == 0) return;
            _lines.Clear();
            foreach (var e in _taken)
                _lines.Append(JsonSerializer.Serialize(Wire(e), Json)).Append('\n');
            File.AppendAllText(_path, _lines.ToString());
            Interlocked.Add(ref _pendingWrites, -_taken.Count);
            _taken.Clear();
        }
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
        int used = skip;
        for (; used < lines.Length && batch.Count < BatchSize; used++)
        {
            // A line cut short by a crash is dropped rather than blocking the rest.
            try { if (JsonSerializer.Deserialize<AnalyticsWireEvent>(lines[used], Json) is { } e) batch.Add(e); }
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
                // The server will never take this batch; keeping it would block every later event.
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
        lock (_gate)
        {
            // Lines appended while the batch was in flight stay after the ones it took.
            var now = File.Exists(_path) ? File.ReadAllLines(_path) : [];
            var tmp = _path + ".tmp";
            File.WriteAllLines(tmp, now.Skip(Math.Min(used, now.Length)));
            File.Move(tmp, _path, overwrite: true);
        }
        // More waiting: go on at once; otherwise wait for the next interval.
        if (lines.Length - used > 0) _wake.Set();
        else _nextUpload = DateTime.UtcNow + MinInterval;
        return true;
    }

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
