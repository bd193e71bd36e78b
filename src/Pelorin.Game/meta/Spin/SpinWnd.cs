using System.Globalization;
using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The lucky wheel, offered once a day: six prizes turn by themselves; a stop slows the wheel by a fixed amount per
/// tick and the segment under the pointer flies to the coin button. The first stop is free, the second costs a
/// rewarded video; the window closes when the second prize lands.
/// The prize is decided when the stop is pressed (the slowing wheel is steered onto it) and paid at once, in the same
/// write as the day of the stop: closing the window, or a kill, before the wheel settles keeps the prize, and only the
/// coin counters wait for the flight. A video stop waits for the ad card to close before the wheel slows, so the
/// player sees the prize land.
/// </summary>
public sealed class SpinWnd : WindowBase
{
    public const string SpinKey = "SpinKey";
    public const string LoopSound = "通用-大转盘";
    public const string StopSound = "通用-转盘停止";
    public const string PrizeSound = "通用-礼包奖励1";

    /// <summary>Degrees per millisecond while the wheel runs freely.</summary>
    public const float StartSpeed = 0.15f;

    /// <summary>Taken off the speed on every tick while stopping (150 ticks from full speed, whatever their length).</summary>
    public const float StopDeceleration = 0.001f;

    /// <summary>Ticks from full speed to rest.</summary>
    public const int StopTicks = 150;

    public const int SegmentCount = 6;
    public const float SegmentDegrees = 360f / SegmentCount;
    public const int MaxStops = 2;

    /// <summary>Prize per segment; segments 1 and 5 are undos, 3 an add-a-pit, the rest coins.</summary>
    public static readonly int[] PrizeValues = [80, 3, 100, 1, 120, 1];

    /// <summary>Pictures of the tool segments (coin segments keep the laid-out coin).</summary>
    public const string UndoIcon = "ui://Pelorin/zp_dj4";
    public const string AddIcon = "ui://Pelorin/zp_dj2";

    /// <summary>Travel of a stop in units of the tick: the sum of the speeds 0.149, 0.148, … 0 over its 150 ticks.</summary>
    static readonly float StopTravelPerMs = Travelled(StopTicks);

    /// <summary>
    /// The tick a stop's travel is measured in (a 60 Hz frame): a stop turns the wheel the same distance whatever the
    /// frame rate, so its resting place, and the prize, are known when it is pressed.
    /// </summary>
    const float StopTickMs = 1000f / 60f;

    /// <summary>Degrees a stop turns the wheel from full speed to rest.</summary>
    public static readonly float StopTravel = StopTravelPerMs * StopTickMs;

    readonly List<int> _prizeValues = new(SegmentCount);
    readonly List<GLoader?> _prizeIcons = new(SegmentCount);
    readonly Action _onSpin;
    readonly Action _onSpinAds;
    readonly Action<bool> _onVideo;
    readonly Action _onPrizeLanded;
    readonly KeyValuePair<string, int>[] _dayWrite = new KeyValuePair<string, int>[1];
    GObject? _wheel;
    GButton? _closeButton;
    int _winning;
    // The decided stop: waiting for the ad card to close, then slowing from _slowFrom to _slowTo over StopTicks ticks.
    bool _decided, _waitingForCard, _slowing;
    int _slowTick;
    float _slowFrom, _slowTo;
    // Coins of the decided prize already paid and stored but not yet shown on the counters.
    int _heldCoins;

    public SpinWnd()
    {
        _onSpin = Stop;
        _onSpinAds = OnSpinAds;
        _onVideo = OnVideo;
        _onPrizeLanded = OnPrizeLanded;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "SpinWnd";

    public float speed { get; private set; }

    /// <summary>Taken off the speed per tick: <see cref="StopDeceleration"/> while a stop slows the wheel, else 0.</summary>
    public float deceleration => _slowing ? StopDeceleration : 0f;

    /// <summary>Accumulated rotation in degrees; carries over between spins and openings.</summary>
    public float angle { get; private set; }

    public int StopsUsed { get; private set; }
    public GButton? _SpinBtn { get; private set; }
    public GButton? _SpinAdsBtn { get; private set; }
    public GTextField? _DescLab { get; private set; }
    public IReadOnlyList<int> Prizes => _prizeValues;

    /// <summary>The segment that won the last stop (decided when the stop was pressed).</summary>
    public int WinningSegment => _winning;

    /// <summary>True from a stop until its prize has landed (or the window closed).</summary>
    public bool StopInProgress => _decided;

    /// <summary>Day number of the last stop (read once from the store; older saves hold a day of the year).</summary>
    public static int LastSpinDay
    {
        get
        {
            return StoredSpinDay(GameSession.Current);
        }
    }

    static int StoredSpinDay(GameSession session)
    {
        if (session.LastSpinDay < 0) session.LastSpinDay = TimeUtils.StoredDay(DirectPrefs.GetInt(SpinKey, 0));
        return session.LastSpinDay;
    }

    /// <summary>True when no stop was made today, nor on a later day than today (a clock moved back).</summary>
    public static bool IsSpinAvailable() => TimeUtils.MayClaimToday(LastSpinDay);

    /// <summary>The segment under the pointer at a wheel rotation of <paramref name="degrees"/>.</summary>
    public static int SegmentAt(float degrees) => (int)MathF.Ceiling(degrees / SegmentDegrees) % SegmentCount;

    /// <summary>Degrees per millisecond of tick covered in the first <paramref name="ticks"/> ticks of a stop.</summary>
    static float Travelled(int ticks) => StartSpeed * ticks - StopDeceleration * ticks * (ticks + 1) / 2f;

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        (root.GetChild("title") as GTextField)?.SetLocalizedText("幸运转盘");
        speed = StartSpeed;
        // A reopened wheel must turn again: the last opening ended while slowing down.
        _decided = _waitingForCard = _slowing = false;
        _heldCoins = 0;
        StopsUsed = 0;
        _closeButton = root.GetChild("_CloseBtn") as GButton;
        _closeButton?.OnClick.Add(Close);
        _SpinBtn = root.GetChild("_SpinBtn") as GButton;
        if (_SpinBtn != null)
        {
            _SpinBtn.SetLocalizedText("停止[大]");
            _SpinBtn.OnClick.Add(_onSpin);
            _SpinBtn.Visible = true;
            _SpinBtn.Touchable = true;
        }
        _SpinAdsBtn = root.GetChild("_SpinAdsBtn") as GButton;
        if (_SpinAdsBtn != null)
        {
            _SpinAdsBtn.SetLocalizedText("停止[大]");
            _SpinAdsBtn.Enabled = false;
            _SpinAdsBtn.OnClick.Add(_onSpinAds);
        }
        var panel = root.GetChild("_Root") is GComponent r ? r.GetChild("itemPanel") as GComponent : null;
        _wheel = panel;
        if (_wheel != null) _wheel.Rotation = angle;
        _prizeValues.Clear();
        _prizeIcons.Clear();
        for (int i = 0; i < SegmentCount; i++)
        {
            int value = PrizeValues[i];
            _prizeValues.Add(value);
            var segment = panel?.GetChild(i.ToString(CultureInfo.InvariantCulture)) as GComponent;
            var icon = segment?.GetChild("icon") as GLoader;
            _prizeIcons.Add(icon);
            if (segment?.GetChild("title") is { } text) text.Text = value.ToString(CultureInfo.InvariantCulture);
            if (icon == null) continue;
            if (i == 1 || i == 5) icon.Url = UndoIcon;
            else if (i == 3) icon.Url = AddIcon;
        }
        _DescLab = root.GetChild("_DescLab") as GTextField;
        RefreshDesc();
        MsgBus.SendString(MessageId.PlayLoopSound, LoopSound);
    }

    void RefreshDesc()
    {
        if (_DescLab != null) _DescLab.Text = (MaxStops - StopsUsed).ToString(CultureInfo.InvariantCulture) + "/2";
    }

    public override bool OnUpdate(int tick)
    {
        if (!IsOpen()) return false;
        if (_waitingForCard && !AdCardShowing()) BeginSlowing();
        if (_slowing)
        {
            _slowTick++;
            speed = Math.Max(0f, StartSpeed - StopDeceleration * _slowTick);
            angle = _slowFrom + (_slowTo - _slowFrom) * (Travelled(_slowTick) / StopTravelPerMs);
            if (_wheel != null) _wheel.Rotation = angle;
            if (_slowTick >= StopTicks)
            {
                _slowing = false;
                angle = _slowTo;
                speed = 0f;
                Settle();
                if (_SpinBtn != null) _SpinBtn.Touchable = true;
            }
            return false;
        }
        if (speed <= 0f) return false;
        angle += speed * tick;
        if (_wheel != null) _wheel.Rotation = angle;
        return false;
    }

    static bool AdCardShowing() => Sdk.DesktopSdk.Overlay?.IsShowingCard == true;

    /// <summary>Stops the wheel (the stop button, or the video button once its video was watched).</summary>
    public void Stop()
    {
        if (!IsOpen() || _decided || StopsUsed >= MaxStops) return;
        StopsUsed += 1;
        if (_SpinBtn != null) _SpinBtn.Touchable = false;
        MsgBus.PlayClipSound(StopSound);
        MsgBus.SendString(MessageId.StopLoopSound, LoopSound);
        _winning = SegmentAt(angle + StopTravel);
        _decided = true;
        PayPrize();
        RefreshDesc();
        // Behind an ad card the wheel keeps turning and slows once the card is gone, so the player sees the prize.
        _waitingForCard = true;
        if (!AdCardShowing()) BeginSlowing();
    }

    /// <summary>
    /// Pays the decided prize now, stored with the day of the stop in one write. Coins are held off the counters
    /// until their flight lands.
    /// </summary>
    void PayPrize()
    {
        int today = TimeUtils.DayNumber();
        // A day never goes back: a clock moved back keeps the later day, so the wheel is not offered again for it.
        int day = Math.Max(today, StoredSpinDay(Session));
        Session.LastSpinDay = day;
        _dayWrite[0] = new(SpinKey, day);
        int value = _prizeValues[_winning];
        switch (_winning)
        {
            case 1:
            case 5:
                GameParams.GrantBack(value, _dayWrite);
                break;
            case 3:
                GameParams.GrantAdd(1, _dayWrite);
                break;
            default:
                if (Session.CoinShop is { } shop) _heldCoins = shop.PayHeld(value, _dayWrite);
                else
                {
                    PreferenceStore.SetIntsNow(_dayWrite);
                    MsgBus.SendInt(MessageId.InCome, value);
                }
                break;
        }
    }

    void BeginSlowing()
    {
        _waitingForCard = false;
        _slowing = true;
        _slowTick = 0;
        _slowFrom = angle;
        _slowTo = RestingAngle(angle + StopTravel, _winning);
    }

    /// <summary>The first rotation from <paramref name="atLeast"/> on where the pointer shows <paramref name="segment"/>.</summary>
    static float RestingAngle(float atLeast, int segment)
    {
        if (SegmentAt(atLeast) == segment) return atLeast;
        float centre = segment * SegmentDegrees - SegmentDegrees / 2f;
        float turns = MathF.Ceiling((atLeast - centre) / 360f);
        return centre + turns * 360f;
    }

    void OnSpinAds() => MsgBus.ShowVideo(_onVideo);

    void OnVideo(bool watched)
    {
        if (watched && IsOpen()) Stop();
    }

    void Settle()
    {
        BlockInput();
        MsgBus.PlayClipSound(PrizeSound);
        var icon = _prizeIcons[_winning];
        var from = icon is { IsDisposed: false } ? icon.LocalToRoot(new Vector2(icon.Width / 2f, icon.Height / 2f)) : ScreenMetrics.UiCenter;
        int value = _prizeValues[_winning];
        int pictures = value < 10 ? value - 1 : GameOverWindow.FlyCount;
        MsgBus.PlayLoopBeizer(from, CoinIconPos, _onPrizeLanded, CoinIcon, GameOverWindow.FlyScale, icon?.Url, pictures, GameOverWindow.FlySpread);
    }

    /// <summary>Shows the held coins of the decided prize on the counters (they were paid at the stop).</summary>
    void ShowHeldCoins()
    {
        int held = _heldCoins;
        _heldCoins = 0;
        if (held > 0) Session.CoinShop?.ShowLanded(held);
    }

    void OnPrizeLanded()
    {
        if (!_decided) return;
        _decided = false;
        ShowHeldCoins();
        UnblockInput();
        if (StopsUsed == 1 && IsOpen())
        {
            if (_SpinBtn != null)
            {
                _SpinBtn.Visible = false;
                _SpinBtn.Touchable = true;
            }
            if (_SpinAdsBtn != null) _SpinAdsBtn.Enabled = true;
            speed = StartSpeed;
            MsgBus.SendString(MessageId.PlayLoopSound, LoopSound);
        }
        else if (StopsUsed >= MaxStops) Close();
    }

    /// <summary>The desktop's Esc closes the wheel through <see cref="Close"/>, as its close button does.</summary>
    public override bool OnBackKey()
    {
        if (!IsOpen() || _closeButton is not { Visible: true }) return false;
        Close();
        return true;
    }

    /// <summary>The wheel's own close button is what Esc stands for.</summary>
    public override GButton? BackButton() => _closeButton;

    /// <summary>Enter presses the wheel's main button: the free stop, or the video stop once that is the one offered.</summary>
    public override GButton? MainButton() =>
        _SpinBtn is { Visible: true, Touchable: true } spin ? spin
        : _SpinAdsBtn is { Visible: true, Enabled: true } ads ? ads : null;

    /// <summary>
    /// Closes the wheel (its close button, the back key, the end of the second spin). A prize decided by a stop
    /// was paid at the stop; closing before it lands only brings the coin counters up to date.
    /// </summary>
    public override void Close()
    {
        if (!IsOpen()) return;
        _decided = _waitingForCard = _slowing = false;
        ShowHeldCoins();
        BlockInput();
        MsgBus.SendString(MessageId.StopLoopSound, LoopSound);
        base.Close();
    }
}
