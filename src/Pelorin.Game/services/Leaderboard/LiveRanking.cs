using Pelorin.Sdk.Games;

namespace Pelorin;

/// <summary>
/// The player's live place on one board: the page of rows around the player, the player's own row, and the
/// target (the lowest-placed loaded row of another player whose score is not below the player's). Passing rows moves the target up
/// and sends the rank tip, at most one every 20 s of game time.
/// </summary>
public sealed class LiveRanking
{
    public const double TipGapSeconds = 20;
    public const int RefreshRows = 25;

    readonly Func<UserSDK?> _client;
    readonly Func<double> _gameTime;
    int _generation;
    readonly List<LeaderboardScore> _scores = new(GamesServicesClient.PageRows);
    LeaderboardScore? _own;
    LeaderboardScoreData? _page;
    double _lastTip = double.NegativeInfinity;

    public LiveRanking(Func<UserSDK?> client, Func<double> gameTime)
    {
        _client = client;
        _gameTime = gameTime;
    }

    public IReadOnlyList<LeaderboardScore> Scores => _scores;
    public LeaderboardScore? Own => _own;
    public int TargetIndex { get; private set; } = -1;
    public int CurrentScore { get; private set; }
    public string LeaderboardId { get; private set; } = "";

    /// <summary>Starts over on <paramref name="leaderboardId"/>: loads the page around the player.</summary>
    public void Start(string leaderboardId)
    {
        _scores.Clear();
        _own = null;
        _page = null;
        TargetIndex = -1;
        CurrentScore = 0;
        LeaderboardId = leaderboardId ?? "";
        _generation++;
        _client()?.LoadScores(LeaderboardId, LeaderboardStart.PlayerCentered, LeaderboardTimeSpan.AllTime, Loaded());
    }

    // Loads overlap (a restart while one is out, answers out of order): only an answer to a load made since the
    // last start may change the ranking. One small callback per load, never per frame.
    Action<LeaderboardScoreData> Loaded()
    {
        int generation = _generation;
        return data => { if (generation == _generation) OnScoresLoaded(data); };
    }

    void OnScoresLoaded(LeaderboardScoreData? data)
    {
        if (data == null || !data.Valid || data.Scores.Count == 0) return;
        _page = data;
        _scores.Clear();
        for (int i = 0; i < data.Scores.Count; i++) _scores.Add(data.Scores[i]);
        _own = data.PlayerScore;
        long v = CurrentScore;
        if (_own != null && _own.Value > v) v = _own.Value;
        for (int i = _scores.Count - 1; i >= 0; i--)
        {
            if (_scores[i].Value < v || IsOwn(i)) continue;
            TargetIndex = i;
            break;
        }
    }

    /// <summary>The player now has <paramref name="score"/>: moves the target past a row the score beats.</summary>
    public void Compare(int score)
    {
        CurrentScore = score;
        if (TargetIndex < 0) return;
        for (int i = 0; i <= TargetIndex && i < _scores.Count; i++)
        {
            if (_scores[i].Value >= score || IsOwn(i)) continue;
            TargetIndex = i - 1;
            double now = _gameTime();
            if (now - _lastTip > TipGapSeconds)
            {
                _lastTip = now;
                MsgBus.SendInt(MessageId.ShowScoreTip, _scores[i].Rank);
            }
            return;
        }
    }

    // The page centred on the player holds the player's own row: beating one's own best passes nobody.
    bool IsOwn(int index) => _own != null && _scores[index].UserId == _own.UserId;

    /// <summary>With no row left to pass and the player not first: loads the page above.</summary>
    public void Refresh()
    {
        if (TargetIndex != -1 || _own == null || _own.Rank == 1) return;
        var previous = _page?.PrevPageToken;
        if (previous != null) _client()?.LoadMoreScores(previous, RefreshRows, Loaded());
    }

    /// <summary>The rank the player is heading for: one below the target's, else the player's own, else 0.</summary>
    public long Rank => TargetIndex >= 0 && TargetIndex < _scores.Count ? _scores[TargetIndex].Rank + 1 : _own?.Rank ?? 0;

    public long MyRank => _own?.Rank ?? 0;

    public long PreScore => TargetIndex >= 0 && TargetIndex < _scores.Count ? _scores[TargetIndex].Value : 0;
}
