using System.Globalization;
using Pelorin.Sdk.Analytics;

namespace Pelorin;

/// <summary>Records the game's analytics messages through the analytics SDK: counted events with their label,
/// and level starts, wins and failures named by the level number.</summary>
public sealed class AnalyticsController : HandlerRegistry
{
    public override void InitMgr()
    {
        Bind(MessageId.UmengLog, OnLog);
        Bind(MessageId.UmengLvEnter, static m => Level(m, AnalyticsSdk.StartLevel));
        Bind(MessageId.UmengLvSuccess, static m => Level(m, AnalyticsSdk.FinishLevel));
        Bind(MessageId.UmengLvFail, static m => Level(m, AnalyticsSdk.FailLevel));
    }

    static IMessageResult? OnLog(IMessage message)
    {
        var m = (MsgString2)message;
        if (!string.IsNullOrEmpty(m._Str)) AnalyticsSdk.Event(m._Str, m._Str2);
        return null;
    }

    static IMessageResult? Level(IMessage message, Action<string> report)
    {
        report(((MsgInt)message)._Int.ToString(CultureInfo.InvariantCulture));
        return null;
    }
}
