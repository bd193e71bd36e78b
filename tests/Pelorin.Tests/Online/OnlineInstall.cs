using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Online;

/// <summary>
/// One install of the game booted headless as a returning player: its own data folder (kept across runs when the
/// test passes one, so a later run is the same install), its user settings naming the companion server (or none),
/// and helpers that click, type and wait with real time passing for the server's answers.
/// </summary>
sealed class OnlineInstall : IDisposable
{
    public OnlineInstall(string? server, string? dataDir = null, int level = 12, Action<KeyValueStore>? stored = null,
        HttpMessageHandler? network = null)
    {
        bool fresh = dataDir == null || !File.Exists(Path.Combine(dataDir, "prefs.db"));
        H = new GameHarness(boot: false, dataDir: dataDir) { KeepDataDir = dataDir != null };
        var settings = new Dictionary<string, object> { ["ads.fillRate"] = 0 };
        if (server != null) settings[OnlineSettings.ServerKey] = server;
        File.WriteAllText(Path.Combine(H.DataDir, ProductSettings.FileName), JsonSerializer.Serialize(settings));
        var prefs = H.Host.Preferences;
        if (fresh)
        {
            prefs.SetInt(GameParams._CurLvKey, level);
            prefs.SetInt(ManGuide.Key, 1);
            prefs.SetInt(MainMenuController.FirstLoginKey, 1);
            prefs.SetInt(CoinShopController.FirstLoginKey, 100);
            prefs.SetInt(AutoOpenController.LaunchKey, 2);
            prefs.SetInt(RatingController.OpenedStoreKey, 1);
            prefs.SetInt(SpinWnd.SpinKey, TimeUtils.DayOfYear());
        }
        stored?.Invoke(prefs);
        GameBoot.Install(H.Host, network == null ? null : new GameBootOptions { Network = network });
        Assert.True(H.AdvanceToGame(), "the game modules were never created");
    }

    public GameHarness H { get; }

    /// <summary>Runs frames, letting real time pass, until <paramref name="condition"/> holds.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10) => H.WaitReal(condition, seconds);

    public void SignedIn() => Assert.True(WaitFor(() => GamesPlatform.IsAuthenticated), "never signed in");

    /// <summary>Opens the settings window and waits until it takes clicks.</summary>
    public SettingWnd OpenSettings()
    {
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        var window = (SettingWnd)WindowManager.Instance!.Windows[^1];
        Assert.True(WaitFor(() => window.IsOpen() && window.IsInputFree()), "the settings window never settled");
        H.AdvanceSeconds(0.3);
        return window;
    }

    /// <summary>A player's click on the name field, a clear (Ctrl+Backspace), the typed text, then Enter.</summary>
    public void TypeName(GTextInput field, string text)
    {
        PlayerPointer.ClickAt(GRoot.Instance!.ScreenPositionOf(field));
        Assert.True(field.Focused, "the click did not reach the name field");
        H.Backend.InjectChord(KeyCode.LeftControl, KeyCode.Backspace);
        H.Step(4);
        H.Backend.InjectText(text);
        H.Step();
        H.Backend.InjectKey(KeyCode.Enter);
        H.Step(2);
    }

    /// <summary>The texts of the toasts on screen.</summary>
    public static IEnumerable<string> Toasts() => Pelorin.Tests.Settings.FeedbackAndPrivacyTests.Toasts();

    public void Dispose() => H.Dispose();
}
