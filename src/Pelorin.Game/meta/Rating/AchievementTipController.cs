using Vashtel;

namespace Pelorin;

/// <summary>Shows a short tip when the leaderboard reports that the player has overtaken a rank.</summary>
public sealed class AchievementTipController : HandlerRegistry
{
    TipWnd? _tipWnd;

    public TipWnd? Tip => _tipWnd;

    public override void InitMgr()
    {
        Bind(MessageId.ShowScoreTip, OnShowScoreTip);
        Bind(MessageId.OpenChengjiu, static _ => MsgRstInt.One());
    }

    IMessageResult? OnShowScoreTip(IMessage message)
    {
        _tipWnd ??= new TipWnd { Session = Session };
        _tipWnd.Open();
        _tipWnd.ShowRank(((MsgInt)message)._Int);
        return MsgRstInt.One();
    }
}
