using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Asks whether to quit. OK shows an interstitial and then quits the app through the host's normal exit, which
/// saves the preference store; No closes the window.
/// </summary>
public sealed class ExitWindow : WindowBase
{
    readonly Action _onOk, _onNo;
    readonly Action<bool> _onInterstitialOver;

    public ExitWindow()
    {
        _onOk = () => MsgBus.ShowInterstitial(_onInterstitialOver);
        _onNo = Close;
        _onInterstitialOver = OnInterstitialOver;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "ExitWindow";
    public override int _CanShowAdsBanner => BannerBits.LargeBottom;
    public override bool CloseOnBlank() => true;

    public GButton? _OkBtn { get; private set; }
    public GButton? _NoBtn { get; private set; }

    /// <summary>True once OK led to quitting (the host ends the run after this frame).</summary>
    public bool Quitting { get; private set; }

    protected override void OnOpen()
    {
        _OkBtn = BindButton("_OkBtn", _onOk);
        _NoBtn = BindButton("_NoBtn", _onNo);
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle("您要退出游戏吗？");
        if (Root?.FindDescendant("_DescLab") is GTextField desc) desc.SetLocalizedText("希望再次见到你!");
        _OkBtn?.SetLocalizedText("确定");
        _NoBtn?.SetLocalizedText("取消");
    }

    public override GButton? MainButton() => _OkBtn;

    void OnInterstitialOver(bool shown)
    {
        if (shown) MsgBus.UmengLog("ExitAds", "点击ok按钮");
        Quitting = true;
        Session.HostOrCurrent?.RequestQuit();
    }
}
