using System.Numerics;
using Pelorin;
using Pelorin.Engine;
using Pelorin.UI;

namespace Vashtel;

/// <summary>
/// The free-tool offer of a full tool bar: claiming flies the tool icon to the tools button, turns it to its free
/// look and closes; closing any other way declines. <see cref="_Cb"/> hears which it was, once, after the close.
/// </summary>
public sealed class OverRewardWnd : WindowBase
{
    public const string OpenSound = "通用-礼包奖励1";
    public const string ToolIconUrl = "ui://jeb0zjccuibdag";
    public const string SparkleEffect = "通用-金币上闪烁星星";
    public const float SparkleScale = 50f;

    /// <summary>The tools button's page once the reward has landed.</summary>
    public const int ToolsFreePage = 2;

    static readonly string[] EffectGraphs = ["imgEffect1", "imgEffect2"];

    readonly Action _onClaim;
    readonly Action _onToolLanded;
    readonly GraphSparkles _sparkles = new(SparkleEffect, SparkleScale, 2);
    bool _closing;

    public OverRewardWnd()
    {
        _onClaim = OnClaim;
        _onToolLanded = OnToolLanded;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "OverRewardWindow";

    /// <summary>Target of the tool icon's flight.</summary>
    public GButton? _ToolsBtn { get; private set; }

    /// <summary>Runs on close with whether the reward was claimed.</summary>
    public Action<bool>? _Cb { get; set; }

    /// <summary>Claimed (the name is historical: claiming shows no video).</summary>
    public bool isLookAds;

    public int isDoubleNum;

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        SetTitle("奖励[大]");
        isLookAds = false;
        isDoubleNum = 1;
        _closing = false;
        MsgBus.PlayClipSound(OpenSound);
        if (root.GetChild("_ReceiveBtn") is GButton receive)
        {
            receive.SetLocalizedText("领取");
            receive.OnClick.Add(_onClaim);
        }
        _ToolsBtn = root.GetChild("_ToolsBtn") as GButton;
        (_ToolsBtn?.GetChild("freeLab") as GTextField)?.SetLocalizedText("免费[大]");
        PlaceToolsButton(root);
        (root.GetChild("_DescLab") as GTextField)?.SetLocalizedFormat("获得免费使用{0}分钟道具", GameOverWindow.FreeToolMinutes);
        for (int i = 0; i < EffectGraphs.Length; i++) _sparkles.Show(i, root.GetChild(EffectGraphs[i]));
    }

    /// <summary>
    /// The tool's landing place is not a button of its own: it waits unseen (a "+ 100" under the panel would read as
    /// a stray offer) over the game's add-pit button, and shows as free only when the claimed tool lands on it.
    /// </summary>
    void PlaceToolsButton(GComponent root)
    {
        if (_ToolsBtn == null) return;
        _ToolsBtn.Visible = false;
        if (OtherPanel._GAddBtn is not { IsDisposed: false } add) return;
        var centre = root.RootToLocal(add.LocalToRoot(new Vector2(add.Width / 2f, add.Height / 2f)));
        _ToolsBtn.SetXY(centre.X - _ToolsBtn.Width / 2f, centre.Y - _ToolsBtn.Height / 2f);
    }

    void OnClaim()
    {
        isLookAds = true;
        Close();
    }

    public override void Close()
    {
        if (!IsOpen() || _closing) return;
        _closing = true;
        BlockInput();
        if (!isLookAds || _ToolsBtn == null || _ToolsBtn.IsDisposed)
        {
            base.Close();
            return;
        }
        var target = _ToolsBtn.LocalToRoot(new Vector2(_ToolsBtn.Width / 2f, _ToolsBtn.Height / 2f));
        MsgBus.PlayLoopBeizer(ScreenMetrics.UiCenter, target, _onToolLanded, CoinIcon, GameOverWindow.FlyScale, ToolIconUrl,
            isDoubleNum - 1, GameOverWindow.FlySpread);
    }

    void OnToolLanded()
    {
        if (!IsOpen()) return;
        if (_ToolsBtn?.GetController("_Model") is { } model) model.SelectedIndex = ToolsFreePage;
        if (_ToolsBtn != null) _ToolsBtn.Visible = true;
        base.Close();
    }

    public override bool OnClose()
    {
        _sparkles.HideAll();
        bool result = base.OnClose();
        var cb = _Cb;
        _Cb = null;
        cb?.Invoke(isLookAds);
        return result;
    }
}
