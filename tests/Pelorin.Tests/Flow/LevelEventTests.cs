using System.Text.Json;
using Pelorin.Sdk.Analytics;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Flow;

/// <summary>The level events a play sends: a start at each build, a win once, and a failure whenever a level is left
/// unwon (a restart, home), each with the play's moves, undos and added pits.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelEventTests
{
    /// <summary>The level events in the queue file so far: kind, level, source and the play's counts.</summary>
    static List<string> LevelEvents()
    {
        AnalyticsSdk.Flush();
        var path = AnalyticsSdk.FilePath;
        if (!File.Exists(path)) return [];
        var events = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            var e = JsonDocument.Parse(line).RootElement;
            var kind = e.GetProperty("kind").GetString()!;
            if (!kind.StartsWith("level_", StringComparison.Ordinal)) continue;
            int Int(string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
            events.Add($"{kind} {Int("level")} {e.GetProperty("source").GetString()} m{Int("moves")} u{Int("undos")} p{Int("addedPits")}");
        }
        return events;
    }

    [Fact]
    public void A_win_a_restart_and_going_home_each_close_the_play_they_end_with_its_counts()
    {
        using var s = new FlowSession(levelEndWindows: false);
        Assert.Equal(["level_start 1 level m0 u0 p0"], LevelEvents());

        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());
        // Several pits finishing together ask again: still one win.
        MsgBus.SendNil(MessageId.CheckMainGameOver);
        MsgBus.SendNil(MessageId.CheckMainGameOver);
        Assert.True(s.Game.AdvanceUntil(() => s.Flow.isLoadDone && GameParams._CurLv == 2, 600));

        // Level 2: a move, its undo and an added pit, then a restart.
        s.SetState(3, 3, [1, 2], [2], []);
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());
        s.Panel.OnBackClick();
        s.Panel.OnAddClick();
        s.Game.AdvanceSeconds(ManEventListen.AddRebuildDelay + 0.05);
        s.Panel.OnRestartClick();
        Assert.True(s.Game.AdvanceUntil(() => LevelEvents().Count == 5, 600));

        MsgBus.SendNil(MessageId.CloseMan);
        // Home again with no level open reports nothing more.
        MsgBus.SendNil(MessageId.CloseMan);

        Assert.Equal(
        [
            "level_start 1 level m0 u0 p0",
            "level_win 1 level m1 u0 p0",
            "level_start 2 level m0 u0 p0",
            "level_fail 2 level m1 u1 p1",
            "level_start 2 level m0 u0 p0",
            "level_fail 2 level m0 u0 p0",
        ], LevelEvents());
        Assert.False(s.Flow.LevelPlayOpen);
    }
}
