/*
 * Checks two level-end behaviours against real windows and the content folder's texts. The theory
 * turns a language and a count into a plural key and compares the formatted sentence; the fact
 * opens a GameOverWindow in a reward session and follows the tool offer until the free tool lands.
 * Both lean on process-wide state (language override, localization resources, GameParams), so the
 * constructor starts a new session and Dispose clears the override before starting another.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Rewards;
using Pelorin.UI;

namespace Pelorin.Tests.Release;

/// <summary>
/// What the level-end windows say and show: the chest count takes its language's plural form, the tool bar's prize
/// reads as a length of time, and the free tool's landing place stays unseen until the claimed tool lands on it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LevelEndFinishTests : IDisposable
{
    public LevelEndFinishTests()
    {
        GameSession.Start();
        Pelorin.Localization.Resources = new ResourceLoader(ResourceLoader.DefaultContentRoot());
    }

    public void Dispose()
    {
        SystemInfo.LanguageOverride = null;
        GameSession.Start();
    }

    [Theory]
    [InlineData("English", 1, "You can open 1 chest!")]
    [InlineData("English", 2, "You can open 2 chests!")]
    [InlineData("French", 0, "Vous pouvez ouvrir 0 coffre !")]
    [InlineData("German", 1, "Du kannst 1 Truhe öffnen!")]
    [InlineData("Russian", 1, "Можно открыть 1 сундук!")]
    [InlineData("Russian", 3, "Можно открыть 3 сундука!")]
    [InlineData("Russian", 5, "Можно открыть 5 сундуков!")]
    [InlineData("Russian", 11, "Можно открыть 11 сундуков!")]
    [InlineData("Russian", 21, "Можно открыть 21 сундук!")]
    [InlineData("Arabic", 2, "يمكنك فتح صندوقين!")]
    [InlineData("Arabic", 4, "يمكنك فتح 4 صناديق!")]
    [InlineData("Japanese", 1, "宝箱を1個開けられます！")]
    public void The_chest_count_takes_its_languages_plural_form(string language, int keys, string expected)
    {
        // PluralKey receives only the text and the count, so the language must be set before the
        // call. The Russian rows show that the last digit alone does not decide: 1 and 21 share a
        // form, but 11 goes with 5.
        SystemInfo.LanguageOverride = language;
        var key = Pelorin.Localization.PluralKey(Reward3x3Window.ChestsText, keys);
        Assert.Equal(expected, string.Format(System.Globalization.CultureInfo.InvariantCulture, Pelorin.Localization.Get(key)!, keys));
    }

    [Fact]
    public void The_tool_prize_reads_as_minutes_and_the_tool_lands_on_a_place_unseen_until_then()
    {
        using var s = new RewardSession();
        GameParams._BarToolValue = 14;
        GameParams._AddMaxTime = 0;
        var wnd = new GameOverWindow();
        wnd.Open();
        Assert.Equal(UILocalization.Format(GameOverWindow.ToolPrizeText, [GameOverWindow.FreeToolMinutes]),
            (wnd.Root!.GetChild("toolPrize") as GTextField)!.Text);
        Assert.DoesNotContain(":", (wnd.Root!.GetChild("toolPrize") as GTextField)!.Text);

        // ToolRewardWnd may still be null until the bar has filled and the payout delay has run
        // out; the extra 0.1 s steps past that moment.
        s.Seconds(GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 0.1);
        var offer = wnd.ToolRewardWnd!;
        var tools = offer._ToolsBtn!;
        Assert.False(tools.Visible, "no price button waits under the offer");
        Assert.True(RewardSession.Click(offer.Root!.GetChild("_ReceiveBtn")));
        Assert.False(tools.Visible);
        // The click only sends the tool off, so visibility is checked once right after it and then
        // polled.
        Assert.True(s.Until(() => tools.Visible, 120), "the place shows when the tool lands");
        Assert.Equal(Vashtel.OverRewardWnd.ToolsFreePage, tools.GetController("_Model")!.SelectedIndex);
    }
}
