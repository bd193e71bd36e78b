using Pelorin.Engine;

namespace Pelorin.Desktop.Gallery;

/// <summary>
/// <c>--open-window NAME</c>: plays the game as a returning player and, as soon as the main menu is up, opens one window
/// the game's own flow never opens by itself — the task list, the sign-in calendar, or the offline or online gift —
/// through its message, exactly as a feature that offers it would.
/// </summary>
public static class GiftWindowsDemo
{
    public static readonly string[] Names = ["tasks", "sign", "offline", "online"];


    public static MessageId MessageOf(string name) => name switch
    {
        "tasks" => MessageId.OpenTaskWnd,
        "sign" => MessageId.OpenSignWnd,
        "offline" => MessageId.OpenOfflineWnd,
        _ => MessageId.OpenOnlineRewardWnd,
    };

    /// <summary>The main menu has shown and is the top window.</summary>
    static bool MenuIsUp()
    {
        var windows = WindowManager.Instance?.Windows;
        return windows is { Count: > 0 } && windows[^1] is MainWnd { _PlayBtn: not null } menu && menu.IsOpen();
    }

    /// <summary>Stages the stored state before the game boots (a returning player, away five days), then waits to open.</summary>
    public static void Install(EngineHost host, string name)
    {
        var store = host.Preferences;
        store.SetInt(MainMenuController.FirstLoginKey, 1);
        // A returning player has been through the tutorial.
        if (!store.HasKey(ManGuide.Key)) store.SetInt(ManGuide.Key, 1);
        if (!store.HasKey(CoinShopController.FirstLoginKey)) store.SetInt(CoinShopController.FirstLoginKey, 1);
        // The offline gift is only offered after days away.
        if (name == "offline") store.SetInt(CoinShopController.LoginTimeKey, TimeUtils.DayNumber() - 5);
        bool sent = false;
        var message = MessageOf(name);
        host.FrameUpdated += () =>
        {
            // The offline gift opens a second after it is asked for: ask as soon as the modules exist.
            if (sent || (name == "offline" ? GameSession.Of(host).Registry?.GameModules == null : !MenuIsUp())) return;
            sent = true;
            MsgBus.SendNil(message);
        };
    }
}
