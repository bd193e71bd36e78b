using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.Sdk.Games;

/// <summary>
/// The leaderboards of the desktop games services, kept in the data folder as one JSON file per leaderboard
/// id. A new board starts with simulated rivals (the same ones for the same id) so the player has a place.
/// Order: higher value first; on equal values whoever got there first stays ahead, so a rival keeps its place
/// over a player who only ties it.
/// </summary>
internal sealed class LeaderboardStore
{
    readonly string _directory;
    readonly int _rivalCount;
    readonly BackgroundFileWriter _files;
    readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);

    public LeaderboardStore(string dataDir, int rivalCount, BackgroundFileWriter files)
    {
        _directory = string.IsNullOrEmpty(dataDir) ? "" : Path.Combine(dataDir, "leaderboards");
        _rivalCount = Math.Clamp(rivalCount, 0, 500);
        _files = files;
    }

    /// <summary>The board's entries, best first.</summary>
    public IReadOnlyList<Entry> Entries(string leaderboardId) => Get(leaderboardId).Entries;

    /// <summary>Keeps <paramref name="value"/> as the user's score when it beats the stored one.</summary>
    public void Report(string leaderboardId, string userId, string userName, long value)
    {
        var board = Get(leaderboardId);
        int at = board.Entries.FindIndex(e => e.Id == userId);
        if (at >= 0)
        {
            if (board.Entries[at].Value >= value) return;
            board.Entries.RemoveAt(at);
        }
        // After every entry with a value at least as high: ties keep the earlier holder ahead.
        int place = 0;
        while (place < board.Entries.Count && board.Entries[place].Value >= value) place++;
        board.Entries.Insert(place, new Entry { Id = userId, Name = userName, Value = value });
        Save(leaderboardId, board);
    }

    /// <summary>The 1-based rank of a user, or 0 without a score.</summary>
    public int RankOf(string leaderboardId, string userId)
    {
        var entries = Get(leaderboardId).Entries;
        for (int i = 0; i < entries.Count; i++) if (entries[i].Id == userId) return i + 1;
        return 0;
    }

    Board Get(string id)
    {
        if (_boards.TryGetValue(id, out var board)) return board;
        board = Read(id) ?? new Board { Entries = MakeRivals(id) };
        _boards[id] = board;
        if (!File.Exists(PathOf(id))) Save(id, board);
        return board;
    }

    Board? Read(string id)
    {
        var path = PathOf(id);
        if (path.Length == 0 || !File.Exists(path)) return null;
        try
        {
            var board = EngineJson.FromJson<Board>(File.ReadAllText(path));
            if (board?.Entries == null) throw new JsonException("no entries");
            board.Entries.Sort(static (a, b) => b.Value.CompareTo(a.Value));
            return board;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Error($"leaderboard file {path} unreadable ({ex.Message}); starting it afresh");
            return null;
        }
    }

    void Save(string id, Board board)
    {
        var path = PathOf(id);
        if (path.Length == 0) return;
        _files.Replace(path, EngineJson.ToJson(board));
    }

    /// <summary>A file name that cannot leave the leaderboard folder, whatever the id holds.</summary>
    string PathOf(string id)
    {
        if (_directory.Length == 0) return "";
        var safe = new char[id.Length];
        bool changed = false;
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            bool ok = char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_';
            safe[i] = ok ? c : '_';
            changed |= !ok;
        }
        var name = new string(safe);
        if (changed || name.Length == 0) name += "-" + StableHash(id).ToString("x8");
        return Path.Combine(_directory, name + ".json");
    }

    List<Entry> MakeRivals(string id)
    {
        var random = new Random((int)StableHash(id));
        var list = new List<Entry>(_rivalCount);
        long value = 6 + random.Next(4);
        for (int i = 0; i < _rivalCount; i++)
        {
            list.Add(new Entry { Id = "rival-" + (i + 1), Name = RivalNames[random.Next(RivalNames.Length)] + (10 + random.Next(90)), Value = value });
            value += 1 + random.Next(i < _rivalCount / 2 ? 3 : 12);
        }
        list.Reverse();
        return list;
    }

    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    static readonly string[] RivalNames =
        ["Mira", "Tobi", "Lena", "Kai", "Noor", "Ivo", "Sana", "Pim", "Ada", "Juno", "Remy", "Yuki", "Otto", "Zoe", "Nico", "Lou"];

    /// <summary>One stored score.</summary>
    public sealed class Entry
    {
        public string Id = "";
        public string Name = "";
        public long Value;
    }

    sealed class Board
    {
        public List<Entry> Entries = new();
    }
}
