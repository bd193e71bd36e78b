using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The chest window: nine face-down cards, each hiding 20 to 50 coins. Every opening adds three stored keys; a
/// card costs one key, turns over and flies its coins to the coin button. A rewarded video adds three more keys.
/// </summary>
public sealed class Reward3x3Window : WindowBase
{
    public const int CardCount = 9;
    public const int KeyImages = 3;
    public const int KeysPerOpening = 3;
    public const int KeysPerVideo = 3;
    public const int MinCoins = 20;
    public const int MaxCoins = 50;
    public const string OpenSound = "通用-礼包奖励1";
    public const string NoKeyText = "钥匙道具不够了";
    public const string ChestsText = "可以开启{0}个宝箱!";

    /// <summary>The cards pop in first; the window's own "show" transition follows after this long.</summary>
    public const float ShowDelay = 1.4f;
    public const float FlipSeconds = 1f;

    readonly GButton?[] _items = new GButton?[CardCount];
    readonly GObject?[] _Suo = new GObject?[KeyImages];
    readonly bool[] _opened = new bool[CardCount];
    readonly bool[] _turning = new bool[CardCount];
    readonly int[] _amounts = new int[CardCount];
    readonly Action[] _cardClicks = new Action[CardCount];
    readonly Action[] _cardCoins = new Action[CardCount];
    // Per card: the coins in flight, paid when it turned and shown when they land (see HeldCoins); a card dealt
    // again before they land does not change what lands.
    readonly int[] _flying = new int[CardCount];
    readonly bool[] _held = new bool[CardCount];
    readonly KeyValuePair<string, int>[] _keyWrite = new KeyValuePair<string, int>[1];
    readonly Action _playShow;
    readonly Action _onShown;
    readonly Action<bool> _onVideo;
    readonly Action<GTweener> _onFlipStep;
    readonly Action<GTweener> _onFlipDone;
    TweenHandle _pending;

    public Reward3x3Window()
    {
        for (int i = 0; i < CardCount; i++)
        {
            int card = i;
            _cardClicks[i] = () => OnCardClick(card);
            _cardCoins[i] = () => OnCardCoins(card);
        }
        _playShow = PlayShow;
        _onShown = OnShowDone;
        _onVideo = OnVideo;
        _onFlipStep = static t => ((ItemShop)t.UserData!).Turn(t.Value.X);
        _onFlipDone = OnFlipDone;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "Reward3x3Wnd";

    /// <summary>Card button <paramref name="index"/> ("item" + index).</summary>
    public GButton? Card(int index) => _items[index];

    /// <summary>Page 1 when no key is left, else 0.</summary>
    public Controller? _Model { get; private set; }

    public GButton? _LookAdsBtn { get; private set; }
    public GTextField? _DescLab { get; private set; }

    /// <summary>Cards opened in this opening.</summary>
    public int _ClaimedNum { get; private set; }

    /// <summary>The coins card <paramref name="index"/> holds in this opening.</summary>
    public int AmountOf(int index) => _amounts[index];

    public bool IsCardOpened(int index) => _opened[index];

    public GObject? KeyImage(int index) => _Suo[index];

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        _ClaimedNum = 0;
        // Opened for a full chest bar, the keys came with the emptied bar in one write.
        if (!GameParams.TakeChestKeysPaid()) GameParams.AddSuo(KeysPerOpening);
        MsgBus.PlayClipSound(OpenSound);
        (root.GetChild("_TitleCom") as GTextField)?.SetLocalizedText("开箱奖励[大]");
        _LookAdsBtn = root.GetChild("_LookAdsBtn") as GButton;
        _LookAdsBtn?.OnClick.Add(OnLookAds);
        if (root.GetChild("_NextBtn") is GButton next)
        {
            next.SetLocalizedText("下一关>>");
            next.OnClick.Add(Close);
        }
        _DescLab = root.GetChild("_DescLab") as GTextField;
        for (int i = 0; i < KeyImages; i++) _Suo[i] = root.GetChild("suo" + i);

        for (int i = 0; i < CardCount; i++)
        {
            _opened[i] = false;
            _turning[i] = false;
            _amounts[i] = RandomSource.Range(MinCoins, MaxCoins + 1);
            var card = root.GetChild("item" + i) as GButton;
            _items[i] = card;
            if (card == null) continue;
            card.Title = "x" + _amounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            card.OnClick.Add(_cardClicks[i]);
            ItemShop.From(card, i).Turn(0f);
        }
        PopInAnimator.PopIn(_items, 0f);
        _Model = root.GetController("_Model");
        if (_Model != null) _Model.SelectedIndex = 0;
        BlockInput();
        _pending.Kill();
        _pending = GTween.DelayedCall(ShowDelay).OnComplete(_playShow).Handle;
    }

    void PlayShow()
    {
        _pending = default;
        if (!IsOpen()) return;
        if (Root!.GetTransition("show") is { } show) show.Play(_onShown);
        else OnShowDone();
    }

    void OnShowDone()
    {
        if (!IsOpen()) return;
        Refresh();
        UnblockInput();
    }

    void OnCardClick(int index)
    {
        if (GameParams._SuoNum <= 0)
        {
            PopTxt.Toast(NoKeyText);
            return;
        }
        if (_opened[index] || _items[index] is not { IsDisposed: false } card) return;
        _opened[index] = true;
        _turning[index] = true;
        var parts = ItemShop.From(card, index);
        GTween.To(0f, 180f, FlipSeconds).SetEase(EaseType.QuadOut).SetUserData(parts).SetTarget(card)
            .OnUpdate(_onFlipStep).OnComplete(_onFlipDone);
        // The key and the card's coins are one exchange: both reach the disk in one write at the tap, and the coins
        // are shown on the counters when they land.
        int amount = ShownAmount(parts);
        _amounts[index] = amount;
        _flying[index] = amount;
        GameParams._SuoNum -= 1;
        _keyWrite[0] = new(GameParams.SuoKey, GameParams._SuoNum);
        _held[index] = GameParams.PayHeldWith(amount, _keyWrite);
        _ClaimedNum += 1;
    }

    /// <summary>The amount the card shows ("x35"), the way the player sees it; its dealt amount if it shows none.</summary>
    int ShownAmount(ItemShop parts)
    {
        var title = parts._Title?.Text ?? "";
        if (int.TryParse(title.AsSpan(Math.Min(1, title.Length)), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int amount)) return amount;
        Log.Error($"Reward3x3Wnd: card {parts.Index} shows no amount ('{title}')");
        return _amounts[parts.Index];
    }

    void OnFlipDone(GTweener tween)
    {
        var parts = (ItemShop)tween.UserData!;
        parts.Turn(180f);
        if (!_turning[parts.Index] || !IsOpen()) return;
        _turning[parts.Index] = false;
        var from = parts._Img is { } icon ? icon.LocalToRoot(new Vector2(icon.Width / 2f, icon.Height / 2f)) : ScreenMetrics.UiCenter;
        MsgBus.PlayLoopBeizer(from, CoinIconPos, _cardCoins[parts.Index], CoinIcon, GameOverWindow.FlyScale, null,
            GameOverWindow.FlyCount, GameOverWindow.FlySpread);
        Refresh();
    }

    void OnCardCoins(int index) => HeldCoins.Land(_flying[index], _held[index]);

    void OnLookAds() => MsgBus.ShowVideo(_onVideo);

    void OnVideo(bool watched)
    {
        if (!watched) return;
        GameParams.AddSuo(KeysPerVideo);
        if (IsOpen()) Refresh();
    }

    /// <summary>Keys, the no-key page, the video button and the description follow the stored key count.</summary>
    public void Refresh()
    {
        int keys = GameParams._SuoNum;
        for (int i = 0; i < KeyImages; i++)
            if (_Suo[i] is { IsDisposed: false } key) key.Grayed = i >= keys;
        if (_Model != null) _Model.SelectedIndex = keys == 0 ? 1 : 0;
        if (_LookAdsBtn is { IsDisposed: false } ads) ads.Visible = _ClaimedNum < CardCount;
        // With no key left the window says so rather than "You can open 0 chests!".
        if (keys > 0) _DescLab?.SetLocalizedFormat(ChestsText, keys);
        else _DescLab?.SetLocalizedText(NoKeyText);
    }

    public override bool OnClose()
    {
        _pending.Kill();
        _pending = default;
        // A card closed mid-turn was paid at its tap: its coins reach the counters without their flight.
        for (int i = 0; i < CardCount; i++)
        {
            if (!_turning[i]) continue;
            _turning[i] = false;
            HeldCoins.Land(_flying[i], _held[i]);
        }
        return base.OnClose();
    }
}
