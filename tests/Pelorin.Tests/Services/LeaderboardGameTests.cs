using Microsoft.Extensions.DependencyInjection;
using Pelorin.Sdk.Games;
using Pelorin.Services.Storage;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Services;

/// <summary>
/// The leaderboard messages in the booted game against a real companion server: the rank answers, the target
/// and the rank tip, the refresh of the page above, one sign-in at a time, and ranks that keep their last values
/// when the network fails.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LeaderboardGameTests : IDisposable
{
    const string Board = "desktop-leaderboard-level";
    readonly CompanionServer _server = new(publishCatalogue: false);
    readonly FaultyNetwork _network = new();
    readonly GameHarness _game;

    public LeaderboardGameTests()
    {
        // Twenty installs ahead of the player: scores 100..119.
        for (int i = 0; i < 20; i++) _server.AddPlayer("ahead-" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + "-0000000000", 100 + i, Board);
        _game = new GameHarness(options: new GameBootOptions
        {
            Settings = new Dictionary<string, string> { [GamesServicesHost.ServerSetting] = _server.BaseUrl },
            Network = _network,
        });
        Assert.True(_game.AdvanceToGame());
    }

    LeaderboardController Controller => _game.Session.Registry!.Get<LeaderboardController>()!;

    static long Ask(MessageId id) => MsgBus.SendNil(id)?.AsLong() ?? -1;

    /// <summary>Runs frames with a little wall time each until <paramref name="done"/> holds (answers come over HTTP).</summary>
    bool AwaitReal(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return true;
            _game.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    long ServerCount() => _server.Server.Services.GetRequiredService<ServiceStores>().Leaderboards.CountAsync(Board).GetAwaiter().GetResult();

    void SignInAndPlaceAt(long score)
    {
        Assert.True(AwaitReal(() => GamesPlatform.IsAuthenticated), "silent sign-in");
        MsgBus.SendStringLong(MessageId.ReportScore, Board, score);
        Assert.True(AwaitReal(() => ServerCount() == 21));
        MsgBus.SendString(MessageId.BeginRealTimePhb, Board);
        Assert.True(AwaitReal(() => Controller.Live?.Own != null));
    }

    [Fact]
    public void Ranks_answer_from_the_page_around_the_player_and_passing_rows_moves_the_target_with_one_tip_per_20_s()
    {
        Assert.Equal(0, Ask(MessageId.GetMyRank));         // before any load
        Assert.Equal(0, Ask(MessageId.GetRank));
        SignInAndPlaceAt(50);
        var live = Controller.Live!;
        Assert.Equal(21, Ask(MessageId.GetMyRank));
        // Fifteen rows above the player are loaded; the lowest of them (100, rank 20) is the target.
        Assert.Equal(100, Ask(MessageId.GetPreScore));
        Assert.Equal(21, Ask(MessageId.GetRank));

        var tips = new ProbeRegistry().Record(MessageId.ShowScoreTip);
        MsgBus.SendInt(MessageId.CompareScore, 101);
        Assert.Equal(101, Ask(MessageId.GetPreScore));
        Assert.Equal(20, _game.Session.Registry!.Get<AchievementTipController>()!.Tip!.Rank);
        MsgBus.SendInt(MessageId.CompareScore, 102);        // passes another row within 20 s: no second tip
        Assert.Equal(102, Ask(MessageId.GetPreScore));
        Assert.Single(tips.Heard);

        // Nothing left above on this page... the refresh waits until every loaded row is passed.
        MsgBus.SendNil(MessageId.RefashPhb);
        Assert.Equal(15 + 1, live.Scores.Count);
        _game.AdvanceSeconds(21);
        MsgBus.SendInt(MessageId.CompareScore, 500);
        Assert.Equal(2, tips.Heard.Count);
        Assert.Equal(-1, live.TargetIndex);
        MsgBus.SendNil(MessageId.RefashPhb);               // the five rows above the page come in
        Assert.True(AwaitReal(() => live.Scores.Count == 5));
        Assert.Equal(1, live.Scores[0].Rank);
        Assert.Equal(-1, live.TargetIndex);                // 500 is above all of them too
    }

    [Theory]
    [InlineData(NetworkFault.Down)]
    [InlineData(NetworkFault.Slow)]
    [InlineData(NetworkFault.ServerError)]
    [InlineData(NetworkFault.Garbage)]
    public void A_failing_network_leaves_the_game_playing_and_the_ranks_at_their_last_values(NetworkFault fault)
    {
        SignInAndPlaceAt(50);
        using var log = new LogCapture();
        _network.Fault = fault;
        int before = _network.Requests;
        MsgBus.SendString(MessageId.BeginRealTimePhb, Board);   // restarts: loads again, and the load fails
        MsgBus.SendStringLong(MessageId.ReportScore, Board, 60);
        Assert.True(AwaitReal(() => _network.Requests >= before + 2));
        _game.AdvanceSeconds(10);                                // past the 8 s time-out of a hanging request
        AwaitReal(() => false, 0.3);
        Assert.Equal(0, Ask(MessageId.GetMyRank));                // the restart cleared it; no answer replaced it
        Assert.Empty(log.Errors);

        _network.Fault = NetworkFault.None;
        MsgBus.SendString(MessageId.BeginRealTimePhb, Board);
        Assert.True(AwaitReal(() => Ask(MessageId.GetMyRank) == 21));
    }

    [Fact]
    public void Two_leaderboard_opens_while_a_sign_in_hangs_start_no_second_sign_in()
    {
        _network.Fault = NetworkFault.Slow;
        var client = (GamesServicesClient)GamesServicesHost.Instance!.Client!;
        // The flag is set at once; the request reaches the network a moment later on the thread pool.
        Assert.True(AwaitReal(() => client.SigningIn && _network.SignIns > 0), "a sign-in hanging");
        int signIns = _network.SignIns;
        MsgBus.SendNil(MessageId.OpenSourcePhb);
        MsgBus.SendNil(MessageId.OpenSourcePhb);
        _game.Step(30);
        Assert.Equal(signIns, _network.SignIns);
        Assert.False(Pelorin.Sdk.DesktopSdk.Overlay!.IsShowingCard);
    }

    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
    }
}
