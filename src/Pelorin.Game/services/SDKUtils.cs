using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The native bridge on "main". The desktop has no display cut-out, so 0.1 s after creation it delivers the screen
/// geometry with an inset of 0, exactly once, as the by-name message "GameMain".
/// </summary>
public sealed class SDKUtils : Component
{
    const double InsetTimeoutSeconds = 0.1;

    bool _delivered;

    protected override void Awake()
    {
        var scheduler = GameObject.GetComponent<Scheduler>();
        if (scheduler != null) scheduler.Delay(InsetTimeoutSeconds, static s => ((SDKUtils)s!).DeliverGameMain(0), this);
        else DeliverGameMain(0);
    }

    /// <summary>Sends the screen geometry to "main" unless it was sent already.</summary>
    public void DeliverGameMain(int topInset)
    {
        if (_delivered) return;
        _delivered = true;
        var main = Host.Scenes.Find("main") ?? GameObject;
        main.SendMessage("GameMain", new[] { Host.ScreenWidth, Host.ScreenHeight, topInset });
    }
}
