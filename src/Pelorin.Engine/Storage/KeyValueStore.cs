using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pelorin.Engine.Storage;

/// <summary>Whether the preference store's changes are reaching the disk.</summary>
public enum StoreCondition
{
    /// <summary>Writes commit normally.</summary>
    Healthy,

    /// <summary>The data folder or file is read-only: values were read, nothing will be written.</summary>
    ReadOnly,

    /// <summary>The disk is full: changes stay queued in memory and are retried.</summary>
    DiskFull,

    /// <summary>Another I/O failure: changes stay queued in memory and are retried.</summary>
    WriteFailing,
}

/// <summary>
/// The platform's key-value preference store: integer, float and text values under string keys, kept in SQLite
/// (table prefs(key, type, value), WAL mode). Reads come from memory; writes update memory at once and are
/// committed by a background writer, so the frame never waits on the disk. A write that fails (disk full,
/// read-only folder, I/O error) stays queued and is retried until it lands, so memory and disk converge once the
/// disk can take it; only a file SQLite reports as damaged is ever moved aside. <see cref="Save"/> waits for the
/// writer to catch up (exit, tests); <see cref="RequestSave"/> only nudges it.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    const int RetryFirstMs = 500;
    const int RetryMaxMs = 5000;
    const int IdleWakeMs = 500;
    const int BadRowsLogged = 10;
    const int LogCheckpointPages = 16;
    const int LogSizeLimitBytes = 64 << 10;

    enum Kind : byte { Int, Float, String }

    // A text set with SetText is held as Int characters of Chars (the key's buffer) until something reads it.
    readonly record struct Value(Kind Kind, long Int, double Float, string? Text, char[]? Chars = null);

    // Sized for a long game's keys from the start: growing mid-play, when a new key is first stored (a task's first
    // minute, a new block of stars), allocated a couple of KB in that frame.
    readonly Dictionary<string, Value> _values = new(256, StringComparer.Ordinal);

    // One reused buffer per key written with SetText; written by the main thread and read by the writer only under _gate.
    readonly Dictionary<string, char[]> _textBuffers = new(StringComparer.Ordinal);
    readonly List<string> _textKeys = new();

    // Changes not yet on disk, by key (the latest value wins; null deletes). Guarded by _gate; the writer swaps
    // it with _inFlight, so a batch handed over under one lock is committed in one transaction. Both are sized
    // for the game's batches, so a batch larger than any before does not grow one in a frame.
    Dictionary<string, Value?> _dirty = new(BatchCapacity, StringComparer.Ordinal);
    Dictionary<string, Value?> _inFlight = new(BatchCapacity, StringComparer.Ordinal);
    const int BatchCapacity = 64;
    readonly object _gate = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Func<Exception?>? _commitFault;
    readonly Thread _writer;
    SqliteConnection? _connection;
    volatile bool _closing;
    volatile bool _memoryOnly;
    volatile bool _saveWaiting;
    volatile int _condition;
    // Attempts are numbered as they start; a failed one records its number, so a save counts only failures of
    // attempts that began after it was asked (one already under way may have met the disk before space returned).
    long _attemptsStarted;
    long _lastFailedAttempt;
    long _committed;
    long _lastAttemptTick;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A damaged file is moved aside; a file that cannot
    /// be opened for writing is read as it stands and writing is retried. <paramref name="commitFault"/>, when
    /// given, is asked before every commit and may answer an exception to fail it (fault-injection in tests).
    /// </summary>
    public KeyValueStore(string path, Func<Exception?>? commitFault = null)
    {
        Path = path;
        _commitFault = commitFault;
        Open();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "pelorin-prefs" };
        _writer.Start();
    }

    public string Path { get; }

    /// <summary>Rows committed to disk so far (diagnostics and tests).</summary>
    public long CommittedWrites => Interlocked.Read(ref _committed);

    /// <summary>Whether changes are reaching the disk; read on any thread.</summary>
    public StoreCondition Condition => (StoreCondition)_condition;

    /// <summary>Changes held in memory that are not on disk yet.</summary>
    public int PendingWrites
    {
        get { lock (_gate) return _dirty.Count + _inFlight.Count; }
    }

    /// <summary>Rows of the file that were skipped because they could not be read (diagnostics and tests).</summary>
    public int SkippedRows { get; private set; }

    void SetCondition(StoreCondition condition, string reason)
    {
        var old = (StoreCondition)Interlocked.Exchange(ref _condition, (int)condition);
        if (old == condition) return;
        if (condition == StoreCondition.Healthy) Log.Info("preference store: writes reach the disk again");
        else Log.Error($"preference store: {Describe(condition)} ({reason}); changes are kept in memory and retried");
    }

    static string Describe(StoreCondition c) => c switch
    {
        StoreCondition.ReadOnly => "the data folder is read-only",
        StoreCondition.DiskFull => "the disk is full",
        _ => "writing failed",
    };

    // ---- opening ------------------------------------------------------------------------------------------

    void Open()
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                _connection = OpenWritable(loadValues: true);
                return;
            }
            catch (Exception ex) when (IsDamage(ex) && attempt == 0)
            {
                _values.Clear();
                var aside = $"{Path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
                if (MoveAside(Path, aside))
                    Log.Error($"preference store {Path} is damaged ({ex.Message}); moved aside to {aside} and starting fresh");
                else
                {
                    Log.Error($"preference store {Path} is damaged ({ex.Message}) and cannot be moved aside; values live in memory only");
                    _memoryOnly = true;
                    SetCondition(StoreCondition.WriteFailing, "damaged file");
                    return;
                }
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _values.Clear();
                SetCondition(ClassifyHere(ex), ex.Message);
                LoadReadOnly();
                return;
            }
        }
        _memoryOnly = true;
        SetCondition(StoreCondition.WriteFailing, "the file could not be opened");
    }

    /// <summary>An open read-write connection with the table in place; throws what SQLite throws.</summary>
    SqliteConnection OpenWritable(bool loadValues)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            // A save is some tens of KiB: the default log of up to 1000 pages (4 MiB) left standing after each
            // checkpoint could fill a nearly full disk by itself. Checkpoint every few pages and cut the log back.
            Exec(c, $"PRAGMA wal_autocheckpoint={LogCheckpointPages};");
            Exec(c, $"PRAGMA journal_size_limit={LogSizeLimitBytes};");
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value);");
            if (loadValues)
            {
                QuickCheck(c);
                LoadAll(c);
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads an existing file that cannot be opened for writing (read-only folder, full disk); nothing is moved.
    /// When the file cannot be read whole (a write-ahead log that cannot be applied), nothing is ever written
    /// over it either, so a later write cannot put stale values on top of newer ones.
    /// </summary>
    void LoadReadOnly()
    {
        if (!File.Exists(Path)) return;
        var full = System.IO.Path.GetFullPath(Path);
        var wal = new FileInfo(full + "-wal");
        bool walPending = wal.Exists && wal.Length > 0;
        // Plain read-only first; "immutable" reads the main file without the shared-memory file a read-only
        // folder cannot hold, and so misses a pending write-ahead log.
        (string Source, bool Whole)[] sources =
        [
            (full, true),
            ("file:" + full.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23") + "?immutable=1", !walPending),
        ];
        foreach (var (source, whole) in sources)
        {
            try
            {
                using var c = new SqliteConnection(new SqliteConnectionStringBuilder
                { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                c.Open();
                LoadAll(c);
                _memoryOnly = !whole;
                Log.Info($"preference store {Path} opened read-only: {_values.Count} values"
                    + (whole ? "" : " (a pending write-ahead log could not be read; nothing will be written over it)"));
                return;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                _values.Clear();
                Log.Warning($"preference store {Path} not readable read-only ({ex.Message})");
            }
        }
        _memoryOnly = true;
        Log.Error($"preference store {Path} could not be read; values live in memory only and the file is left as it is");
    }

    static void QuickCheck(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok") throw new SqliteException("integrity check failed: " + verdict, 11);
    }

    /// <summary>Only SQLite's own verdict of damage (corrupt, not a database) sets a file aside.</summary>
    static bool IsDamage(Exception ex) => ex is SqliteException { SqliteErrorCode: 11 or 26 };

    static StoreCondition Classify(Exception ex) => ex switch
    {
        SqliteException { SqliteErrorCode: 13 } => StoreCondition.DiskFull,
        SqliteException { SqliteErrorCode: 8 } or UnauthorizedAccessException => StoreCondition.ReadOnly,
        IOException io when (io.HResult & 0xFFFF) == 28 => StoreCondition.DiskFull,
        _ => StoreCondition.WriteFailing,
    };

    /// <summary>A failure to open or write, refined by what the folder says (SQLite reports a read-only folder as "cannot open").</summary>
    StoreCondition ClassifyHere(Exception ex)
    {
        var c = Classify(ex);
        if (c != StoreCondition.WriteFailing) return c;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        if (!FolderAccess.IsWritable(dir)) return StoreCondition.ReadOnly;
        // SQLite reports a file it could not grow on a full disk as a plain "disk I/O error".
        if (FolderAccess.FreeBytes(dir) is long free && free < LowSpaceBytes) return StoreCondition.DiskFull;
        return c;
    }

    const long LowSpaceBytes = 64 * 1024;

    static bool MoveAside(string path, string aside)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, aside, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not move the damaged store aside: " + ex.Message);
            return false;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Reads every row; a row that does not hold a value of its declared type is skipped and logged.</summary>
    void LoadAll(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        int bad = 0;
        while (reader.Read())
        {
            var key = reader.IsDBNull(0) ? null : reader.GetValue(0) as string;
            var type = reader.IsDBNull(1) ? null : reader.GetValue(1) as string;
            var raw = reader.IsDBNull(2) ? null : reader.GetValue(2);
            if (key != null && TryRead(type, raw, out var value))
            {
                if (value.Kind == Kind.Int && (value.Int > int.MaxValue || value.Int < int.MinValue))
                    Log.Warning($"preference {key} = {value.Int} does not fit 32 bits; it reads as {Math.Clamp(value.Int, int.MinValue, int.MaxValue)}");
                _values[key] = value;
                continue;
            }
            if (++bad <= BadRowsLogged)
                Log.Warning($"preference store: skipped a bad row (key {Show(key)}, type {Show(type)}, value {Show(raw)})");
        }
        if (bad > BadRowsLogged) Log.Warning($"preference store: skipped {bad - BadRowsLogged} more bad rows");
        SkippedRows = bad;
    }

    static string Show(object? o) => o switch
    {
        null => "NULL",
        string s => "'" + (s.Length > 40 ? s[..40] + "…" : s) + "'",
        byte[] b => $"<{b.Length} bytes>",
        _ => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "?",
    };

    static bool TryRead(string? type, object? raw, out Value value)
    {
        value = default;
        switch (type)
        {
            case "int":
                long l;
                if (raw is long rl) l = rl;
                else if (raw is double d && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue) l = (long)d;
                else if (raw is string s && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p)) l = p;
                else return false;
                value = new Value(Kind.Int, l, 0, null);
                return true;
            case "float":
                double f;
                if (raw is double rd) f = rd;
                else if (raw is long li) f = li;
                else if (raw is string s2 && double.TryParse(s2, NumberStyles.Float, CultureInfo.InvariantCulture, out var pd)) f = pd;
                else return false;
                if (!double.IsFinite(f)) return false;
                value = new Value(Kind.Float, 0, f, null);
                return true;
            case "string":
                if (raw is byte[]) return false;
                value = new Value(Kind.String, 0, 0, raw switch
                {
                    null => "",
                    string t => t,
                    _ => Convert.ToString(raw, CultureInfo.InvariantCulture),
                });
                return true;
            default:
                return false;
        }
    }

    // ---- values (main thread) -----------------------------------------------------------------------------

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Adds every key that starts with <paramref name="prefix"/> to <paramref name="into"/> (old key layouts to fold).</summary>
    public void CollectKeys(string prefix, List<string> into)
    {
        foreach (var key in _values.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) into.Add(key);
    }

    /// <summary>
    /// An integer value; a stored value beyond the 32-bit range reads as the nearest end of it. A value stored as a
    /// text or float that holds a whole number (an edited save: "5000") reads as that number; anything else under the
    /// key reads as <paramref name="defaultValue"/> and is logged.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == Kind.Int) return (int)Math.Clamp(v.Int, int.MinValue, int.MaxValue);
        if (v.Kind == Kind.Float && double.IsFinite(v.Float) && v.Float == Math.Floor(v.Float))
            return (int)Math.Clamp(v.Float, int.MinValue, int.MaxValue);
        if (v.Kind == Kind.String && long.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return (int)Math.Clamp(n, int.MinValue, int.MaxValue);
        Log.Warning($"preference {key} holds a {v.Kind.ToString().ToLowerInvariant()} that is not a whole number; it reads as {defaultValue}");
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v) || v.Kind != Kind.String) return defaultValue;
        if (v.Chars is { } chars)
        {
            v = v with { Text = new string(chars, 0, (int)v.Int), Chars = null };
            _values[key] = v;
        }
        return v.Text ?? "";
    }

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    /// <summary>A null text is kept as the empty text.</summary>
    public void SetString(string key, string? value) => Put(key, new Value(Kind.String, 0, 0, value ?? ""));

    /// <summary>
    /// Sets a text from <paramref name="text"/> without making a string of it here: the characters go into a buffer
    /// kept for the key, and the writer makes the string it commits (a long text saved every second costs the
    /// main thread nothing). Reading the key makes the string then.
    /// </summary>
    public void SetText(string key, System.Text.StringBuilder text)
    {
        int length = text.Length;
        lock (_gate)
        {
            if (!_textBuffers.TryGetValue(key, out var buffer) || buffer.Length < length)
            {
                // Room to grow from the first write: a list one character longer than at boot (a task's count
                // passing 9) must not make a new buffer mid-game.
                buffer = new char[Math.Max(length * 2, (buffer?.Length ?? 0) * 2)];
                _textBuffers[key] = buffer;
            }
            text.CopyTo(0, buffer, length);
            var v = new Value(Kind.String, length, 0, null, buffer);
            _values[key] = v;
            _dirty[key] = v;
        }
        _wake.Set();
    }

    /// <summary>Sets several integers that must reach the disk together: they commit in one transaction.</summary>
    public void SetInts(ReadOnlySpan<KeyValuePair<string, int>> values)
    {
        bool any = false;
        lock (_gate)
        {
            for (int i = 0; i < values.Length; i++)
            {
                var v = new Value(Kind.Int, values[i].Value, 0, null);
                // Every member goes into the batch, changed or not, so the batch lands whole.
                _values[values[i].Key] = v;
                _dirty[values[i].Key] = v;
                any = true;
            }
        }
        if (any) _wake.Set();
    }

    /// <summary>Sets integers and one text that must reach the disk together (values and the record of having
    /// set them): they commit in one transaction.</summary>
    public void SetInts(ReadOnlySpan<KeyValuePair<string, int>> values, string textKey, string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < values.Length; i++)
            {
                var v = new Value(Kind.Int, values[i].Value, 0, null);
                _values[values[i].Key] = v;
                _dirty[values[i].Key] = v;
            }
            var t = new Value(Kind.String, 0, 0, text ?? "");
            _values[textKey] = t;
            _dirty[textKey] = t;
        }
        _wake.Set();
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        lock (_gate) _dirty[key] = null;
        _wake.Set();
    }

    void Put(string key, Value value)
    {
        if (_values.TryGetValue(key, out var old) && Same(old, value)) return;
        _values[key] = value;
        lock (_gate) _dirty[key] = value;
        _wake.Set();
    }

    // Field by field: the record's own equality goes through EqualityComparer<T>.Default for each field, which
    // builds those comparers the first time it runs (the first rewrite of a stored key, minutes into a game).
    static bool Same(in Value a, in Value b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Float.Equals(b.Float) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && ReferenceEquals(a.Chars, b.Chars);

    /// <summary>Asks the writer to commit what is queued now, without waiting for it.</summary>
    public void RequestSave() => _wake.Set();

    /// <summary>
    /// Waits until every change so far is committed; true when it is. Bounded by <paramref name="timeoutMs"/>,
    /// and while the disk refuses writes it waits for one attempt only, so a full disk cannot hang exit.
    /// </summary>
    public bool Save(int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        long startedBefore = Interlocked.Read(ref _attemptsStarted);
        while (PendingWrites > 0)
        {
            if (_memoryOnly) return false;
            if (Condition != StoreCondition.Healthy && Interlocked.Read(ref _lastFailedAttempt) > startedBefore) return false;
            if (Environment.TickCount64 >= deadline || !_writer.IsAlive) return false;
            _saveWaiting = true;
            _wake.Set();
            Thread.Sleep(2);
        }
        return true;
    }

    // ---- the writer thread --------------------------------------------------------------------------------

    void WriterLoop()
    {
        int retryMs = RetryFirstMs;
        bool failing = Condition != StoreCondition.Healthy;
        while (true)
        {
            _wake.WaitOne(failing ? retryMs : IdleWakeMs);
            bool closing = _closing;
            bool hasWork;
            lock (_gate) hasWork = _dirty.Count > 0;
            if (!hasWork)
            {
                if (closing) break;
                continue;
            }
            if (_memoryOnly)
            {
                if (closing) break;
                continue;
            }
            // A wake-up by a new change while failing waits out the back-off, so a full disk is not hammered.
            if (failing && !closing && !_saveWaiting && Environment.TickCount64 - _lastAttemptTick < retryMs) continue;
            _saveWaiting = false;
            if (TryCommit())
            {
                failing = false;
                retryMs = RetryFirstMs;
            }
            else
            {
                failing = true;
                retryMs = Math.Min(retryMs * 2, RetryMaxMs);
                if (closing) break;
            }
        }
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Commits everything queued in one transaction; on failure the batch goes back in the queue.</summary>
    bool TryCommit()
    {
        long attempt = Interlocked.Increment(ref _attemptsStarted);
        lock (_gate)
        {
            (_dirty, _inFlight) = (_inFlight, _dirty);
            MakeTexts(_inFlight);
        }
        _lastAttemptTick = Environment.TickCount64;
        try
        {
            _connection ??= OpenWritable(loadValues: false);
            if (_commitFault?.Invoke() is Exception injected) throw injected;
            Commit(_connection, _inFlight);
            Interlocked.Add(ref _committed, _inFlight.Count);
            lock (_gate) _inFlight.Clear();
            SetCondition(StoreCondition.Healthy, "");
            return true;
        }
        catch (Exception ex)
        {
            // Keep the batch: a key changed again meanwhile keeps its newer value.
            lock (_gate)
            {
                foreach (var (key, value) in _inFlight) _dirty.TryAdd(key, value);
                _inFlight.Clear();
            }
            _connection?.Dispose();
            _connection = null;
            SetCondition(ClassifyHere(ex), ex.Message);
            Interlocked.Exchange(ref _lastFailedAttempt, attempt);
            return false;
        }
    }

    /// <summary>Texts set with SetText become strings here, on the writer, while the main thread cannot touch their buffers.</summary>
    void MakeTexts(Dictionary<string, Value?> batch)
    {
        _textKeys.Clear();
        foreach (var (key, write) in batch)
            if (write is { Chars: not null }) _textKeys.Add(key);
        foreach (var key in _textKeys)
        {
            var v = batch[key]!.Value;
            batch[key] = v with { Text = new string(v.Chars!, 0, (int)v.Int), Int = 0, Chars = null };
        }
    }

    static void Commit(SqliteConnection connection, Dictionary<string, Value?> batch)
    {
        using var tx = connection.BeginTransaction();
        using var upsert = connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pt = upsert.Parameters.Add("$t", SqliteType.Text);
        var pv = upsert.Parameters.Add("$v", SqliteType.Blob);
        using var delete = connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        foreach (var (key, write) in batch)
        {
            if (write is not Value v) { dk.Value = key; delete.ExecuteNonQuery(); continue; }
            pk.Value = key;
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
    }

    public void Dispose()
    {
        _closing = true;
        _wake.Set();
        _writer.Join(5000);
        _wake.Dispose();
    }
}
