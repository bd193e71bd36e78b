namespace Pelorin;

/// <summary>Answers <see cref="MessageId.OpenTheme"/>; this game has no theme window.</summary>
public sealed class ThemeController : HandlerRegistry
{
    public override void InitMgr() => Bind(MessageId.OpenTheme, static _ => MsgRstInt.One());
}
