/*
 * Drives the player's name through the real UI of a headless game: a click, typed characters and
 * keys go into the name field, and the result is read back from the field, the toasts, the
 * signed-in user or a companion server's leaderboard. Tests of the field alone boot OnlineInstall
 * with no server, while the board tests start a CompanionServer first and pass its address to the
 * install. A test that needs the player's identity calls SignedIn before reading a name. TopRows
 * checks the server from outside the game, through a client signed in under a different device id.
 */
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Online;

/// <summary>
/// The player's name: the settings window's text entry, the rules it shares with the server, the name stored on the
/// server and shown on its board, and an install that played alone keeping its name at first contact with a server.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlayerNameTests
{
    const string Board = "desktop-leaderboard-level";

    static GTextInput Field(SettingWnd window) => window.NameRow!.Field.Input;

    /// <summary>The board's top rows as another install reads them.</summary>
    static IReadOnlyList<ScoreRow> TopRows(CompanionServer server, string deviceId)
    {
        // A separate client asks the server itself, so a name that had only changed inside the
        // running game would not pass.
        var other = new GamesApiClient(server.Http, server.Server.BaseAddress);
        // Blocks the test thread until the server answers; no game frames run meanwhile.
        other.SignInAsync(deviceId).GetAwaiter().GetResult();
        // Missing rows become an empty list, so callers can query the result without a null check.
        return other.LoadScoresAsync(Board, PageStart.Top, 10).GetAwaiter().GetResult().Rows ?? [];
    }

    /// <summary>
    /// The third case types "ab" and three emoji held together by two zero-width joiners. They form
    /// one text element, so a single Backspace leaves "ab".
    /// </summary>
    [Theory]
    [InlineData("Olga", 0, "Olga")]
    [InlineData("xe\u0301", 1, "x")]                       // e + combining accent: one press removes both
    [InlineData("ab\U0001F469\u200D\U0001F469\u200D\U0001F467", 1, "ab")]   // a family emoji is one character
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 0, "aaaaaaaaaaaaaaaaaaaaaaaa")] // 30 typed, 24 kept
    public void The_name_field_takes_typed_text_and_backspace_removes_what_a_reader_sees_as_one_character(string typed, int backspaces, string shown)
    {
        using var game = new OnlineInstall(server: null);
        var field = Field(game.OpenSettings());
        PlayerPointer.ClickAt(GRoot.Instance!.ScreenPositionOf(field));
        Assert.True(field.Focused);
        // The field opens with a name already in it, so it is emptied first; otherwise the typed
        // text would mix with the old name and the comparison below would fail.
        game.H.Backend.InjectChord(KeyCode.LeftControl, KeyCode.Backspace);
        game.H.Step(4);
        Assert.Equal("", field.Text);
        game.H.Backend.InjectText(typed);
        game.H.Step();
        // Frames run after each key so that one press is handled before the next is injected.
        for (int i = 0; i < backspaces; i++) { game.H.Backend.InjectKey(KeyCode.Backspace); game.H.Step(2); }
        Assert.Equal(shown, field.Text);
        Assert.True(field.Focused);
    }

    [Fact]
    public void While_the_name_is_typed_Esc_and_Enter_are_the_fields_and_Esc_puts_the_name_back()
    {
        using var game = new OnlineInstall(server: null);
        // This test is about who gets Esc, so the desktop key handling is installed on the host
        // before any key is pressed.
        DesktopKeys.Install(game.H.Host);
        game.SignedIn();
        var window = game.OpenSettings();
        var field = Field(window);
        // Read before the click, as this is the value Esc has to bring back.
        var before = field.Text;
        Assert.StartsWith("Player ", before);

        PlayerPointer.ClickAt(GRoot.Instance!.ScreenPositionOf(field));
        // The old name is not cleared first: wherever "Zed" lands, the text now differs from the
        // saved name, which gives Esc something to undo.
        game.H.Backend.InjectText("Zed");
        game.H.Step();
        game.H.Backend.InjectKey(KeyCode.Escape);
        game.H.Step(3);
        Assert.Equal(before, field.Text);
        Assert.False(field.Focused);
        Assert.True(window.IsOpen(), "Esc in the field closed the window");

        // The next Esc, with the field no longer typing, is the window's again.
        game.H.Backend.InjectKey(KeyCode.Escape);
        Assert.True(game.WaitFor(() => !window.IsOpen(), 3), "the window's own Esc stopped working");
    }

    [Theory]
    [InlineData("   ", PlayerName.LengthText)]
    [InlineData("abcdefghijklmnopqrstuvwxy", PlayerName.LengthText)]   // 25
    [InlineData("ab\u202Ecd", PlayerName.CharactersText)]              // a right-to-left override
    [InlineData("\u3164\u3164", PlayerName.CharactersText)]            // Hangul fillers: invisible
    public void A_name_the_rules_refuse_is_told_and_neither_kept_nor_sent(string typed, string told)
    {
        using var game = new OnlineInstall(server: null);
        game.SignedIn();
        var field = Field(game.OpenSettings());
        // The shown name, the field's text and the service's user name must all still equal this
        // value after the refusal.
        var before = PlayerName.Shown;
        // A pasted name: the field itself would stop at 24 characters.
        field.MaxTextElements = 64;
        // TypeName ends with Enter, which submits the name to the rules; the refusal is then read
        // from the toasts.
        game.TypeName(field, typed);
        Assert.Contains(UILocalization.Lookup(told), OnlineInstall.Toasts());
        Assert.Equal(before, PlayerName.Shown);
        Assert.Equal(before, field.Text);
        Assert.Equal(before, GamesPlatform.LocalUser!.UserName);
    }

    [Fact]
    public void A_name_typed_in_the_settings_is_stored_on_the_server_and_shown_on_its_board()
    {
        // The install starts at the default level 12, so 11 levels are won and the board row is
        // expected to have a score of 11.
        using var server = new CompanionServer(publishCatalogue: false);
        using var game = new OnlineInstall(server.BaseUrl);
        game.SignedIn();
        var field = Field(game.OpenSettings());
        Assert.Equal(GamesPlatform.LocalUser!.UserName, field.Text);

        // NFC: "e" + combining accent is stored as the one letter "é".
        game.TypeName(field, "  Olga Ne\u0301e  ");
        // Saving takes real time, so the board is read only after the saved toast has appeared.
        Assert.True(game.WaitFor(() => OnlineInstall.Toasts().Contains(UILocalization.Lookup(PlayerName.SavedText))), "no saved toast");
        // The outer spaces are gone and the accent is composed: 13 typed chars become the 8 of
        // "Olga Née".
        Assert.Equal("Olga Née", field.Text);

        // Another player reads the board: the name is there.
        Assert.Contains(TopRows(server, "another-install-00000001"), r => r.DisplayName == "Olga Née" && r.Score == 11);
    }

    [Fact]
    public void The_daily_board_window_offers_the_same_name_and_shows_a_new_one_on_its_rows()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var game = new OnlineInstall(server.BaseUrl);
        game.SignedIn();
        var board = new DailyBoardWnd(() => GamesServicesHost.Instance?.Client);
        board.Show(DailyPuzzle.DayOf(DateTime.UtcNow), 1);
        // The board must have loaded and the window must accept input before TypeName clicks in
        // it.
        Assert.True(game.WaitFor(() => board.State == DailyBoardWnd.Phase.Board && board.IsInputFree()), $"state {board.State}");
        game.H.AdvanceSeconds(0.5);
        var field = board.NameField!.Input;
        Assert.Equal(PlayerName.Shown, field.Text);
        game.TypeName(field, "Daily Dana");
        // Waits for the service to hold the new name and for the window to be in its Board phase
        // as well.
        Assert.True(game.WaitFor(() => GamesPlatform.LocalUser?.UserName == "Daily Dana" && board.State == DailyBoardWnd.Phase.Board), "the name never reached the service");
        Assert.Equal("Daily Dana", PlayerName.Shown);
    }

    [Fact]
    public void An_install_that_played_alone_keeps_its_name_and_is_on_the_board_at_first_contact_with_a_server()
    {
        // Both installs share this folder, which is what makes them the same player. The second
        // finds prefs.db there, so OnlineInstall skips its starting values and level 40 survives
        // instead of being reset to 12. The installs are disposed before the finally block deletes
        // the folder.
        var dir = Directory.CreateTempSubdirectory("pelorin-install-").FullName;
        try
        {
            // The braces end the first install before the second boots on the same folder.
            using (var alone = new OnlineInstall(server: null, dataDir: dir, level: 40))
            {
                alone.SignedIn();
                var field = Field(alone.OpenSettings());
                alone.TypeName(field, "Lone Wolf");
                Assert.True(alone.WaitFor(() => GamesPlatform.LocalUser?.UserName == "Lone Wolf"), "the local board never took the name");
            }

            using var server = new CompanionServer(publishCatalogue: false);
            using var online = new OnlineInstall(server.BaseUrl, dataDir: dir);
            online.SignedIn();
            // No level is won: the best (39 levels) and the name arrive with the sign-in.
            ScoreRow? row = null;
            // Polls because the score and name arrive some time after sign-in. SingleOrDefault
            // gives null while the board is empty and throws on a second row, so this also checks
            // that the reading client adds none.
            Assert.True(online.WaitFor(() =>
            {
                row = TopRows(server, "another-install-00000002").SingleOrDefault();
                return row is { Score: 39, DisplayName: "Lone Wolf" };
            }), $"the board shows {row?.DisplayName} at {row?.Score}");
            Assert.Equal("Lone Wolf", PlayerName.Shown);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
