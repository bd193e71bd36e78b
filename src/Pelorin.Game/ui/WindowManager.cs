namespace Pelorin;

/// <summary>Owns the open windows; updated on every tick. Coin and language refreshes reach windows through it.</summary>
public sealed class WindowManager : HandlerRegistry, IUpdatable
{
    public override void InitMgr()
    {
        Bind(MessageId.RefashCoin, OnRefashCoin);
        Bind(MessageId.ChangeLge, OnChangeLge);
    }

    IMessageResult? OnRefashCoin(IMessage message) => null;

    IMessageResult? OnChangeLge(IMessage message) => null;

    public bool OnUpdate(int tick) => true;
}
