namespace Pelorin;

/// <summary>Opens the splash window on <see cref="MessageId.OpenSplash"/>; the window starts the game when its intro has played.</summary>
public sealed class SplashController : HandlerRegistry
{
    SplashWnd? _splash;

    public SplashWnd? Splash => _splash;

    public override void InitMgr() => Bind(MessageId.OpenSplash, OnOpenSplash);

    IMessageResult? OnOpenSplash(IMessage message)
    {
        // The splash plays once per run; a second request after it started the game shows nothing.
        if (_splash is { Started: true }) return MsgRstInt.Zero();
        _splash ??= new SplashWnd { Session = Session };
        _splash.Open();
        return MsgRstInt.Zero();
    }
}
