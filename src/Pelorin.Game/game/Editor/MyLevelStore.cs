using System.Text;
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Sdk.Core;

namespace Pelorin;

/// <summary>
/// The player's own proven levels, kept as share codes with a name and par in a small JSON file in the data folder.
/// The list is held in memory; every change rewrites the file on a background thread (through a temporary file, so a
/// kill leaves the old list or the new one). The count is bounded so the file stays small and the list short.
/// </summary>
public sealed class MyLevelStore : IDisposable
{
    public const int MaxLevels = 50;
    public const int MaxNameLength = 40;
    public const string FileName = "my_levels.json";
    public const string SavedText = "已保存到我的关卡";
    public const string FullText = "我的关卡已满（最多50个）：请先删除一个";
    public const string AlreadySavedText = "这个关卡已在我的关卡中";
    public const string DefaultNameText = "我的关卡 {0}";

    public sealed record Entry(string Code, string Name, int Par, long SavedAt);

    public enum SaveResult { Saved, Full, AlreadySaved }

    readonly string _path;
    readonly List<Entry> _levels = new();
    readonly BackgroundFileWriter _writer = new("pelorin-my-levels");
    int _nextNumber = 1;

    public MyLevelStore(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        Load();
    }

    static MyLevelStore? _shared;
    static readonly object SharedGate = new();

    /// <summary>The store of the running game's data folder (read on first use; the editor warms it off the main thread).</summary>
    public static MyLevelStore? Shared
    {
        get
        {
            lock (SharedGate)
            {
                var dir = EngineHost.Current?.Options.DataDir;
                if (string.IsNullOrEmpty(dir)) return null;
                var path = Path.Combine(dir, FileName);
                if (_shared?.FilePath == path) return _shared;
                // Another data folder (a second game in the same process): its own list, after the old one's writes.
                if (_shared != null) { _shared.Flush(); _shared.Dispose(); }
                return _shared = new MyLevelStore(dir);
            }
        }
    }

    public IReadOnlyList<Entry> Levels => _levels;

    public string FilePath => _path;

    /// <summary>Keeps a proven level's code; the name is "My level N" until renamed.</summary>
    public SaveResult Save(string code, int par, long savedAt)
    {
        lock (_levels)
        {
            if (_levels.Exists(e => e.Code == code)) return SaveResult.AlreadySaved;
            if (_levels.Count >= MaxLevels) return SaveResult.Full;
            _levels.Add(new Entry(code, UILocalization.Format(DefaultNameText, [_nextNumber++]), par, savedAt));
            Write();
            return SaveResult.Saved;
        }
    }

    /// <summary>Renames the level of <paramref name="code"/>; a blank name is refused, a long one is cut.</summary>
    public bool Rename(string code, string name)
    {
        name = name.Trim();
        if (name.Length == 0) return false;
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        lock (_levels)
        {
            int i = _levels.FindIndex(e => e.Code == code);
            if (i < 0) return false;
            _levels[i] = _levels[i] with { Name = name };
            Write();
            return true;
        }
    }

    public bool Delete(string code)
    {
        lock (_levels)
        {
            if (_levels.RemoveAll(e => e.Code == code) == 0) return false;
            Write();
            return true;
        }
    }

    /// <summary>Waits for the queued writes (on the way out, and in tests).</summary>
    public bool Flush(int timeoutMs = 2000) => _writer.Flush(timeoutMs);

    void Load()
    {
        try
        {
            if (!File.Exists(_path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.TryGetProperty("next", out var next) && next.TryGetInt32(out int n)) _nextNumber = Math.Max(1, n);
            if (!doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array) return;
            foreach (var item in levels.EnumerateArray())
            {
                if (_levels.Count >= MaxLevels) break;
                string? code = item.TryGetProperty("code", out var c) ? c.GetString() : null;
                string? name = item.TryGetProperty("name", out var nm) ? nm.GetString() : null;
                if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(name) || _levels.Exists(e => e.Code == code)) continue;
                int par = item.TryGetProperty("par", out var p) && p.TryGetInt32(out int pv) ? pv : 0;
                long at = item.TryGetProperty("at", out var a) && a.TryGetInt64(out long av) ? av : 0;
                _levels.Add(new Entry(code, name, par, at));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // A damaged file starts an empty list rather than a crash; the next save replaces it.
            Log.Error($"could not read {_path}: {ex.Message}");
        }
    }

    void Write()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("next", _nextNumber);
            json.WriteStartArray("levels");
            foreach (var e in _levels)
            {
                json.WriteStartObject();
                json.WriteString("code", e.Code);
                json.WriteString("name", e.Name);
                json.WriteNumber("par", e.Par);
                json.WriteNumber("at", e.SavedAt);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        _writer.Replace(_path, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public void Dispose() => _writer.Dispose();
}
