/*
 * Lets the autoplay player play the real game and checks how its runs end. The headless tests
 * create a player on the game's host and step frames until it sets an exit code, then compare the
 * code, the message and the game's counters. Some first replace the puzzle or put an ad card on
 * top, to force a single situation. The last test starts the desktop program as a separate process
 * and judges it by exit code, printed summary and screenshot.
 */
using System.Diagnostics;
using Pelorin.Desktop.Autoplay;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Flow;

/// <summary>The autoplay player: it wins through the tutorial with pointer clicks, adds the extra pit when a level
/// needs it, and fails clearly on a level it cannot win; in a window it leaves a screenshot of the game.</summary>
[Collection(GameCollection.Name)]
public sealed class AutoplayTests
{
    /// <summary>
    /// Either variable is enough, since an X11 or a Wayland session can show the window; with
    /// neither, the window test is skipped.
    /// </summary>
    static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// A negative exit code means the player is still running. Reaching the frame limit raises no
    /// error here, so callers have to check ExitCode afterwards.
    /// </summary>
    static void RunUntilDone(GameHarness game, AutoplayPlayer player, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames && player.ExitCode < 0; i++) game.Step();
    }

    [Fact]
    public void A_fresh_install_is_played_through_the_tutorial_and_on_by_pointer_clicks()
    {
        using var game = new GameHarness();
        var player = new AutoplayPlayer(game.Host, 3, null);

        RunUntilDone(game, player);

        Assert.True(player.ExitCode == 0, player.Message);
        Assert.Equal(3, player.LevelsWon);
        // Play starts at level 1, so three wins leave the game on level 4.
        Assert.Equal(4, GameParams._CurLv);
        Assert.Equal(9, ManEventListen.Instance!.GuideStep);
        Assert.StartsWith("autoplay: levels_won=3 level=4 coins=", player.Message);
        Assert.Contains(" ads_seen=0", player.Message);
    }

    [Fact]
    public void A_level_that_needs_the_extra_pit_gets_it_and_is_won()
    {
        using var s = new FlowSession();
        var player = new AutoplayPlayer(s.Game.Host, 1, null);
        // Pits are listed bottom first, so the tops are 2 and 1 and do not match. No frame runs
        // between creating the player and this call, so stepping begins with this puzzle.
        s.SetState(2, 2, [1, 2, 1, 2], [2, 1, 2, 1]);

        RunUntilDone(s.Game, player);

        Assert.True(player.ExitCode == 0, player.Message);
        Assert.Equal(1, player.LevelsWon);
        Assert.Equal(2, GameParams._FreeAddNum);
    }

    [Fact]
    public void A_level_that_cannot_be_won_ends_the_run_with_an_error()
    {
        using var s = new FlowSession();
        var player = new AutoplayPlayer(s.Game.Host, 1, null);
        s.SetState(2, 2, [1, 2, 1, 2], [2, 1, 2, 1], [1, 2, 1, 2]);

        RunUntilDone(s.Game, player);

        Assert.Equal(1, player.ExitCode);
        // The whole message is compared, so the run has to end on the solver's verdict and not on
        // some other error.
        Assert.Equal("autoplay: level 1 cannot be won (solver: Unsolvable)", player.Message);
    }

    [Fact]
    public void An_ad_card_is_closed_with_its_close_button_once_it_shows_one_and_play_goes_on()
    {
        using var s = new FlowSession();
        var player = new AutoplayPlayer(s.Game.Host, 1, null);
        var overlay = Pelorin.Sdk.DesktopSdk.Overlay!;
        // The card is up before the first frame is stepped, so the player has to deal with it
        // before it can play.
        overlay.ShowCardForPreview(Pelorin.Sdk.Overlay.AdCardKind.Interstitial, Pelorin.Sdk.Core.HouseAd.Chest);
        double shown = s.Now;

        // At 60 frames a second the limit of 1200 frames gives the player 20 s of game time.
        Assert.True(s.Game.AdvanceUntil(() => !overlay.IsShowingCard, 1200));
        Assert.True(s.Now - shown >= 3.0, "the card closes only when its close button appears");
        // No step may be recorded yet; a click that reached the pits through the card would show
        // up here.
        Assert.Empty(s.Data._StepGroup);
        RunUntilDone(s.Game, player);

        Assert.True(player.ExitCode == 0, player.Message);
        Assert.Equal(1, player.AdsSeen);
    }

    [SkippableFact]
    public void In_a_window_two_levels_are_won_and_the_screenshot_shows_the_game()
    {
        Skip.IfNot(HasDisplay, "no display");
        // A new name for each run gives the process an empty data directory, so it begins at level
        // 1 as a fresh install would; the screenshot goes there too.
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var dll = Path.Combine(AppContext.BaseDirectory, "Pelorin.Desktop.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", dll, "--autoplay", "2", "--fixed-step", "16", "--screenshot", shot, "--data-dir", dir })
                psi.ArgumentList.Add(a);

            using var process = Process.Start(psi)!;
            // Both streams are read while the process runs. If they were left until after the
            // wait, a full pipe could block the process and the wait would run into its time
            // limit.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(240_000), "the run ends by itself");

            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}");
            // Two wins from level 1 give level 3; coins, frames and ads may differ between runs,
            // so any number is accepted.
            Assert.Matches(@"autoplay: levels_won=2 level=3 coins=\d+ frames=\d+ ads_seen=\d+", stdout.Result);
            var image = PngImage.Read(shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 50, "the screenshot shows the scene and the HUD, not a blank frame");
        }
        finally
        {
            // A file that is still held open must not turn a finished test into a failure, nor
            // hide the assertion that failed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
