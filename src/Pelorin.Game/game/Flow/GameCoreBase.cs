namespace Pelorin;

/// <summary>
/// Base of a game's flow controller: the play/pause status, the class-wide "playing" facts other parts read,
/// and the bookkeeping done whenever the next level starts after a level-complete window.
/// </summary>
public abstract class GameCoreBase : HandlerRegistry, IUpdatable
{
    GameCoreStatus _status = GameCoreStatus.NONE;

    /// <summary>True while a level is being played (status <see cref="GameCoreStatus.PLAYER"/>).</summary>
    public static bool IsPlaying => GameSession.Current.IsPlaying;

    /// <summary>True while a level is being played or paused.</summary>
    public static bool IsInGame => GameSession.Current.IsInGame;

    /// <summary>The game kind: 0 for this puzzle; it names the game for the analytics.</summary>
    public virtual int GameKind() => 0;

    /// <summary>Binds the pause and play messages; a derived class binds its own messages first.</summary>
    public override void InitMgr()
    {
        Bind(MessageId.Pause, OnPause);
        Bind(MessageId.Play, OnPlay);
    }

    public GameCoreStatus GetStatus() => _status;

    public void SetStatus(GameCoreStatus status)
    {
        _status = status;
        var session = Session;
        session.IsPlaying = status == GameCoreStatus.PLAYER;
        session.IsInGame = status is GameCoreStatus.PLAYER or GameCoreStatus.STOP;
    }

    /// <summary>Pauses a running level and opens the pause window; answers 1 whatever the status.</summary>
    protected virtual IMessageResult? OnPause(IMessage message)
    {
        if (_status == GameCoreStatus.PLAYER)
        {
            SetStatus(GameCoreStatus.STOP);
            MsgBus.SendInt(MessageId.OpenPauseWnd, GameKind());
        }
        return MsgRstInt.One();
    }

    /// <summary>Resumes a paused level; answers 1 whatever the status.</summary>
    protected virtual IMessageResult? OnPlay(IMessage message)
    {
        if (_status == GameCoreStatus.STOP) SetStatus(GameCoreStatus.PLAYER);
        return MsgRstInt.One();
    }

    /// <summary>The next level starts: count a game played for the tasks and log the game's entry.</summary>
    public virtual void Restart(IMessage? message)
    {
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_PlayGame, 1, true);
        string? name = GameKindName(GameKind());
        if (name != null) MsgBus.UmengLog("Enter_Game", name);
    }

    /// <summary>The analytics name of a game kind, or null for a kind without one.</summary>
    public static string? GameKindName(int kind) => kind switch
    {
        0 => "倒水",
        1 => "1010",
        2 => "2048",
        _ => null,
    };

    public virtual bool OnUpdate(int tick) => true;
}
