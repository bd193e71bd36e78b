using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.Tests.Rewards;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// Exchanges of one thing for another (a full bar for keys or coins, a key for a card's coins): the save as the
/// store's writer has committed it is read back after every frame of the exchange, each frame an instant a kill
/// could come. Every one of those saves holds the state before the exchange or the state after it, never half.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ExchangeKillTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>The two stored values of the exchange as they are on disk now (−1 for a value not stored).</summary>
    static (long, long) OnDisk(MetaSession s, string first, string second)
    {
        Assert.True(s.Store.Save());
        var rows = SmallDisk.ReadSave(s.H.DataDir);
        long Read(string key) => rows.TryGetValue(key, out var v) && v is long l ? l : -1;
        return (Read(first), Read(second));
    }

    [Theory]
    [InlineData("chest bar for keys")]
    [InlineData("key for a card's coins")]
    [InlineData("gem bar for coins")]
    public void Every_committed_save_holds_the_exchange_whole_or_not_at_all(string exchange)
    {
        using var s = MetaSession.Returning(Noon, st => st.SetInt(CoinShopController.CoinKey, 500));
        s.H.AdvanceSeconds(1.5);
        string first, second = CoinShopController.CoinKey;
        Action start;
        int frames;
        switch (exchange)
        {
            case "chest bar for keys":
                first = GameParams.BarBaoXiangKey;
                second = GameParams.SuoKey;
                GameParams._BarBaoXiangValue = GameOverWindow.ChestMax - 1;
                new GameOverWindow().Open();
                start = () => { };
                frames = (int)((GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 1) * 60);
                break;
            case "key for a card's coins":
            {
                first = GameParams.SuoKey;
                var chest = new Reward3x3Window();
                chest.Open();
                Assert.True(s.H.AdvanceUntil(chest.IsInputFree, 300));
                start = () => Assert.True(RewardSession.Click(chest.Card(4)));
                frames = (int)((Reward3x3Window.FlipSeconds + 1.5) * 60);
                break;
            }
            default:
                first = GameParams.BarGemKey;
                GameParams._BarGemValue = GameOverWindow.GemMax - 1;
                // A running free period makes the win grow the gem bar rather than the tool bar.
                GameParams.GrantFreeAddPeriod(600);
                new GameOverWindow().Open();
                start = () => { };
                frames = (int)((GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 1) * 60);
                break;
        }
        var before = OnDisk(s, first, second);
        start();
        var seen = new HashSet<(long, long)> { before };
        for (int i = 0; i < frames; i++)
        {
            s.H.Step();
            seen.Add(OnDisk(s, first, second));
        }
        s.H.AdvanceSeconds(2);
        var after = OnDisk(s, first, second);
        Assert.NotEqual(before, after);
        seen.Remove(before);
        seen.Remove(after);
        Assert.True(seen.Count == 0, $"{exchange}: half-done saves {string.Join(", ", seen)} between {before} and {after}");
    }
}
