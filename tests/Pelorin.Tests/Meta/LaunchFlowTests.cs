/*
 * Follows a launch from the splash through the creation of the game modules to the first level or
 * the main menu, and on to the start-up pop-ups. Most tests boot with untilModules false, which
 * stops before the modules exist, so that listeners can be bound before the start-up messages go
 * out; AdvanceToGame then runs the rest. What a launch does depends on the preferences filled in
 * beforehand: the first-login mark, the launch count, the wheel's last day and the rating.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

[Collection(GameCollection.Name)]
public sealed class LaunchFlowTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>
    /// Finds the splash controller by its place in the core module list, so inserting a module
    /// before it breaks each test that reads this. The window is null until the controller has made
    /// it, which is why callers wait with a null check.
    /// </summary>
    static SplashWnd? Splash => (GameSession.Current.Registry!.CoreModules[3] as SplashController)!.Splash;

    [Fact]
    public void The_first_launch_plays_the_intro_then_goes_straight_into_level_1_without_the_menu_or_a_pop_up()
    {
        using var s = new MetaSession(Noon, untilModules: false);
        var clock = () => s.H.Host.Clock.Time;
        // Lines come back as name@time when a clock is passed, which is why the name is cut off
        // before the order is compared.
        var probe = new ProbeRegistry()
            .Record(MessageId.InitMgrCtrl, null, clock)
            .Record(MessageId.OpenMain, null, clock)
            .Record(MessageId.BeginRealTimePhb, null, clock)
            .Record(MessageId.OpenPelorin, null, clock)
            .Record(MessageId.AutoOpenWnd, null, clock);

        Assert.True(s.H.AdvanceUntil(() => Splash?.IsOpen() == true, 30));
        Assert.Equal("SplashWnd", Splash!.Root!.PackageName);
        Assert.True(Splash.Root.GetTransition("show")!.Playing);
        s.H.AdvanceSeconds(1);
        // While the intro plays no game module may start, so none of the recorded messages has
        // been sent one second in.
        Assert.Empty(probe.Heard);
        Assert.False(Splash.Ready);

        Assert.True(s.H.AdvanceToGame());
        s.H.AdvanceSeconds(2);
        Assert.Equal(new[] { "InitMgrCtrl", "OpenMain", "BeginRealTimePhb", "OpenPelorin", "AutoOpenWnd" },
            probe.Heard.Select(h => h.Split('@')[0]));
        Assert.False(Splash.IsOpen());
        // Closing the splash must also unload its package, not just hide the window.
        Assert.Null(UIPackage.GetByName(SplashWnd.PackageName));
        Assert.Null(s.Module<MainMenuController>().Main);
        Assert.Equal(1, PreferenceStore.GetInt(MainMenuController.FirstLoginKey, 0));
        // The store already counts this launch, while the static count holds the launches before
        // it: 1 and 0 here. The pop-up rules work on the second number.
        Assert.Equal(1, PreferenceStore.GetInt(AutoOpenController.LaunchKey, 0));
        Assert.Equal(0, AutoOpenController.LaunchCount);
        Assert.Null(s.Module<AutoOpenController>().SpinWindow);

        // Another request for the splash shows nothing and the game modules are never made twice.
        var modules = s.Registry!.GameModules;
        Assert.Equal(0, MsgBus.SendNil(MessageId.OpenSplash)!.AsInt());
        MsgBus.SendNil(MessageId.InitMgrCtrl);
        s.H.AdvanceSeconds(1);
        Assert.False(Splash.IsOpen());
        Assert.Same(modules, s.Registry.GameModules);
        Assert.Single(probe.Heard, h => h.StartsWith("OpenMain"));
    }

    [Fact]
    public void Tables_that_are_not_ready_keep_the_splash_up_until_they_are()
    {
        using var s = new MetaSession(Noon, untilModules: false);
        bool ready = false;
        // The answer is worked out anew at each question, so setting ready further down is enough
        // to let the waiting splash go on.
        new Heard().Listen(MessageId.GetTableStatus, _ => MsgRstBool.Create(ready));
        // Ready turns true although the tables are not, so it stands for the splash's own part
        // alone. The launch needs both, which is why the modules are still missing a second later.
        Assert.True(s.H.AdvanceUntil(() => Splash?.Ready == true, 300));
        s.H.AdvanceSeconds(1);
        Assert.True(Splash!.IsOpen());
        Assert.Null(s.Registry!.GameModules);

        ready = true;
        s.H.Step(2);
        Assert.NotNull(s.Registry.GameModules);
        Assert.False(Splash.IsOpen());
    }

    [Fact]
    public void The_level_leaderboard_from_the_settings_is_started_with_the_first_level()
    {
        using var s = new MetaSession(Noon, untilModules: false);
        var heard = new Heard().Listen(MessageId.BeginRealTimePhb);
        Assert.True(s.H.AdvanceToGame());
        Assert.Equal(new[] { "desktop-leaderboard-level" }, heard.Of(MessageId.BeginRealTimePhb));
    }

    [Fact]
    public void A_later_launch_shows_the_main_menu_and_offers_the_pop_ups_a_tenth_of_a_second_later()
    {
        using var s = new MetaSession(Noon, st => st.SetInt(MainMenuController.FirstLoginKey, 1), untilModules: false);
        var clock = () => s.H.Host.Clock.Time;
        var probe = new ProbeRegistry().Record(MessageId.OpenMain, null, clock).Record(MessageId.AutoOpenWnd, null, clock)
            .Record(MessageId.OpenPelorin);
        Assert.True(s.H.AdvanceToGame());
        s.H.AdvanceSeconds(0.5);

        var menu = s.Module<MainMenuController>().Main!;
        Assert.True(menu.IsOpen());
        Assert.DoesNotContain("OpenPelorin", probe.Heard);
        // Index 0 is the menu and index 1 the pop-ups: the third recorded message, OpenPelorin,
        // has just been shown to be absent.
        double main = Time(probe.Heard[0]), auto = Time(probe.Heard[1]);
        // The delay can end only on a step of the clock, so the measured gap may miss 0.1 by a
        // little.
        Assert.InRange(auto - main, 0.09, 0.12);
        // The stored count is 1: the first-login mark was set beforehand but no launch count, so
        // this launch counts from 0.
        Assert.Equal(2, PreferenceStore.GetInt(AutoOpenController.LaunchKey, 0) + 1);
    }

    static double Time(string line) => double.Parse(line.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An available wheel comes before the rating, but not on the first launch. With the wheel used
    /// up, the rating is offered after 1 or 3 earlier launches and not after 2, and a player who
    /// has rated is left alone.
    /// </summary>
    public static TheoryData<int, bool, bool, string> PopUps => new()
    {
        // launches before, wheel available today, already rated → what opens
        { 0, true, false, "nothing" },
        { 1, true, false, "wheel" },
        { 1, true, true, "wheel" },
        { 1, false, false, "rating" },
        { 2, false, false, "nothing" },
        { 3, false, false, "rating" },
        { 3, false, true, "nothing" },
    };

    [Theory]
    [MemberData(nameof(PopUps))]
    public void The_start_up_pop_up_depends_on_the_launch_count_the_wheel_and_the_rating(int launches, bool wheel, bool rated, string expected)
    {
        using var s = new MetaSession(Noon, st =>
        {
            // Kept in step with the launch count: without earlier launches the game must take the
            // first-launch path into the level.
            st.SetInt(MainMenuController.FirstLoginKey, launches > 0 ? 1 : 0);
            st.SetInt(AutoOpenController.LaunchKey, launches);
            st.SetInt(RatingController.OpenedStoreKey, rated ? 1 : 0);
            // The wheel was last stopped yesterday (available) or today (used).
            st.SetInt(SpinWnd.SpinKey, wheel ? Noon.DayOfYear - 1 : Noon.DayOfYear);
        }, untilModules: false);
        var heard = new Heard().Listen(MessageId.OpenGoodWnd);
        Assert.True(s.H.AdvanceToGame());
        s.H.AdvanceSeconds(0.5);

        Assert.Equal(launches, AutoOpenController.LaunchCount);
        Assert.Equal(launches + 1, PreferenceStore.GetInt(AutoOpenController.LaunchKey, 0));
        Assert.Equal(expected == "wheel", s.Module<AutoOpenController>().SpinWindow != null);
        // The wheel already exists half a second after the start, while the rating has not been
        // asked for yet. It follows within the next 0.7 seconds, so checking for it here would
        // miss it.
        Assert.Empty(heard.Lines);
        s.H.AdvanceSeconds(0.7);
        Assert.Equal(expected == "rating" ? new[] { "1" } : [], heard.Of(MessageId.OpenGoodWnd));
        Assert.Equal(expected == "rating", s.Module<RatingController>().Window?.IsOpen() == true);
        if (expected == "wheel") Assert.True(s.Module<AutoOpenController>().SpinWindow!.IsOpen());
    }

    [Fact]
    public void Promotion_waits_out_the_first_session_of_the_first_three_launches()
    {
        using var s = new MetaSession(Noon);
        // Lets the delayed pop-up step run before the launch count is read.
        s.H.AdvanceSeconds(0.3);
        Assert.Equal(0, AutoOpenController.LaunchCount);
        Assert.False(AutoOpenController.AllowPromotion());
        s.Now = Noon.AddHours(2);
        Assert.False(AutoOpenController.AllowPromotion());
        s.Now = Noon.AddHours(3);
        Assert.True(AutoOpenController.AllowPromotion());
    }

    [Fact]
    public void A_later_run_allows_promotion_at_once()
    {
        using var s = new MetaSession(Noon, st =>
        {
            st.SetInt(MainMenuController.FirstLoginKey, 1);
            st.SetInt(AutoOpenController.LaunchKey, 1);
            // The stored first day is today's, yet promotion is allowed: when a day is already
            // stored, CoinShopController.FirstLoginDay stays 0 in that run, so today cannot match
            // it.
            st.SetInt(CoinShopController.FirstLoginKey, Noon.DayOfYear);
        });
        s.H.AdvanceSeconds(0.3);
        Assert.Equal(1, AutoOpenController.LaunchCount);
        Assert.True(AutoOpenController.AllowPromotion());
    }
}
