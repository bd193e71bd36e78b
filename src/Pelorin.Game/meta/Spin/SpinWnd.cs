using System.Globalization;
using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The lucky wheel, offered once a day: six prizes turn by themselves; a stop slows the wheel by a fixed amount per
/// tick and the segment under the pointer flies to the coin button and is paid. The first stop is free, the
/// second costs a rewarded video; the window closes when the second prize lands.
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

    public const int SegmentCount = 6;
    public const float SegmentDegrees = 360f / SegmentCount;
    public const int MaxStops = 2;

    /// <summary>Prize per segment; segments 1 and 5 are undos, 3 an add-a-pit, the rest coins.</summary>
    public static readonly int[] PrizeValues = [80, 3, 100, 1, 120, 1];

    /// <summary>Pictures of the tool segments (coin segments keep the laid-out coin).</summary>
    public const string UndoIcon = "ui://Pelorin/zp_dj4";
    public const string AddIcon = "ui://Pelorin/zp_dj2";


    readonly List<int> _prizeValues = new(SegmentCount);
    readonly List<GLoader?> _prizeIcons = new(SegmentCount);
    readonly Action _onSpin;
    readonly Action _onSpinAds;
    readonly Action<bool> _onVideo;
    readonly Action _onPrizeLanded;
    GObject? _wheel;
    GButton? _closeButton;
    int _winning;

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
    public float deceleration { get; private set; }

    /// <summary>Accumulated rotation in degrees; carries over between spins and openings.</summary>
    public float angle { get; private set; }

    public int StopsUsed { get; private set; }
    public GButton? _SpinBtn { get; private set; }
    public GButton? _SpinAdsBtn { get; private set; }
    public GTextField? _DescLab { get; private set; }
    public IReadOnlyList<int> Prizes => _prizeValues;

    /// <summary>The segment that won the last stop.</summary>
    public int WinningSegment => _winning;

    /// <summary>Day of the year of the last stop (read once from the store).</summary>
    public static int LastSpinDay
    {
        get
        {
            if (GameSession.Current.LastSpinDay < 0) GameSession.Current.LastSpinDay = DirectPrefs.GetInt(SpinKey, 0);
            return GameSession.Current.LastSpinDay;
        }
    }

    /// <summary>True when no stop was made today.</summary>
    public static bool IsSpinAvailable() => LastSpinDay != TimeUtils.DayOfYear();

    /// <summary>The segment under the pointer at a wheel rotation of <paramref name="degrees"/>.</summary>
    public static int SegmentAt(float degrees) => (int)MathF.Ceiling(degrees / SegmentDegrees) % SegmentCount;

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        (root.GetChild("title") as GTextField)?.SetLocalizedText("幸运转盘");
        speed = StartSpeed;
        // A reopened wheel must turn again: the last opening ended while slowing down.
        deceleration = 0f;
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
        speed -= deceleration;
        if (speed < 0f)
        {
            speed = 0f;
            if (_SpinBtn is { Touchable: false } spin)
            {
                Settle();
                spin.Touchable = true;
            }
        }
        else
        {
            angle += speed * tick;
            if (_wheel != null) _wheel.Rotation = angle;
        }
        return false;
    }

    /// <summary>Starts slowing the wheel (the stop button, or the video button once its video was watched).</summary>
    public void Stop()
    {
        if (!IsOpen()) return;
        StopsUsed += 1;
        deceleration = StopDeceleration;
        if (_SpinBtn != null) _SpinBtn.Touchable = false;
        MsgBus.PlayClipSound(StopSound);
        MsgBus.SendString(MessageId.StopLoopSound, LoopSound);
        GameSession.Current.LastSpinDay = TimeUtils.DayOfYear();
        DirectPrefs.SetInt(SpinKey, GameSession.Current.LastSpinDay);
        RefreshDesc();
    }

    void OnSpinAds() => MsgBus.ShowVideo(_onVideo);

    void OnVideo(bool watched)
    {
        if (watched && IsOpen()) Stop();
    }

    void Settle()
    {
        _winning = SegmentAt(angle);
        BlockInput();
        MsgBus.PlayClipSound(PrizeSound);
        var icon = _prizeIcons[_winning];
        var from = icon is { IsDisposed: false } ? icon.LocalToRoot(new Vector2(icon.Width / 2f, icon.Height / 2f)) : ScreenMetrics.UiCenter;
        int value = _prizeValues[_winning];
        int pictures = value < 10 ? value - 1 : GameOverWindow.FlyCount;
        // The prize is paid as it starts to fly, so a kill during the flight does not lose it; coins reach the counter as they land.
        switch (_winning)
        {
            case 1:
            case 5:
                GameParams.AddBack(value);
                break;
            case 3:
                GameParams.AddAddNum();
                break;
            default:
                CoinShopController.PayAndFly(value, from, CoinIconPos, CoinIcon, GameOverWindow.FlyScale, icon?.Url, pictures,
                    GameOverWindow.FlySpread, _onPrizeLanded);
                return;
        }
        MsgBus.PlayLoopBeizer(from, CoinIconPos, _onPrizeLanded, CoinIcon, GameOverWindow.FlyScale, icon?.Url, pictures, GameOverWindow.FlySpread);
    }

    void OnPrizeLanded()
    {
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
            deceleration = 0f;
            MsgBus.SendString(MessageId.PlayLoopSound, LoopSound);
        }
        else if (StopsUsed >= MaxStops) Close();
    }

    public override void Close()
    {
        if (!IsOpen()) return;
        BlockInput();
        MsgBus.SendString(MessageId.StopLoopSound, LoopSound);
        base.Close();
    }
}
