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

    /// <summary>The stored values of the exchange as they are on disk now (−1 for a value not stored).</summary>
    static string OnDisk(MetaSession s, params string[] keys)
    {
        Assert.True(s.Store.Save());
        var rows = SmallDisk.ReadSave(s.H.DataDir);
        return string.Join(",", keys.Select(key => rows.TryGetValue(key, out var v) && v is long l ? l : -1));
    }

    /// <summary>Reads the save after every one of <paramref name="frames"/> frames from <paramref name="start"/> on; the saves seen other than before and after.</summary>
    static (string Before, string After, List<string> Half) Watch(MetaSession s, Action start, int frames, params string[] keys)
    {
        var before = OnDisk(s, keys);
        start();
        var seen = new HashSet<string> { before };
        for (int i = 0; i < frames; i++)
        {
            s.H.Step();
            seen.Add(OnDisk(s, keys));
        }
        s.H.AdvanceSeconds(2);
        var after = OnDisk(s, keys);
        seen.Remove(before);
        seen.Remove(after);
        return (before, after, seen.ToList());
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
        var (before, after, half) = Watch(s, start, frames, first, second);
        Assert.NotEqual(before, after);
        Assert.True(half.Count == 0, $"{exchange}: half-done saves {string.Join("; ", half)} between {before} and {after}");
    }

    // Frames of free turning before the stop: the wheel then stops on coins, on undos and on an add-a-pit.
    [Theory]
    [InlineData(5)]
    [InlineData(80)]
    [InlineData(125)]
    public void A_wheel_stop_is_on_disk_with_its_prize_or_not_at_all(int framesBeforeStop)
    {
        using var s = MetaSession.Returning(Noon, st => st.SetInt(CoinShopController.CoinKey, 500));
        s.H.AdvanceSeconds(1.5);
        var wnd = new SpinWnd();
        wnd.Open();
        s.H.Step(3 + framesBeforeStop);
        var (before, after, half) = Watch(s, wnd.Stop, (int)(4 * 60),
            SpinWnd.SpinKey, CoinShopController.CoinKey, GameParams._BackKey, GameParams._AddKey);
        Assert.NotEqual(before, after);
        Assert.True(half.Count == 0, $"segment {wnd.WinningSegment}: half-done saves {string.Join("; ", half)} between {before} and {after}");
    }
}
