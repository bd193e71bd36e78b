namespace Pelorin;

/// <summary>
/// Remembers whether the player has been sent to the store to rate the game, measures play time until then, and
/// opens the rate-us window when asked (forced, or after six minutes of play).
/// </summary>
public sealed class RatingController : HandlerRegistry, IUpdatable
{
    public const string OpenedStoreKey = "_OpenedStore";

    /// <summary>Play time after which an unforced request opens the window, in milliseconds.</summary>
    public const int PlayTimeBeforeAsking = 360000;

    GoodWnd? _goodWnd;

    /// <summary>Milliseconds played in this run while not rated.</summary>
    public int PlayTime { get; private set; }

    public bool Rated { get; private set; }

    public GoodWnd? Window => _goodWnd;

    public override void InitMgr()
    {
        Rated = PreferenceStore.GetInt(OpenedStoreKey, 0) == 1;
        Bind(MessageId.OpenGoodWnd, OnOpenGoodWnd);
        Bind(MessageId.SendGood, OnSendGood);
        Bind(MessageId.CanReview, _ => MsgRstBool.Create(Rated));
    }

    public bool OnUpdate(int tick)
    {
        if (!Rated) PlayTime += tick;
        return true;
    }

    IMessageResult? OnOpenGoodWnd(IMessage message)
    {
        bool forced = ((MsgInt)message)._Int == 1;
        if (forced || (PlayTime > PlayTimeBeforeAsking && !Rated))
        {
            _goodWnd ??= new GoodWnd { Session = Session };
            _goodWnd.Open();
        }
        return MsgRstInt.One();
    }

    IMessageResult? OnSendGood(IMessage message)
    {
        Rated = true;
        SDKUtils.inst?.JumpAppStore();
        PreferenceStore.SetInt(OpenedStoreKey, 1);
        return MsgRstInt.One();
    }
}
