using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Opens the splash on <see cref="MessageId.OpenSplash"/>. Until the splash window exists it goes straight to what
/// the window does after its transition: once the tables are ready, create the game modules, open the main
/// menu, and 0.1 s later offer the start-up pop-ups.
/// </summary>
public sealed class SplashController : HandlerRegistry
{
    const double AutoOpenDelaySeconds = 0.1;

    bool _done;
    SplashPlaceholderLayer? _placeholder;

    public override void InitMgr() => Bind(MessageId.OpenSplash, OnOpenSplash);

    IMessageResult? OnOpenSplash(IMessage message)
    {
        Log.Info("splash");
        SDKUtils.SetAbOpen(true);
        _placeholder = new SplashPlaceholderLayer(SplashPlaceholderLayer.PaletteFromTable());
        EngineHost.Current?.AddRenderLayer(_placeholder);
        TryFinish(null);
        return null;
    }

    void TryFinish(object? _)
    {
        if (_done) return;
        if (MsgBus.SendNil(MessageId.GetTableStatus)?.AsBool() != true)
        {
            // Asked again on the next frame, as the splash window asks on every tick.
            MainScript.Scheduler?.Delay(0, TryFinish, null);
            return;
        }
        _done = true;
        // The stand-in leaves with the splash, or it would cover the game.
        if (_placeholder != null) EngineHost.Current?.RemoveRenderLayer(_placeholder);
        MsgBus.SendNil(MessageId.InitMgrCtrl);
        MsgBus.SendNil(MessageId.OpenMain);
        MainScript.Scheduler?.Delay(AutoOpenDelaySeconds, static _ => MsgBus.SendNil(MessageId.AutoOpenWnd), null);
        SDKUtils.SetAbOpen(false);
    }
}
