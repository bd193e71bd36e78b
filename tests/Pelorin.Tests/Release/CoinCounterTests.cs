using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Release;

/// <summary>
/// Windows that open over the main menu put their coin counter exactly over the menu's, so the player sees one
/// counter, not two a little apart.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CoinCounterTests
{
    public static TheoryData<string> MenuWindows => new() { "spin", "shop", "tasks", "sign-in", "offline", "online" };

    static WindowBase Make(string name) => name switch
    {
        "spin" => new SpinWnd(),
        "shop" => new Shop2Wnd(),
        "tasks" => new TaskWnd(),
        "sign-in" => new SignWnd(),
        "offline" => new OfflineWnd(100, 2),
        _ => new Vashtel.OnlineRewardWnd(50),
    };

    [Theory]
    [MemberData(nameof(MenuWindows))]
    public void A_window_over_the_menu_shows_its_coins_where_the_menu_does(string window)
    {
        using var game = new GameHarness();
        game.Step(5);
        var menu = new MainWnd();
        menu.Open();
        var over = Make(window);
        over.Open();
        game.AdvanceSeconds(1.5);

        var a = menu._CoinBtn!;
        var b = over._CoinBtn!;
        Assert.Equal(a.LocalToRoot(System.Numerics.Vector2.Zero), b.LocalToRoot(System.Numerics.Vector2.Zero));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
    }
}
