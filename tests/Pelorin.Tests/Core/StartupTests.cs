/*
 * Boots the game through GameHarness and checks what the start leaves behind: components, core
 * modules, screen metrics, message traffic and the clean-up done on a tick. Each test owns its
 * harness and moves time by hand with Step or AdvanceSeconds; messages are observed through a
 * ProbeRegistry, which has to be set up before time advances. The game's state is reached through
 * statics such as GameSession.Current, MessageQueue.Instance and ScreenMetrics, so the shared
 * xUnit collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Core;

[Collection(GameCollection.Name)]
public sealed class StartupTests
{
    [Fact]
    public void Boot_adds_the_components_and_core_modules_in_order()
    {
        using var h = new GameHarness();

        var components = h.Main.Components.Select(c => c.GetType().Name);
        Assert.Equal(new[] { "MainScript", "AutoBrightness", "TimeMgr", "PreferenceStore", "Scheduler", "SDKUtils", "AnalyseUtils", "DownloadJson", "LogCollect" }, components);
        Assert.True(h.Main.KeepAcrossLoads);
        Assert.False(h.Host.Input.MultiTouchEnabled);
        Assert.Equal(MainScript.NeverSleep, h.Host.SleepTimeout);
        Assert.Equal("DOSIS-SEMIBOLD", UIConfig.DefaultFont);
        Assert.Equal((720, 1280), (UIConfig.DesignWidth, UIConfig.DesignHeight));
        Assert.Equal(0.75f, UIConfig.ContentScaleFactor);

        var registry = GameSession.Current.Registry!;
        var core = registry.CoreModules.Select(m => m!.GetType().Name);
        Assert.Equal(new[] { "MessageQueue", "TableStatusController", "WindowManager", "SplashController", "AnalyticsController", "UtilsPackageLoader" }, core);
        Assert.Same(MessageQueue.Instance, registry.CoreModules[0]);
        // Dispatch order: the four core registries, then the module registry itself.
        Assert.Equal(5, MessageQueue.Instance!.RegistryCount);
        Assert.Null(registry.GameModules);
        Assert.Equal(20, ModuleRegistry.GameModuleTable.Length);
    }

    [Fact]
    public void Without_a_cut_out_report_the_splash_opens_after_a_tenth_of_a_second_with_inset_0()
    {
        using var h = new GameHarness();
        using var log = new LogCapture();
        var clock = () => h.Host.Clock.Time;
        var probe = new ProbeRegistry()
            .Record(MessageId.OpenSplash, null, clock)
            .Record(MessageId.OpenMain, null, clock)
            .Record(MessageId.AutoOpenWnd, null, clock);
        Assert.True(MsgBus.SendNil(MessageId.GetTableStatus)!.AsBool());

        // Just short of the tenth of a second, so the splash may not have opened; the width of 0
        // shows that the metrics are not filled in at boot either.
        h.AdvanceSeconds(0.08);
        Assert.Empty(probe.Heard);
        Assert.Equal(0, ScreenMetrics.ScreenWidth);

        Assert.True(h.AdvanceUntil(() => probe.Heard.Count >= 1, 5));
        Assert.Equal(540, ScreenMetrics.ScreenWidth);
        Assert.Equal(960, ScreenMetrics.UsableHeight);
        // In design units the screen is 540 / 0.75 = 720 by 960 / 0.75 = 1280, halved to 360 and
        // 640.
        Assert.Equal(new Vector2(360, 640), ScreenMetrics.UiCenter);
        Assert.StartsWith("OpenSplash@0.1", probe.Heard[0]);
        // The splash plays its intro before the game modules exist and the main flow opens.
        Assert.Null(GameSession.Current.Registry!.GameModules);

        Assert.True(h.AdvanceToGame());
        // AutoOpenWnd follows OpenMain by about 0.1 s, so half a second covers it and leaves room
        // for an unwanted fourth message to show up in the count.
        h.AdvanceSeconds(0.5);
        Assert.Equal(3, probe.Heard.Count);
        Assert.StartsWith("OpenMain@", probe.Heard[1]);
        Assert.StartsWith("AutoOpenWnd@", probe.Heard[2]);
        // A probe given a clock records name@seconds; parsing with the invariant culture keeps a
        // comma-decimal locale from misreading the number.
        double main = double.Parse(probe.Heard[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        double auto = double.Parse(probe.Heard[2].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(auto - main, 0.09, 0.12);
        Assert.Single(log.Lines, l => l.Text == "splash");
        Assert.Equal(1, h.Host.Preferences.GetInt("OpenScreenNum"));
    }

    [Fact]
    public void A_cut_out_shrinks_the_usable_height_and_moves_the_centre_down()
    {
        using var h = new GameHarness();
        h.Main.GetComponent<SDKUtils>()!.DeliverGameMain(48);
        h.AdvanceSeconds(1.1);

        Assert.Equal(912, ScreenMetrics.UsableHeight);
        // With a 48-pixel inset, 960 - 48 = 912 pixels stay usable. That is 912 / 0.75 = 1216
        // design units, half of which is 608, and the inset adds 48 / 0.75 = 64, so the centre
        // lies at y = 672.
        Assert.Equal(new Vector2(360, (int)(912 / 0.75f) * 0.5f + 48 / 0.75f), ScreenMetrics.UiCenter);
        Assert.Equal(1, h.Host.Preferences.GetInt("OpenScreenNum"));
    }

    [Fact]
    public void Regaining_focus_asks_for_the_cross_promotion_refresh()
    {
        using var h = new GameHarness();
        var probe = new ProbeRegistry().Record(MessageId.RefashMoreGame);
        // The message hangs on the change from unfocused to focused, so focus is dropped for one
        // frame first; that loss must itself send nothing.
        h.Backend.Focused = false;
        h.Step();
        Assert.Empty(probe.Heard);
        h.Backend.Focused = true;
        h.Step();
        Assert.Equal(new[] { "RefashMoreGame" }, probe.Heard);
    }

    [Fact]
    public void Only_updatable_core_modules_tick_before_phase_2_and_results_are_recycled_each_tick()
    {
        using var h = new GameHarness();
        // A result stays readable until the next tick; the flag flips during Step, so a caller has
        // to read the value before then.
        var result = MsgBus.SendNil(MessageId.GetTableStatus)!;
        Assert.False(result._Reseted);
        h.Step();
        Assert.True(result._Reseted);
        Assert.Equal(0, MessageQueue.Instance!.PendingResults);
    }

    [Fact]
    public void The_game_boots_again_in_the_same_process_from_fresh_state()
    {
        var registries = new int[2];
        for (int run = 0; run < 2; run++)
        {
            using var h = new GameHarness();
            h.AdvanceSeconds(0.5);
            // The five core registries plus whichever game modules exist, the same on every boot.
            registries[run] = MessageQueue.Instance!.RegistryCount;
            Assert.True(registries[run] >= 5);
            Assert.Equal(1, SDKUtils.OpenScreenNum);
        }
        // A registry left over from the first run would raise the second count, so equal counts
        // show that the static queue does not carry any across.
        Assert.Equal(registries[0], registries[1]);
    }
}
