using System.Globalization;
using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The seven-day sign-in calendar. Claiming on consecutive calendar days walks through days 1 to 7 and starts again;
/// a day missed starts again at day 1 (days are day numbers, so New Year is just the next day). Coins fly into the
/// coin button, tools into the add-pit button, and a watched video doubles the day's amount. Every reward (coins,
/// undos, the add-pit use, the free add-pit period) is paid when the day is claimed, on disk together with the claimed
/// day in one write, so a kill during the flight neither loses it nor pays the day twice. Opened again on a day
/// already claimed, or on a day before the last claim (a clock moved back), it shows the streak with today taken and
/// offers nothing more until the next calendar day.
/// </summary>
public sealed class SignWnd : WindowBase
{
    public const string SignDayKey = "_SignDay";
    public const string DayIndexKey = "_DayIndex";
    public const string OpenSound = "通用-礼包奖励1";
    public const int Days = 7;

    /// <summary>Seconds of free add-pit per unit of a day's period reward.</summary>
    public const int FreePeriodSeconds = 900;

    public const int UndoReward = 5;
    public const float FlyScale = 1.6f;
    public const int CoinFlyCount = 8;
    public const int FlyBend = 150;

    /// <summary>What each day pays: 0 coins, 1 one free add-pit, 2 free undos, 3 a free add-pit period.</summary>
    public static readonly int[] RewardKinds = [0, 0, 0, 1, 2, 0, 3];

    public static readonly int[] RewardAmounts = [80, 100, 120, 1, 5, 120, 1];

    public const string AddPicture = "ui://Pelorin/MRDL_tb_tz1";
    public const string UndoPicture = "ui://Pelorin/MRDL_tb_ch";
    public const string PeriodPicture = "ui://Pelorin/LXLB_tb_tz";

    readonly List<GComponent> _dayItems = new(Days);
    readonly Action _onClaim;
    readonly Action _onLookAds;
    readonly Action<bool> _onVideo;
    readonly Action _closeNow;
    readonly KeyValuePair<string, int>[] _taken = new KeyValuePair<string, int>[2];
    GComponent? _todayItem;
    int _lastSignDay;
    int _multiplier = 1;
    int _dayIndex;
    bool _takenToday;
    bool _claiming;

    public SignWnd()
    {
        _lastSignDay = TimeUtils.StoredDay(PreferenceStore.GetInt(SignDayKey, 0));
        _onClaim = Claim;
        _onLookAds = OnLookAds;
        _onVideo = OnVideo;
        _closeNow = CloseAfterPay;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "SignWnd";

    /// <summary>0 to 6: the day this opening offers (or, when taken today, the day taken).</summary>
    public int DayIndex => _dayIndex;

    public int Multiplier => _multiplier;

    /// <summary>Today's day was claimed already: the window only shows the streak.</summary>
    public bool TakenToday => _takenToday;

    public GComponent? TodayItem => _todayItem;

    public override void RefreshText()
    {
        SetTitle("每日礼包");
        var root = Root;
        if (root == null) return;
        (root.FindDescendant("_ClaimBtn") as GButton)?.SetLocalizedText("领取");
        if (root.FindDescendant("_LookAdsBtn") is GButton look) look.Title = UILocalization.Format("领取 x{0}", [2]);
        (root.FindDescendant("_TomorrowLab") as GTextField)?.SetLocalizedText("明天再来!");
    }

    protected override void OnOpen()
    {
        var root = Root!;
        MsgBus.PlayClipSound(OpenSound);
        if (root.GetController("_Model") is { } model) model.SelectedIndex = 0;
        _multiplier = 1;
        _claiming = false;
        _todayItem = null;
        _dayItems.Clear();
        base.OnOpen();
        (root.FindDescendant("_ClaimBtn") as GButton)?.OnClick.Set(_onClaim);
        (root.FindDescendant("_LookAdsBtn") as GButton)?.OnClick.Set(_onLookAds);

        int today = TimeUtils.DayNumber();
        // Read through the stored-integer ranges: an edited index of -3 or int.MaxValue is clamped to 0..6.
        int stored = PreferenceStore.GetInt(DayIndexKey, 0);
        _takenToday = !TimeUtils.MayClaimToday(_lastSignDay);
        if (_takenToday) _dayIndex = Math.Clamp(stored, 0, Days - 1);
        else _dayIndex = _lastSignDay + 1 == today ? (Math.Clamp(stored, 0, Days - 1) + 1) % Days : 0;
        if (root.GetController("_Taken") is { } taken) taken.SelectedIndex = _takenToday ? 1 : 0;
    }

    public override void OnShown()
    {
        var root = Root;
        if (root == null) return;
        if (root.GetController("_Model") is { } model) model.SelectedIndex = 1;
        _dayItems.Clear();
        for (int i = 0; i < Days; i++)
        {
            if (root.FindDescendant(ItemName(i)) is not GComponent item) continue;
            if (!ReferenceEquals(item, _todayItem))
            {
                (item.GetChild("_DayLabel") as GTextField)?.SetLocalizedFormat("第{0}天", i + 1);
                if (item.GetChild("_NumLab") is GTextField num) num.Text = AmountText(i);
                // Days before today's (and today's itself once taken) show their tick.
                if (i < _dayIndex || (_takenToday && i == _dayIndex)) item.GetController("_SelectItem")!.SelectedIndex = 1;
            }
            _dayItems.Add(item);
            FlipIn(item, i);
        }
        FadeIn(root.FindDescendant("_ClaimBtn"), 1.5f);
        FadeIn(root.FindDescendant("_LookAdsBtn"), 1.5f);
        FadeIn(_CloseBtn, 1.5f);
        FadeIn(_CoinBtn, 1.5f);
        FadeIn(_BtmPanel?.GetChild("title"), 0f);
        if (_dayIndex < _dayItems.Count)
        {
            _todayItem = _dayItems[_dayIndex];
            (_todayItem.GetChild("_DayLabel") as GTextField)?.SetLocalizedText("今日");
            if (_todayItem.GetController("_ToDayCtrl") is { } todayCtrl) todayCtrl.SelectedIndex = 1;
        }
    }

    static string ItemName(int i) => "item" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The amount a day's card shows: coins and tools as "+N", the free period as its minutes.</summary>
    public static string AmountText(int day)
    {
        if (RewardKinds[day] == 3)
        {
            int minutes = RewardAmounts[day] * FreePeriodSeconds / 60;
            return minutes.ToString(CultureInfo.InvariantCulture) + ":00";
        }
        return "+" + RewardAmounts[day].ToString(CultureInfo.InvariantCulture);
    }

    static void FlipIn(GObject item, int i)
    {
        // A quarter turn about the upright axis: the card turns from edge-on to facing the player, one after another.
        item.SetPivot(0.5f, 0.5f);
        item.RotationY = -90f;
        GTween.To(-90f, 0f, 0.2f).SetTarget(item, TweenProperty.RotationY).SetEase(EaseType.QuadOut).SetDelay(i * 0.2f);
    }

    static void FadeIn(GObject? obj, float delay)
    {
        if (obj == null) return;
        obj.Alpha = 0f;
        obj.TweenFade(1f, 1f).SetDelay(delay);
    }

    void OnLookAds()
    {
        if (_takenToday || _claiming) return;
        MsgBus.ShowVideo(_onVideo);
    }

    void OnVideo(bool watched)
    {
        // A video that was not watched to the end leaves the window as it was.
        if (!watched || !IsOpen() || _takenToday || _claiming) return;
        _multiplier = 2;
        Claim();
    }

    /// <summary>Takes today's reward (times the multiplier): records the claim, then flies the reward home.</summary>
    public void Claim()
    {
        if (!IsOpen() || _takenToday || _claiming) return;
        _claiming = true;
        BlockInput();
        int kind = RewardKinds[_dayIndex];
        int amount = RewardAmounts[_dayIndex] * _multiplier;
        var from = TodayIconPos();
        int today = TimeUtils.DayNumber();
        _lastSignDay = today;
        _taken[0] = new(SignDayKey, today);
        _taken[1] = new(DayIndexKey, _dayIndex);
        switch (kind)
        {
            case 0:
                CoinShopController.PayAndFly(amount, from, CoinIconPos, CoinIcon, FlyScale, null, CoinFlyCount,
                    _dayIndex == 0 ? -FlyBend : FlyBend, _closeNow, _taken.AsSpan(0, 2));
                MsgBus.UmengLog("InCome", "签到:" + amount.ToString(CultureInfo.InvariantCulture));
                break;
            case 1:
                // One use whatever the multiplier (the video changes only the number of flying icons).
                GameParams.GrantAdd(1, _taken.AsSpan(0, 2));
                MsgBus.PlayLoopBeizer(from, AddPitTarget(), null, AddPitButton(), FlyScale, AddPicture, _multiplier - 1, FlyBend);
                base.Close();
                break;
            case 2:
                GameParams.GrantBack(UndoReward, _taken.AsSpan(0, 2));
                MsgBus.PlayLoopBeizer(from, CoinIconPos, _closeNow, CoinIcon, FlyScale, UndoPicture, _multiplier - 1, FlyBend);
                break;
            default:
                GameParams.GrantFreeAddPeriod(amount * FreePeriodSeconds, _taken.AsSpan(0, 2));
                MsgBus.PlayLoopBeizer(from, AddPitTarget(), null, AddPitButton(), FlyScale, PeriodPicture, _multiplier - 1, FlyBend);
                base.Close();
                break;
        }
        if (_todayItem?.GetController("_SelectItem") is { } select) select.SelectedIndex = 1;
    }

    Vector2 TodayIconPos()
    {
        var icon = _todayItem?.GetChild("icon");
        return icon != null ? icon.LocalToRoot(new Vector2(icon.Width / 2f, icon.Height / 2f)) : ScreenMetrics.UiCenter;
    }

    /// <summary>The add-pit button of the game panel, or the coin button when no game panel has been shown.</summary>
    Vector2 AddPitTarget() => OtherPanel._GAddBtn is { IsDisposed: false } ? OtherPanel._AddBtnXy : CoinIconPos;

    object? AddPitButton() => OtherPanel._GAddBtn is { IsDisposed: false } b ? b : CoinIcon;

    void CloseAfterPay() => base.Close();

    public override bool OnClose()
    {
        _todayItem = null;
        _dayItems.Clear();
        return base.OnClose();
    }
}
