using System.Globalization;
using Pelorin.Sdk.Games;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The daily puzzle's board on the companion server: one leaderboard per UTC day and band ("daily-YYYYMMDD-bN")
/// on the games services, whose rule is "higher is better, a report only raises the best". A result is folded into
/// one score so that fewer moves rank first, then less time:
/// score = 1_000_000_000 - moves * 1_000_000 - min(centiseconds, 999_999), moves capped at 999.
/// Without a server, or while it cannot be reached, the line under the menu's daily button shows the best kept on
/// this device and says so. Every request runs off the main thread; answers arrive in a later frame.
/// </summary>
public sealed class DailyBoard
{
    public const string RankText = "今日排名：第{0}名，共{1}人";
    public const string TopText = "今日第一：{0}步，{1}";
    public const string LocalText = "今日最佳（本机）：{0}步，{1}";

    public const long ScoreBase = 1_000_000_000;
    public const long MoveUnit = 1_000_000;
    public const int MaxMoves = 999;
    public const int MaxCentiseconds = 999_999;

    readonly Func<UserSDK?> _client;
    readonly Action<LeaderboardScoreData> _onLoaded;
    DateOnly _day;
    int _band;
    string _boardId = "";
    string _unsentBoard = "";
    long _unsentScore = -1;
    bool _loadWanted;
    readonly Action<bool> _onSignedIn;

    public DailyBoard(Func<UserSDK?> client)
    {
        _client = client;
        _onLoaded = OnLoaded;
        _onSignedIn = ok => { if (ok) Flush(); };
    }

    /// <summary>The line for the menu, localized ("" while there is nothing to show).</summary>
    public string Line { get; private set; } = "";

    /// <summary>The player's rank on today's board and the number of players on it; 0 when not known.</summary>
    public long Rank { get; private set; }
    public long Total { get; private set; }

    /// <summary>The board's id for a day and band.</summary>
    public static string BoardId(DateOnly day, int band) =>
        "daily-" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "-b" + band.ToString(CultureInfo.InvariantCulture);

    /// <summary>One score for a result: fewer moves always beat more, then less time; always within 1..1e9.</summary>
    public static long Encode(int moves, double seconds)
    {
        long m = Math.Clamp(moves, 0, MaxMoves);
        long cs = double.IsFinite(seconds) ? (long)Math.Clamp(Math.Floor(seconds * 100), 0, MaxCentiseconds) : MaxCentiseconds;
        return ScoreBase - m * MoveUnit - cs;
    }

    /// <summary>The moves and seconds (to the hundredth) a score stands for.</summary>
    public static (int Moves, double Seconds) Decode(long score)
    {
        long rest = Math.Clamp(ScoreBase - score, 0, ScoreBase);
        return ((int)(rest / MoveUnit), rest % MoveUnit / 100.0);
    }

    /// <summary>"m:ss" of a time.</summary>
    public static string Clock(double seconds) =>
        TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds))).ToString(@"m\:ss", CultureInfo.InvariantCulture);

    static bool Online => GamesPlatform.UsesServer;

    /// <summary>The menu opens: the device's best at once, the server's page for today when there is one.</summary>
    public void Show(DateOnly day, int band)
    {
        Select(day, band);
        ShowLocal();
        if (!Online) return;
        _loadWanted = true;
        Flush();
    }

    /// <summary>A daily win: its score goes to today's board, then the page is reloaded. A failure keeps the local line.</summary>
    public void Report(DateOnly day, int band, int moves, double seconds)
    {
        Select(day, band);
        ShowLocal();
        if (!Online) return;
        _unsentScore = Encode(moves, seconds);
        _unsentBoard = _boardId;
        _loadWanted = true;
        Flush();
    }

    /// <summary>Called by the menu each frame: what waited for a sign-in (the silent one may still be running) goes now.</summary>
    public void Poll()
    {
        if ((_unsentScore >= 0 || _loadWanted) && _client()?.IsSignedIn() == true) Flush();
    }

    void Select(DateOnly day, int band)
    {
        if (_day != day || _band != band || _boardId.Length == 0) { Rank = 0; Total = 0; }
        _day = day;
        _band = band;
        _boardId = BoardId(day, band);
    }

    void Flush()
    {
        var client = _client();
        if (client == null) return;
        if (!client.IsSignedIn())
        {
            // A sign-in already running drops this callback; Poll sends once it is done.
            client.SignInSilent(_onSignedIn);
            return;
        }
        _loadWanted = false;
        if (_unsentScore >= 0)
        {
            string board = _unsentBoard;
            long score = _unsentScore;
            _unsentScore = -1;
            client.ReportScore(score, board, _ => { if (board == _boardId) Load(); });
        }
        else Load();
    }

    void Load() => _client()?.LoadScores(_boardId, LeaderboardStart.TopScores, LeaderboardTimeSpan.Daily, _onLoaded);

    void OnLoaded(LeaderboardScoreData data)
    {
        if (data.Id != _boardId || !data.Valid) return;   // an old day's answer, or the server is out of reach: the local line stays
        if (data.PlayerScore is { } own)
        {
            Rank = own.Rank;
            Total = Math.Max(data.ApproximateCount, own.Rank);
        }
        else if (data.Scores.Count > 0) Total = data.ApproximateCount;
        var line = LineOf(data.PlayerScore?.Rank ?? 0, data.ApproximateCount, data.Scores.Count > 0 ? data.Scores[0].Value : null);
        if (line.Length > 0) Line = line;
    }

    /// <summary>
    /// The menu's line for a day's board: the player's rank when they are on it, else the best result so far, else ""
    /// (an empty board). Any board of the day's puzzle reads the same, the daily's own or the community pick's.
    /// </summary>
    public static string LineOf(long rank, long total, long? topScore)
    {
        if (rank > 0) return UILocalization.Format(RankText, [rank, Math.Max(total, rank)]);
        if (topScore is not { } top) return "";
        var (moves, seconds) = Decode(top);
        return UILocalization.Format(TopText, [moves, Clock(seconds)]);
    }

    // A rank already read for today stays until the next answer replaces it.
    void ShowLocal()
    {
        if (Rank > 0) return;
        var best = DailyPuzzle.Best(_day, _band);
        Line = best is { } b ? UILocalization.Format(LocalText, [b.Moves, Clock(b.Seconds)]) : "";
    }
}
