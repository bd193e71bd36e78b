namespace Pelorin;

/// <summary>A module whose one job is to open its window on one message; the window is made once and reused.</summary>
public abstract class WindowOpener<TWindow> : HandlerRegistry where TWindow : WindowBase, new()
{
    readonly MessageId _open;
    TWindow? _window;

    protected WindowOpener(MessageId open) => _open = open;

    public TWindow? Window => _window;

    public override void InitMgr() => Bind(_open, OnOpen);

    IMessageResult? OnOpen(IMessage message)
    {
        _window ??= new TWindow { Session = Session };
        _window.Open();
        return null;
    }
}

/// <summary>Opens the pause window on <see cref="MessageId.OpenPauseWnd"/>.</summary>
public sealed class PauseController() : WindowOpener<PauseWnd>(MessageId.OpenPauseWnd);

/// <summary>Opens the "continue" screen shown after the screen dimmed on a long idle time.</summary>
public sealed class StopWindowController() : WindowOpener<StopWindow>(MessageId.OpenStopWnd);
