namespace Pelorin;

/// <summary>Answers <see cref="MessageId.GetTableStatus"/>; tables load lazily, so they are ready from start-up.</summary>
public sealed class TableStatusController : HandlerRegistry
{
    bool _tablesReady;

    public override void InitMgr()
    {
        _tablesReady = true;
        Bind(MessageId.GetTableStatus, _ => MsgRstBool.Create(_tablesReady));
    }
}
