/*
 * Runs the pause menu as one round from opening to closing, with the chosen exit held in
 * ExitAction until the window closes. OnOpen blocks input, binds the buttons and reads the switch
 * states; OnShown then animates the buttons in and unblocks input. Continue and home both go
 * through Leave, which records the choice before calling Close, and OnClose turns it into a
 * message or an interstitial. The rewarded video runs apart from this: it pays coins while
 * ExitAction stays untouched.
 */
using Pelorin.UI;

namespace Pelorin;

/// <summary>What closing the pause window leads to.</summary>
public enum PauseExitAction
{
    None = 0,
    Restart = 1,
    Home = 2,
}

/// <summary>
/// The pause window: continue (the level goes on), home (an interstitial, then the main menu), sound and vibration
/// switches, the leaderboard, and <see cref="VideoCoins"/> coins for a rewarded video.
/// </summary>
public sealed class PauseWnd : WindowBase
{
    public const int VideoCoins = 100;

    readonly Action _onContinue, _onHome, _onSound, _onVib, _onPhb, _onLookAds;
    readonly Action<bool> _onVideoEnded, _onCoinsShown, _onInterstitialOver;
    /// <summary>
    /// Scratch list refilled on each showing and emptied right after use, so it keeps no button
    /// references between showings.
    /// </summary>
    readonly List<GObject?> _popIn = new(6);

    public PauseWnd()
    {
        _onContinue = () => Leave(PauseExitAction.None);
        _onHome = () => Leave(PauseExitAction.Home);
        _onSound = OnSoundClick;
        _onVib = OnVibClick;
        _onPhb = static () => MsgBus.SendNil(MessageId.OpenSourcePhb);
        // The lambda reads _onVideoEnded when clicked, not here, so assigning that field on the
        // next line is early enough.
        _onLookAds = () => MsgBus.ShowVideo(_onVideoEnded);
        _onVideoEnded = OnVideoEnded;
        _onCoinsShown = OnCoinsShown;
        _onInterstitialOver = static _ => MsgBus.SendNil(MessageId.CloseMan);
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "PauseWnd";
    public override int _CanShowAdsBanner => BannerBits.LargeTop | BannerBits.Bottom;

    public PauseExitAction ExitAction { get; private set; }

    public GButton? _ContinueBtn { get; private set; }
    public GButton? _SoundBtn { get; private set; }
    public GButton? _PhbBtn { get; private set; }
    public GButton? _HomeBtn { get; private set; }
    public GButton? _VibBtn { get; private set; }
    public GButton? _LookAdsBtn { get; private set; }

    /// <summary>The continue button's picture, which carries the shining sweep.</summary>
    GObject? ContinueImage => _ContinueBtn?.GetChild("bgimg");

    protected override void OnOpen()
    {
        var root = Root!;
        MsgBus.SendNil(MessageId.RefashPhb);
        _LookAdsBtn = BindButton("_LookAdsBtn", _onLookAds);
        if (root.GetChild("title") is GTextField level) level.SetLocalizedFormat("Lv.{0}", GameParams._CurLv);
        BlockInput();
        _ContinueBtn = BindButton("_ContinueBtn", _onContinue);
        // ContinueImage is looked up through _ContinueBtn, so the flash can only be applied once
        // that button is bound.
        ButtonFlash.ApplyFlash(ContinueImage, 135, 0.05f, 3.3f, 3);
        _SoundBtn = BindButton("_SoundBtn", _onSound);
        // With no answer to the status message the switch shows as on.
        if (_SoundBtn != null) _SoundBtn.Selected = MsgBus.SendNil(MessageId.GetSoundStatus)?.AsBool() ?? true;
        _PhbBtn = BindButton("_PhbBtn", _onPhb);
        _HomeBtn = BindButton("_HomeBtn", _onHome);
        _VibBtn = BindButton("_VibBtn", _onVib);
        if (_VibBtn != null) _VibBtn.Selected = MsgBus.SendNil(MessageId.VibratorStatus)?.AsBool() ?? true;
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle("暂停[大]");
        _ContinueBtn?.SetLocalizedText("继续[大]");
    }

    public override void OnShown()
    {
        _popIn.Clear();
        _popIn.Add(_SoundBtn);
        _popIn.Add(_VibBtn);
        _popIn.Add(_PhbBtn);
        _popIn.Add(_HomeBtn);
        _popIn.Add(_ContinueBtn);
        _popIn.Add(_LookAdsBtn);
        PopInAnimator.PopIn(_popIn, 0f);
        _popIn.Clear();
        // Ends the block begun in OnOpen; without it the buttons would stay unresponsive.
        UnblockInput();
    }

    public override GButton? MainButton() => _ContinueBtn;

    public override bool OnFront()
    {
        // The window object is reused, so a Home left from the previous pause is reset here;
        // otherwise a close that bypasses Leave would go to the menu instead of resuming.
        ExitAction = PauseExitAction.None;
        return true;
    }

    public override void Close()
    {
        ButtonFlash.ClearFlash(ContinueImage);
        base.Close();
    }

    public override bool OnClose()
    {
        switch (ExitAction)
        {
            case PauseExitAction.None:
                MsgBus.SendNil(MessageId.Play);
                break;
            case PauseExitAction.Home:
                // The interstitial always reports back, shown or not, so the player always reaches the menu.
                MsgBus.ShowInterstitial(_onInterstitialOver);
                break;
        }
        return base.OnClose();
    }

    void Leave(PauseExitAction action)
    {
        // Must be set before Close, because OnClose branches on it.
        ExitAction = action;
        Close();
    }

    void OnSoundClick()
    {
        // Selected is not flipped here: the state the button already holds is sent, 1 for on and 0
        // for off.
        if (_SoundBtn != null) MsgBus.SendInt(MessageId.SwitchSoundStatus, _SoundBtn.Selected ? 1 : 0);
    }

    void OnVibClick()
    {
        if (_VibBtn != null) MsgBus.SendInt(MessageId.OpenVibrator, _VibBtn.Selected ? 1 : 0);
    }

    /// <summary>Whatever the video's outcome, the coin show opens and pays.</summary>
    /// <summary>Pays the video's coins at once; the counter shows them when the coin show's last coin arrives.</summary>
    void OnVideoEnded(bool ignored)
    {
        // With a shop, the 100 coins are paid as held and OnCoinsShown later reports the same 100
        // as landed, so both amounts must match. Without one, InCome carries the whole payment and
        // OnCoinsShown does nothing. The coin show gets the text "x100" either way.
        if (Session.CoinShop is { } shop) shop.PayHeld(VideoCoins);
        else MsgBus.SendInt(MessageId.InCome, VideoCoins);
        MsgBus.SendCallBackBoolStr(MessageId.OpenShowCoin, _onCoinsShown, "x" + VideoCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void OnCoinsShown(bool shown) => Session.CoinShop?.ShowLanded(VideoCoins);
}
