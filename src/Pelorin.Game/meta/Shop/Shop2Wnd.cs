using System.Globalization;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The coin shop: one free-coins item that pays <see cref="ShopFreeCoins"/> after a rewarded video, at once; the
/// coins fly into the coin button and its counter rises when the last one lands.
/// </summary>
public sealed class Shop2Wnd : WindowBase
{
    public const int ShopFreeCoins = 100;
    public const float FlyScale = 1.6f;
    public const int FlyCount = 8;
    public const int FlyBend = 150;

    readonly Action<bool> _onVideo;
    readonly Action _onFreeClick;

    public Shop2Wnd()
    {
        _onVideo = OnVideoDone;
        _onFreeClick = OnFreeClick;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "Shop2Wnd";

    public GComponent? Item0 { get; private set; }

    public override void RefreshText() => SetTitle("商店!");

    protected override void OnOpen()
    {
        base.OnOpen();
        Item0 = Root!.FindDescendant("_Item0") as GComponent;
        if (Item0 == null) return;
        if (Item0.GetChild("_Desc") is GTextField desc)
            desc.SetLocalizedFormat("观看广告{0}获取免费硬币", "\n");
        if (Item0.GetChild("_CoinLab") is GTextField coins)
            coins.Text = "x" + ShopFreeCoins.ToString(CultureInfo.InvariantCulture);
        if (Item0.GetChild("_OkBtn") is GButton ok)
        {
            ok.SetLocalizedText("免费[大]");
            ok.OnClick.Add(_onFreeClick);
        }
    }

    void OnFreeClick() => MsgBus.ShowVideo(_onVideo);

    /// <summary>The video's answer: true when it was watched to the end.</summary>
    public void OnVideoDone(bool watched)
    {
        if (!watched) return;
        CoinShopController.PayAndFly(ShopFreeCoins, ScreenMetrics.UiCenter, CoinIconPos, CoinIcon, FlyScale, null, FlyCount, FlyBend);
    }
}
