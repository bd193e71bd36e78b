/*
 * Drives the progress window with real clicks and typed text against a companion server. The home
 * game signs in, shows a link code and is closed; the work game then enters a wrong code, enters
 * the right one, becomes the home player and deletes that player's data. The two games run one
 * after the other because the window manager, the UI root and GamesPlatform are reached through
 * statics. A separate API client finally asks the server whether the player is gone.
 */
using Pelorin.Sdk.Games;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Online;

/// <summary>The progress window a player reaches from the settings' name row: the link code shown on one computer
/// and typed on the other, a wrong code, and delete-my-data with its second press.</summary>
[Collection(GameCollection.Name)]
public sealed class CloudSaveWindowTests : IDisposable
{
    readonly TwoComputers _computers = new();
    string Home => _computers.Home;
    string Work => _computers.Work;
    CompanionServer Server => _computers.Server;

    public void Dispose() => _computers.Dispose();

    /// <summary>
    /// Signs in first, so callers can read GamesPlatform.LocalUser as soon as this returns. The new
    /// window is taken from the end of the window list, and clicks wait until it is open and
    /// accepts input.
    /// </summary>
    static CloudSaveWnd OpenWindow(OnlineInstall game)
    {
        game.SignedIn();
        var settings = game.OpenSettings();
        PlayerPointer.ClickAt(GRoot.Instance!.ScreenPositionOf(settings.NameRow!.Row.GetChild("_OnlineBtn")!));
        var window = WindowManager.Instance!.Windows[^1] as CloudSaveWnd;
        Assert.NotNull(window);
        Assert.True(game.WaitFor(() => window!.IsOpen() && window.IsInputFree()), "the window never settled");
        game.H.AdvanceSeconds(0.3);
        return window!;
    }

    static void Click(OnlineInstall game, GObject button) => PlayerPointer.ClickAt(GRoot.Instance!.ScreenPositionOf(button));

    /// <summary>
    /// Compares against the localized text of the key, and polls because the toast may follow the
    /// server's answer some frames later.
    /// </summary>
    static bool Toasted(OnlineInstall game, string key) =>
        game.WaitFor(() => OnlineInstall.Toasts().Contains(UILocalization.Lookup(key)));

    [Fact]
    public void A_code_shown_on_one_computer_and_typed_on_the_other_links_them_and_delete_asks_twice()
    {
        string code, homePlayer;
        using (var home = new OnlineInstall(Server.BaseUrl, dataDir: Home))
        {
            var window = OpenWindow(home);
            homePlayer = GamesPlatform.LocalUser!.Id;
            Click(home, window._LinkBtn!);
            // Nine characters is also the length of the wrong code typed below: four, a hyphen,
            // four.
            Assert.True(home.WaitFor(() => window.ShownCode.Length == 9), "no code shown");
            code = window.ShownCode;
        }

        using (var work = new OnlineInstall(Server.BaseUrl, dataDir: Work))
        {
            var window = OpenWindow(work);
            // The players must differ before the link, or the equality checked after it would
            // prove nothing.
            Assert.NotEqual(homePlayer, GamesPlatform.LocalUser!.Id);
            Click(work, window.CodeInput!);
            work.H.Backend.InjectText("ZZZZ-ZZZZ");
            work.H.Step();
            Click(work, window._UseCodeBtn!);
            Assert.True(Toasted(work, CloudSaveWnd.WrongCodeText), "a wrong code said nothing");

            Click(work, window.CodeInput!);
            // Clears the wrong code from the input, since the right one would otherwise be typed
            // next to it.
            work.H.Backend.InjectChord(Pelorin.Engine.Input.KeyCode.LeftControl, Pelorin.Engine.Input.KeyCode.Backspace);
            work.H.Step(4);
            // Lower case and the Enter key cover a second way of entering a code, next to the
            // button used above.
            work.H.Backend.InjectText(code.ToLowerInvariant());
            work.H.Step();
            work.H.Backend.InjectKey(Pelorin.Engine.Input.KeyCode.Enter);
            work.H.Step(2);
            Assert.True(Toasted(work, CloudSaveWnd.LinkedText), "the code did not link");
            Assert.True(work.WaitFor(() => GamesPlatform.LocalUser?.Id == homePlayer), "the work computer is not the home player");

            // Delete: the first press only asks.
            Click(work, window._DeleteBtn!);
            work.H.AdvanceSeconds(0.5);
            Assert.True(GamesPlatform.IsAuthenticated);
            Click(work, window._DeleteBtn!);
            Assert.True(Toasted(work, CloudSaveWnd.DeletedText), "no deletion");
            Assert.False(GamesPlatform.IsAuthenticated);
        }
        var client = new Pelorin.Services.Games.GamesApiClient(Server.Http, Server.Server.BaseAddress);
        Assert.Empty(Players(client, homePlayer));
    }

    static IReadOnlyList<Pelorin.Services.Games.PlayerProfile> Players(Pelorin.Services.Games.GamesApiClient client, string id)
    {
        // Signs in with a key of its own, so the lookup does not depend on the deleted player's
        // sign-in.
        client.SignInAsync("someone-else-000000000001").GetAwaiter().GetResult();
        return client.LoadPlayersAsync([id]).GetAwaiter().GetResult();
    }
}
