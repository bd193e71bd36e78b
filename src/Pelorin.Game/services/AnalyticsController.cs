using Pelorin.Sdk.Analytics;

namespace Pelorin;

/// <summary>Records the game's analytics messages through the analytics SDK: counted events with their label,
/// and level starts, wins and failures with their play (a <see cref="MsgLevelPlay"/>; a bare level number, a
/// <see cref="MsgInt"/>, is still taken).</summary>
public sealed class AnalyticsController : HandlerRegistry
{
    public override void InitMgr()
    {
        Bind(MessageId.UmengLog, OnLog);
        Bind(MessageId.UmengLvEnter, static m => Level(m, 0));
        Bind(MessageId.UmengLvSuccess, static m => Level(m, 1));
        Bind(MessageId.UmengLvFail, static m => Level(m, 2));
    }

    static IMessageResult? OnLog(IMessage message)
    {
        var m = (MsgString2)message;
        if (!string.IsNullOrEmpty(m._Str)) AnalyticsSdk.Event(m._Str, m._Str2);
        return null;
    }

    // The outcome is a number, not a delegate, so a report builds nothing on the way (level events come from frames).
    static IMessageResult? Level(IMessage message, int outcome)
    {
        var play = message switch
        {
            MsgLevelPlay p => new LevelPlay(p.Level, (LevelSource)p.Source, p.Moves, p.Seconds, p.Hints, p.Undos, p.AddedPits),
            MsgInt n => new LevelPlay(n._Int, LevelSource.Level, 0, 0, 0, 0, 0),
            _ => default,
        };
        if (outcome == 0) AnalyticsSdk.StartLevel(play);
        else if (outcome == 1) AnalyticsSdk.FinishLevel(play);
        else AnalyticsSdk.FailLevel(play);
        return null;
    }
}
