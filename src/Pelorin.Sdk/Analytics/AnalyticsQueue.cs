using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;

namespace Pelorin.Sdk.Analytics;

/// <summary>
/// The events not yet delivered, one JSON line each in a file of the data folder, so they survive a crash or a
/// night offline. One worker task owns the file: it appends what the main thread queued and, when a server is set
/// and the SDK has started, uploads the oldest events in batches and removes them once the server kept them.
/// The main thread only adds to an in-memory queue; nothing here runs per frame.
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
    readonly ConcurrentQueue<string> _incoming = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _worker;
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
        _worker = Task.Run(RunAsync);
    }

    public string FilePath => _path;

    /// <summary>Where and as what to upload; null keeps everything local.</summary>
    public sealed record Target(Uri Server, string AppKey, string Channel);

    public void SetTarget(Target? target)
    {
        _target = target;
        _nextUpload = DateTime.MinValue;
        _wake.Release();
    }

    public void Add(AnalyticsWireEvent e)
    {
        Interlocked.Increment(ref _pendingWrites);
        _incoming.Enqueue(JsonSerializer.Serialize(e, Json));
        _wake.Release();
    }

    /// <summary>Forgets every event kept and queued (analytics switched off).</summary>
    public void Clear()
    {
        _clear = true;
        _wake.Release();
    }

    /// <summary>Waits until what was added is in the file (tests, exit).</summary>
    public void Flush(int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while ((Volatile.Read(ref _pendingWrites) > 0 || _clear) && Environment.TickCount64 < deadline) Thread.Sleep(2);
    }

    async Task RunAsync()
    {
        string? installId = null;
        while (!_stop.IsCancellationRequested)
        {
            try { await _wake.WaitAsync(TimeSpan.FromSeconds(5), _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            try
            {
                WriteIncoming();
                var target = _target;
                if (target != null && DateTime.UtcNow >= _nextUpload)
                {
                    installId ??= InstallId();
                    await UploadAsync(target, installId).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("analytics queue: " + ex.Message);
            }
        }
        try { WriteIncoming(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("analytics queue: " + ex.Message); }
    }

    void WriteIncoming()
    {
        lock (_gate)
        {
            if (_clear)
            {
                while (_incoming.TryDequeue(out _)) Interlocked.Decrement(ref _pendingWrites);
                if (File.Exists(_path)) File.Delete(_path);
                _clear = false;
                return;
            }
            if (_incoming.IsEmpty) return;
            var text = new StringBuilder();
            int taken = 0;
            while (_incoming.TryDequeue(out var line)) { text.Append(line).Append('\n'); taken++; }
            File.AppendAllText(_path, text.ToString());
            Interlocked.Add(ref _pendingWrites, -taken);
        }
    }

    async Task UploadAsync(Target target, string installId)
    {
        string[] lines;
        lock (_gate) lines = File.Exists(_path) ? File.ReadAllLines(_path) : [];
        if (lines.Length == 0) return;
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
            catch (GamesApiException ex) when (ex.Status == System.Net.HttpStatusCode.BadRequest)
            {
                // The server will never take this batch; keeping it would block every later event.
                Log.Warning("analytics: a batch was refused and dropped: " + ex.Message);
                delivered = true;
            }
            catch (GamesApiException ex) { Log.Warning("analytics upload: " + ex.Message); }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested) { Log.Warning("analytics upload timed out"); }
        }
        if (!delivered)
        {
            _interval = TimeSpan.FromTicks(Math.Min(MaxInterval.Ticks, _interval.Ticks * 2));
            _nextUpload = DateTime.UtcNow + _interval;
            return;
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
        if (lines.Length - used > 0) _wake.Release();
        else _nextUpload = DateTime.UtcNow + MinInterval;
    }

    string InstallId()
    {
        // Its own random id, never the sign-in id: an analytics row leads to no player.
        try
        {
            if (File.Exists(_idPath))
            {
                var stored = File.ReadAllText(_idPath).Trim();
                if (stored.Length == 32 && GamesInput.DeviceId(stored) == null) return stored;
            }
            var id = Guid.NewGuid().ToString("N");
            File.WriteAllText(_idPath, id);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics id not stored: " + ex.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _worker.Wait(5000); } catch (AggregateException) { }
        _stop.Dispose();
        _wake.Dispose();
    }
}
