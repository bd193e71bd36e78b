using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The "continue" screen over a dimmed, idle game: any tap closes it, and closing it shows an interstitial except
/// on the very first start of the app.
/// </summary>
public sealed class StopWindow : WindowBase
{
    readonly Action _close;
    static readonly Action<bool> Ignore = static _ => { };

    public StopWindow() => _close = Close;

    public override string _PkgName => "Pelorin";
    public override string _WndName => "StopWindow";
    public override int _CanShowAdsBanner => BannerBits.LargeTop | BannerBits.Bottom;

    /// <summary>Seconds since the app started when the window last opened.</summary>
    public double OpenedAt { get; private set; }

    protected override void OnOpen()
    {
        var root = Root!;
        OpenedAt = Session.HostOrCurrent?.Clock.RealTimeSinceStartup ?? 0;
        root.FindDescendant("_Blank")?.OnClick.Add(_close);
        root.FindDescendant("_CloseBtn")?.OnClick.Add(_close);
        base.OnOpen();
    }

    public override void RefreshText()
    {
        if (Root?.GetChild("title") is GTextField title) title.SetLocalizedText("继续[大]");
    }

    public override GButton? MainButton() => Root?.FindDescendant("_CloseBtn") as GButton;

    /// <summary>The back key continues, as any tap does.</summary>
    public override bool OnBackKey()
    {
        if (!IsOpen()) return false;
        Close();
        return true;
    }

    public override bool OnClose()
    {
        if (AutoOpenController.LaunchCount > 0) MsgBus.ShowInterstitial(Ignore);
        return base.OnClose();
    }
}
