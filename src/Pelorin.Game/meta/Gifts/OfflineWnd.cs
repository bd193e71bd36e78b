using System.Globalization;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The gift for a player back after days away: a flat coin reward, or a free add-pit period, picked at random on
/// each opening ("_Model" of "_Center": 0 the period, 1 the coins). Every way of closing pays it.
/// </summary>
public sealed class OfflineWnd : GiftWindow
{
    public const string PeriodPicture = "ui://Pelorin/LXLB_tb_tz";
    public const int FreePeriodSeconds = 900;

    readonly int _baseReward;
    readonly Action _closeWindow;

    public OfflineWnd(int baseReward, int multiplier)
    {
        _baseReward = baseReward;
        _closeWindow = CloseWindow;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "OfflineWnd";

    public int BaseReward => _baseReward;

    /// <summary>The page shown this opening: 0 the free add-pit period, 1 the coins.</summary>
    public int Page => Root?.FindDescendant("_Center") is GComponent c && c.GetController("_Model") is { } m ? m.SelectedIndex : -1;

    public override void RefreshText()
    {
        var root = Root;
        if (root == null) return;
        switch (root.FindDescendant("_DescCom"))
        {
            case GTextField t: t.SetLocalizedText("离线奖励"); break;
            case GComponent c: (c.GetChild("title") as GTextField)?.SetLocalizedText("离线奖励"); break;
        }
        SetTitle("离线奖励");
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        SetUpClaims(root, "_LookAdsBtn");
        if (root.FindDescendant("_Center") is not GComponent center) return;
        int page = RandomSource.Range(0, 2);
        if (center.GetController("_Model") is { } model) model.SelectedIndex = page;
        if (page == 0) (center.GetChild("_FreeBtn") as GButton)?.SetLocalizedText("免费[大]");
        else if (center.GetChild("_CoinLab") is GTextField coins) coins.Text = "+" + _baseReward.ToString(CultureInfo.InvariantCulture);
    }

    protected override void FlyReward(int multiplier)
    {
        if (Page != 0)
        {
            CoinShopController.PayAndFly(_baseReward * multiplier, ScreenMetrics.UiCenter, CoinIconPos, CoinIcon, FlyScale, null,
                multiplier - 1, FlyBend, _closeWindow);
            return;
        }
        var target = OtherPanel._GAddBtn is { IsDisposed: false } add ? OtherPanel._AddBtnXy : CoinIconPos;
        object? bump = OtherPanel._GAddBtn is { IsDisposed: false } b ? b : CoinIcon;
        // The period starts, and is stored, as it flies: a kill during the flight keeps it.
        GameParams.GrantFreeAddPeriod(multiplier * FreePeriodSeconds);
        MsgBus.PlayLoopBeizer(ScreenMetrics.UiCenter, target, null, bump, FlyScale, PeriodPicture, multiplier - 1, FlyBend);
        CloseWindow();
    }
}
