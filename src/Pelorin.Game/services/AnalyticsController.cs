namespace Pelorin;

/// <summary>Forwards the game's analytics messages to the analytics component.</summary>
public sealed class AnalyticsController : HandlerRegistry
{
    public override void InitMgr()
    {
        Bind(MessageId.UmengLog, Ignore);
        Bind(MessageId.UmengLvEnter, Ignore);
        Bind(MessageId.UmengLvSuccess, Ignore);
        Bind(MessageId.UmengLvFail, Ignore);
    }

    static IMessageResult? Ignore(IMessage message) => null;
}
