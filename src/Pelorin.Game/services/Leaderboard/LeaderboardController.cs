namespace Pelorin;

/// <summary>
/// The leaderboard messages: sign-in and the leaderboard screen, score reports (one reporter entry per board
/// id), and the live ranking the game window and the rank tip read. Before the first
/// <see cref="MessageId.BeginRealTimePhb"/> the rank queries answer 0 and compare and refresh do nothing.
/// </summary>
public sealed class LeaderboardController : HandlerRegistry
{
    static readonly Func<UserSDK?> ClientOf = static () => GamesServicesHost.Instance?.Client;

    // Best score reported per board this run: a report that would not raise it is not sent again.
    readonly Dictionary<string, long> _reported = new(StringComparer.Ordinal);
    readonly Action<bool> _onInteractiveSignIn;
    readonly Action<bool> _onSilentSignIn;
    LiveRanking? _live;
    Func<double>? _gameTime;
    string _pendingBoard = "";

    public LeaderboardController()
    {
        _onInteractiveSignIn = static ok => { if (ok) ClientOf()?.ShowLeaderboardUI(); };
        _onSilentSignIn = ok => { if (ok) _live?.Start(_pendingBoard); };
    }

    /// <summary>The product setting that names the level leaderboard.</summary>
    public const string LevelBoardSetting = "games.leaderboardId";

    /// <summary>The games-services leaderboard the level score goes to, as <paramref name="settings"/> name it.</summary>
    public static string LevelBoardId(ProductSettings settings) => settings.GetString(LevelBoardSetting);

    /// <summary>The level board and the player's best on it (levels won); the boot fills it, none reports nothing.</summary>
    public Func<(string BoardId, long Score)>? Best { get; init; }

    /// <summary>The live ranking, created by the first <see cref="MessageId.BeginRealTimePhb"/>.</summary>
    public LiveRanking? Live => _live;

    public override void InitMgr()
    {
        Bind(MessageId.OpenPhb, static _ => MsgRstInt.Zero());
        Bind(MessageId.OpenSourcePhb, OnOpenSourcePhb);
        Bind(MessageId.ReportScore, OnReportScore);
        Bind(MessageId.BeginRealTimePhb, OnBeginRealTimePhb);
        Bind(MessageId.CompareScore, OnCompareScore);
        Bind(MessageId.GetRank, m => MsgRstLong.Create(_live?.Rank ?? 0));
        Bind(MessageId.GetMyRank, m => MsgRstLong.Create(_live?.MyRank ?? 0));
        Bind(MessageId.GetPreScore, m => MsgRstLong.Create(_live?.PreScore ?? 0));
        Bind(MessageId.RefashPhb, OnRefashPhb);
    }

    IMessageResult? OnOpenSourcePhb(IMessage message)
    {
        ClientOf()?.SignInInteractive(_onInteractiveSignIn);
        return MsgRstInt.Zero();
    }

    /// <summary>
    /// Reports the best score at sign-in: an install that played before it reached a server (or on another
    /// service) is on that board at once, not only after its next win.
    /// </summary>
    public void ReportBest()
    {
        if (Best?.Invoke() is var (board, score) && score > 0) Report(board, score);
    }

    IMessageResult? OnReportScore(IMessage message)
    {
        var m = (MsgStringLong)message;
        Report(m._Str ?? "", m._Long);
        return MsgRstInt.Zero();
    }

    void Report(string id, long score)
    {
        var client = ClientOf();
        if (id.Length > 0 && client != null && client.IsSignedIn()
            && (!_reported.TryGetValue(id, out var best) || score > best))
        {
            client.ReportScore(score, id);
            _reported[id] = score;
        }
        // The new score may pass rows of the loaded page: the rank tip follows the reports.
        if (_live != null && id == _live.LeaderboardId) _live.Compare((int)Math.Clamp(score, 0, int.MaxValue));
    }

    IMessageResult? OnBeginRealTimePhb(IMessage message)
    {
        _live ??= new LiveRanking(ClientOf, _gameTime ??= () => Session.Host?.Clock.Time ?? 0);
        _pendingBoard = ((MsgString)message)._Str ?? "";
        ClientOf()?.SignInSilent(_onSilentSignIn);
        return MsgRstInt.Zero();
    }

    IMessageResult? OnCompareScore(IMessage message)
    {
        _live?.Compare(((MsgInt)message)._Int);
        return MsgRstInt.Zero();
    }

    IMessageResult? OnRefashPhb(IMessage message)
    {
        _live?.Refresh();
        return null;
    }
}
