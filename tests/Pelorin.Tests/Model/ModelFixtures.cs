using Pelorin;
using Pelorin.Engine;
using RZCommon;

namespace Pelorin.Tests.Model;

/// <summary>Builds bottles and groups from slot arrays, bottom slot first.</summary>
static class Make
{
    public static WaterData Water(params int[] values) => new() { _Data = values };

    public static Bottle Bottle(int[] slots) => RZCommon.Bottle.Create(Water(slots));

    public static BottleGroup Group(int column, int baseCount, params int[][] pits)
    {
        var g = BottleGroup.Create();
        g._Column = column;
        g._BaseCount = baseCount;
        foreach (var p in pits) g._Bottles.Add(Bottle(p));
        return g;
    }

    public static int[] Slots(Bottle b) => [b[0], b[1], b[2], b[3]];
}

/// <summary>A scene pit stand-in: the colours of its people, bottom first.</summary>
sealed class FakePit(params int[] people) : IPitPeople
{
    public int this[int index] => index < people.Length ? people[index] : 0;
}

/// <summary>
/// The other end of the bus for the tool and level messages: answers the coin balance, takes payments
/// and records what the tasks, analytics and leaderboard would receive.
/// </summary>
sealed class FakeShop : HandlerRegistry
{
    public int Coins;
    public readonly List<int> Paid = new();
    public readonly List<(TaskType Type, int Amount, bool Add)> Tasks = new();
    public readonly List<(string? Event, string? Value)> Logs = new();
    public readonly List<(string? Board, long Score)> Scores = new();

    public FakeShop(int coins)
    {
        Coins = coins;
        Bind(MessageId.GetCoin, _ => MsgRstInt.Create(Coins));
        Bind(MessageId.UseCoin, m => { var a = ((MsgInt)m)._Int; Paid.Add(a); Coins -= a; return MsgRstInt.One(); });
        Bind(MessageId.CompleteTask, m => { var t = (MsgTaskType)m; Tasks.Add((t._Type, t._Int, t._Bool)); return null; });
        Bind(MessageId.UmengLog, m => { var s = (MsgString2)m; Logs.Add((s._Str, s._Str2)); return null; });
        Bind(MessageId.ReportScore, m => { var s = (MsgStringLong)m; Scores.Add((s._Str, s._Long)); return null; });
    }
}

/// <summary>Collects error lines logged while it is alive.</summary>
sealed class ErrorCapture : IDisposable
{
    public readonly List<string> Lines = new();

    public ErrorCapture() => Log.LineLogged += OnLine;

    void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error) lock (Lines) Lines.Add(message);
    }

    public void Dispose() => Log.LineLogged -= OnLine;
}
