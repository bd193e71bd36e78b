/*
 * Checks how GameCoreBase moves between its statuses on the Pause and Play messages and what it
 * reports when a level restarts. An empty subclass stands for the game's core, so all behaviour
 * seen here is the base class's. The status is read from the core itself, and the derived flags
 * from its statics.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Meta;

[Collection(GameCollection.Name)]
public sealed class GameCoreBaseTests
{
    sealed class Core : GameCoreBase { }

    [Fact]
    public void Pause_and_play_change_only_a_level_in_play_and_only_a_pause_opens_the_pause_window()
    {
        using var h = new GameHarness();
        h.Step();
        var core = new Core();
        // Called before any message is sent to the core. The restart test calls its core directly
        // and does without it.
        core.InitMgr();
        var heard = new Heard().Listen(MessageId.OpenPauseWnd);

        // The puzzle never sets a status, so pause and play answer 1 and change nothing.
        Assert.Equal(1, MsgBus.SendNil(MessageId.Pause)!.AsInt());
        Assert.Equal(1, MsgBus.SendNil(MessageId.Play)!.AsInt());
        Assert.Equal(GameCoreStatus.NONE, core.GetStatus());
        Assert.Empty(heard.Lines);

        core.SetStatus(GameCoreStatus.PLAYER);
        Assert.True(GameCoreBase.IsPlaying);
        MsgBus.SendNil(MessageId.Pause);
        // A paused level is no longer playing but still counts as in game; OVER ends both.
        Assert.Equal((GameCoreStatus.STOP, false, true), (core.GetStatus(), GameCoreBase.IsPlaying, GameCoreBase.IsInGame));
        Assert.Equal(new[] { "0" }, heard.Of(MessageId.OpenPauseWnd));
        // A second pause finds the status at STOP, not PLAYER, so the window is not requested
        // again.
        MsgBus.SendNil(MessageId.Pause);
        Assert.Single(heard.Lines);

        MsgBus.SendNil(MessageId.Play);
        Assert.Equal((GameCoreStatus.PLAYER, true, true), (core.GetStatus(), GameCoreBase.IsPlaying, GameCoreBase.IsInGame));
        core.SetStatus(GameCoreStatus.OVER);
        Assert.Equal((false, false), (GameCoreBase.IsPlaying, GameCoreBase.IsInGame));
    }

    [Fact]
    public void Starting_the_next_level_counts_a_game_and_logs_the_puzzles_entry()
    {
        using var h = new GameHarness();
        h.Step();
        var heard = new Heard().Listen(MessageId.CompleteTask).Listen(MessageId.UmengLog);
        new Core().Restart(null);
        Assert.Equal(new[] { "Daily_PlayGame,1,True" }, heard.Of(MessageId.CompleteTask));
        Assert.Equal(new[] { "Enter_Game,倒水" }, heard.Of(MessageId.UmengLog));
    }
}
