using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Pelorin.Engine;

/// <summary>
/// The platform's key-value preference store: integer, float and text values under string keys, kept in SQLite
/// (table prefs(key, type, value), WAL mode). Reads come from memory; writes update memory at once and are
/// committed by a background writer, so the frame never waits on the disk. <see cref="Save"/> waits for the
/// writer to catch up (exit, focus loss, tests).
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind Kind, long Int, double Float, string? Text);
    readonly record struct Write(string Key, Value? Value);

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Write> _writes = new();
    readonly AutoResetEvent _wake = new(false);
    readonly ManualResetEventSlim _idle = new(true);
    readonly Thread? _writer;
    readonly SqliteConnection? _connection;
    volatile bool _closing;
    int _queued;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; a damaged file is moved aside.</summary>
    public KeyValueStore(string path)
    {
        Path = path;
        _connection = OpenOrRecover(path);
        if (_connection != null)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "pelorin-prefs" };
            _writer.Start();
        }
    }

    public string Path { get; }

    /// <summary>Rows committed to disk so far (diagnostics and tests).</summary>
    public long CommittedWrites { get; private set; }

    SqliteConnection? OpenOrRecover(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? c = null;
            try
            {
                c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                c.Open();
                Exec(c, "PRAGMA journal_mode=WAL;");
                Exec(c, "PRAGMA synchronous=NORMAL;");
                Exec(c, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value);");
                using (var check = c.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check;";
                    var verdict = check.ExecuteScalar() as string;
                    if (verdict != "ok") throw new SqliteException("integrity check failed: " + verdict, 11);
                }
                LoadAll(c);
                return c;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or InvalidCastException)
            {
                c?.Dispose();
                SqliteConnection.ClearAllPools();
                _values.Clear();
                if (attempt == 1) { Log.Error($"preference store unavailable ({ex.Message}); values live in memory only"); break; }
                var aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
                Log.Error($"preference store {path} is unreadable ({ex.Message}); moved aside to {aside} and starting fresh");
                MoveAside(path, aside);
            }
        }
        return null;
    }

    static void MoveAside(string path, string aside)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, aside, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        }
        catch (IOException ex) { Log.Error("could not move the damaged store aside: " + ex.Message); }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void LoadAll(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var type = reader.GetString(1);
            var isNull = reader.IsDBNull(2);
            _values[key] = type switch
            {
                "int" => new Value(Kind.Int, isNull ? 0 : reader.GetInt64(2), 0, null),
                "float" => new Value(Kind.Float, 0, isNull ? 0 : reader.GetDouble(2), null),
                _ => new Value(Kind.String, 0, 0, isNull ? "" : reader.GetString(2)),
            };
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    /// <summary>A null text is kept as the empty text.</summary>
    public void SetString(string key, string? value) => Put(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Enqueue(new Write(key, null));
    }

    void Put(string key, Value value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Enqueue(new Write(key, value));
    }

    void Enqueue(Write write)
    {
        if (_writer == null) return;
        Interlocked.Increment(ref _queued);
        _idle.Reset();
        _writes.Enqueue(write);
        _wake.Set();
    }

    /// <summary>Waits until every write so far is committed (bounded, so a stuck disk cannot hang exit).</summary>
    public void Save(int timeoutMs = 5000)
    {
        if (_writer == null) return;
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref _queued) > 0 && Environment.TickCount64 < deadline)
        {
            _wake.Set();
            _idle.Wait(20);
        }
    }

    void WriterLoop()
    {
        while (!_closing || !_writes.IsEmpty)
        {
            _wake.WaitOne(200);
            if (_writes.IsEmpty) { if (Volatile.Read(ref _queued) == 0) _idle.Set(); continue; }
            try { CommitBatch(); }
            catch (Exception ex) { Log.Error("preference store write failed: " + ex.Message); }
        }
        _idle.Set();
    }

    void CommitBatch()
    {
        using var tx = _connection!.BeginTransaction();
        using var upsert = _connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pt = upsert.Parameters.Add("$t", SqliteType.Text);
        var pv = upsert.Parameters.Add("$v", SqliteType.Blob);
        using var delete = _connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        int n = 0;
        while (_writes.TryDequeue(out var w))
        {
            n++;
            if (w.Value is not Value v) { dk.Value = w.Key; delete.ExecuteNonQuery(); continue; }
            pk.Value = w.Key;
            (pt.Value, pv.Value) = v.Kind switch
            {
                Kind.Int => ("int", (object)v.Int),
                Kind.Float => ("float", (object)v.Float),
                _ => ("string", (object)(v.Text ?? "")),
            };
            pv.SqliteType = v.Kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
        CommittedWrites += n;
        if (Interlocked.Add(ref _queued, -n) == 0) _idle.Set();
    }

    public void Dispose()
    {
        _closing = true;
        _wake.Set();
        _writer?.Join(5000);
        _connection?.Dispose();
    }
}
