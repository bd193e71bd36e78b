using System.Text;
using Pelorin.Engine;
using Pelorin.Tests.CrossPromo;
using Pelorin.Tests.Harness;
using Pelorin.UI.Art;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// A promotion file host that sends far too much: a list of thousands of games and icons larger than the wall
/// draws. The game keeps a bounded list, fetches icons at a bounded rate and refuses the large ones.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HostilePromoTests
{
    const int ListedGames = 14_000;
    const int FirstId = 1000;

    /// <summary>Publishes a list of <see cref="ListedGames"/> games on the server, with small icons for the first
    /// ones and an icon of <paramref name="largeSide"/> pixels for game <paramref name="largeId"/>.</summary>
    static void PublishHugeList(CompanionServer server, int largeId = -1, int largeSide = 0)
    {
        var list = new StringBuilder("[");
        for (int i = 0; i < ListedGames; i++)
        {
            if (i > 0) list.Append(',');
            list.Append($"{{\"id\":{FirstId + i},\"pkg_name\":\"com.hostile.g{i}\",\"name\":\"G{i}\",\"game_group\":{i % 40},\"version\":1,\"img\":0}}");
        }
        File.WriteAllText(Path.Combine(server.PromoDir, "cfg", "more_game.json"), list.Append(']').ToString());
        var icons = Path.Combine(server.PromoDir, "icon_ms");
        var small = Path.Combine(CompanionServer.FixtureFolder, "icon_ms", "101_s.png");
        for (int id = FirstId; id < FirstId + CrossPromoSettings.MaxGames; id++)
            File.Copy(small, Path.Combine(icons, id + "_s.png"), true);
        if (largeId >= 0)
            File.WriteAllBytes(Path.Combine(icons, largeId + "_s.png"), PngWriter.Encode(largeSide, largeSide, new byte[largeSide * largeSide * 4]));
    }

    [Fact]
    public void A_list_of_thousands_keeps_the_first_games_and_fetches_their_icons_at_a_bounded_rate()
    {
        using var server = new CompanionServer();
        PublishHugeList(server);
        using var s = new PromoSession(server);
        Assert.True(s.WaitFor(() => s.Requests("icon_ms/").Any()), "no icon was ever asked for");
        Assert.Equal(Enumerable.Range(FirstId, CrossPromoSettings.MaxGames), s.Promo.StoredGames.Select(g => g.id));

        double from = s.H.Host.Clock.RealTimeSinceStartup;
        int before = s.Requests("icon_ms/").Count();
        s.Idle(1.5);
        double seconds = s.H.Host.Clock.RealTimeSinceStartup - from;
        int fetched = s.Requests("icon_ms/").Count() - before;
        Assert.InRange(fetched, 1, (int)(seconds / CrossPromoSettings.IconIntervalSeconds) + 1);
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(4096)]
    public void An_icon_larger_than_the_wall_draws_is_refused_and_never_stored(int side)
    {
        using var server = new CompanionServer();
        PublishHugeList(server, largeId: FirstId + 2, largeSide: side);
        using var s = new PromoSession(server);
        Assert.True(s.WaitFor(() => s.Requests($"icon_ms/{FirstId + 2}_s.png").Any()), "the large icon was never asked for");
        s.Idle(1);
        var stored = s.Promo.StoredGames;
        Assert.Equal([1, 1, 0], stored.Take(3).Select(g => g.img));
        Assert.False(File.Exists(s.Promo.IconPath(stored[2])));
        Assert.DoesNotContain(stored[2], s.Promo.UsableGames);
    }

    [Fact]
    public void A_kept_list_of_thousands_from_an_earlier_run_is_cut_to_the_first_games()
    {
        var games = Enumerable.Range(FirstId, ListedGames).Select(id => PromoSession.Game(id, "com.hostile.g" + id, id % 40)).ToArray();
        using var s = new PromoSession(null, stored: st => PromoSession.StoreGames(st, games));
        Assert.Equal(Enumerable.Range(FirstId, CrossPromoSettings.MaxGames), s.Promo.StoredGames.Select(g => g.id));
    }
}
