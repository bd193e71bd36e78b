/*
 * Checks what the daily board window says to a player, using the boot, menu and win helpers of
 * DailyBoardTests. One test wins a daily against a companion server, then makes the leaderboard
 * fail and compares the player's name on both boards. The other needs no server and looks the
 * window's texts up in each language.
 */
using Pelorin.Sdk.Games;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using static Pelorin.Tests.Daily.DailyBoardTests;

namespace Pelorin.Tests.Daily;

/// <summary>The board as a player reads it: one name for the player on either board, words a player would use.</summary>
[Collection(GameCollection.Name)]
public sealed class BoardWordingTests
{
    /// <summary>
    /// Reads the text laid out in the list, not the row data, so let frames run after the window
    /// changes state before calling it.
    /// </summary>
    static string Name(DailyBoardWnd wnd, int row) => ((GTextField)((GComponent)wnd._List!.GetChildAt(row)).GetChild("name")!).Text;

    [Fact]
    public void The_player_keeps_one_name_on_the_server_s_board_and_on_this_computer_s()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        var faults = new FaultHandler();
        using var s = Boot(server.BaseUrl, Guid.NewGuid().ToString("N"), faults);
        var flow = OpenMenu(s);
        // The win puts the only score on the new server's board and leaves a best on this
        // computer, so row 0 is the player in both states.
        WinDaily(s, flow, idleSeconds: 0);
        Assert.True(s.H.AdvanceUntil(() => GamesPlatform.IsAuthenticated, 600));
        Assert.True(s.Click("MainWnd/_DailyBoardBtn"));
        var wnd = flow.DailyBoardWindow!;
        // The short sleep gives the server real time to answer while frames advance.
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(2); return wnd.State == DailyBoardWnd.Phase.Board; }, 3000));
        s.H.Step(30);
        var onServer = Name(wnd, 0);
        Assert.Equal(GamesPlatform.LocalUser!.UserName, onServer);

        // The server stops answering: the window falls back to this computer's best, under the same name.
        faults.On("/v1/games/leaderboards/", Fault.ServerError);
        // The fault is set on the handler the running game already uses, so the reload meets it
        // without a new boot.
        wnd.Reload();
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(2); return wnd.State == DailyBoardWnd.Phase.Failed; }, 3000));
        s.H.Step(30);
        Assert.Equal(onServer, Name(wnd, 0));
    }

    /// <summary>
    /// Built from the language manager's own names, so an added language gets its case by itself.
    /// </summary>
    public static TheoryData<string> Languages => new(LanguageManager.Names);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_band_and_the_offline_notes_speak_to_the_player_not_of_servers(string language)
    {
        using var s = Boot("", Guid.NewGuid().ToString("N"));
        LanguageManager.SetLanguage(language);
        var band = UILocalization.Format(DailyBoardWnd.BandText, [DailyPuzzle.BandLevels(0)]);
        Assert.Contains("1–99", band);
        // The range has 4 characters and the text must exceed 10, so at least 7 more have to
        // surround it.
        Assert.True(band.Length > "1–99".Length + 6, $"{language}: \"{band}\" says whom the band is for");
        foreach (var key in new[] { DailyBoardWnd.LocalOnlyText, DailyBoardWnd.FailedText })
        {
            var text = UILocalization.Lookup(key);
            // Each language is checked against the whole list, so a note left in English fails as
            // well. The match is case-sensitive, hence both English spellings.
            foreach (var word in new[] { "server", "Server", "сервер", "サーバー", "خادم", "服务器", "伺服器", "máy chủ", "servidor", "serveur", "서버" })
                Assert.False(text.Contains(word), $"{language}: \"{text}\" talks of the server");
        }
    }
}
