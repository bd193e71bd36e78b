/*
 * Pays a fixed coin amount through the shared gift-window flow. OnOpen fills in the amount and
 * wires the claim buttons, and OnUpdate keeps the doubled claim in step with video availability.
 * Closing leads the base class to FlyReward, whose callback finally closes the window.
 */
using Pelorin;
using Pelorin.UI;

namespace Vashtel;

/// <summary>
/// The online gift: a coin reward paid whenever the window closes, doubled by a video while one is ready (the
/// doubled-claim button is enabled only then). Two sparkles shine over the gift.
/// </summary>
public sealed class OnlineRewardWnd : GiftWindow
{
    public const string OpenSound = "通用-礼包奖励1";
    public const string SparkleEffect = "通用-金币上闪烁星星";
    public const string CoinPicture = "ui://mtfx2uontuvxfdo";
    public const float SparkleScale = 50f;

    static readonly string[] EffectGraphs = ["imgEffect1", "imgEffect2"];

    readonly int _reward;
    /// <summary>
    /// Must be the base's CloseWindow and not Close, which returns at once while the reward is
    /// being paid and would leave the window open.
    /// </summary>
    readonly Action _closeWindow;
    readonly GraphSparkles _sparkles = new(SparkleEffect, SparkleScale, 2);
    GButton? _claim2;

    public OnlineRewardWnd(int reward)
    {
        _reward = reward;
        _closeWindow = CloseWindow;
    }

    public override string _PkgName => "Vashtel";
    public override string _WndName => "OnlineRewardWnd";

    public int Reward => _reward;

    public GButton? _Claim2Btn => _claim2;

    public int SparklesShowing => _sparkles.Showing;

    public override void RefreshText() => SetTitle("在线礼包");

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        MsgBus.PlayClipSound(OpenSound);
        // Resets the multiplier and the paying flag; without it a second opening could not be
        // closed.
        SetUpClaims(root, "_Claim2Btn");
        if (root.FindDescendant("coinLab") is GTextField coins) coins.Text = "+" + _reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _claim2 = root.FindDescendant("_Claim2Btn") as GButton;
        if (_claim2 != null) _claim2.Enabled = MsgBus.HasVideo();
        for (int i = 0; i < EffectGraphs.Length; i++) _sparkles.Show(i, root.FindDescendant(EffectGraphs[i]));
    }

    /// <summary>
    /// Availability can change while the window is open, so it is asked again on each update, but
    /// the button is touched only when the answer differs.
    /// </summary>
    public override bool OnUpdate(int tick)
    {
        if (_claim2 is { IsDisposed: false } button)
        {
            bool ready = MsgBus.HasVideo();
            if (button.Enabled != ready) button.Enabled = ready;
        }
        return false;
    }

    /// <summary>
    /// With a reward of 50, a plain claim pays 50 and a doubled one 100.
    /// </summary>
    protected override void FlyReward(int multiplier) =>
        CoinShopController.PayAndFly(_reward * multiplier, ScreenMetrics.UiCenter, CoinIconPos, CoinIcon, FlyScale, CoinPicture,
            multiplier - 1, FlyBend, _closeWindow);

    public override bool OnClose()
    {
        _sparkles.HideAll();
        _claim2 = null;
        return base.OnClose();
    }
}
