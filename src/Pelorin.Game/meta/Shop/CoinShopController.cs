using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The only owner of the coin balance: answers the balance, takes payments and income (each stored, shown and
/// reported to the tasks), keeps the launch facts of this run, and opens the windows that pay coins.
/// A reward that flies home is paid through <see cref="FlyCoins"/>: the balance rises and reaches the disk when the
/// reward is taken, and only the counters wait for the coins to land.
/// </summary>
public sealed class CoinShopController : HandlerRegistry
{
    public const string CoinKey = "RZCoin";
    public const string FirstLoginKey = "FirstLoginGame";
    public const string LoginTimeKey = "RZCommon.ShopMgr.LoginTime";

    /// <summary>Coins for one rewarded video.</summary>
    public const int VideoCoins = CoinRewards.Video;

    public const int OnlineReward = 40;
    public const int OfflineBaseReward = 40;
    public const int OfflineMultiplier = 1;

    /// <summary>The offline gift is offered only after this many days away.</summary>
    public const int OfflineMinDays = 3;

    const float OfflineOpenDelay = 1f;

    int _coins;
    // Coins paid whose flight has not landed yet: the counters leave them out until it does.
    int _landing;
    readonly Stack<CoinLanding> _freeLandings = new();
    KeyValuePair<string, int>[] _payBatch = new KeyValuePair<string, int>[4];
    Shop2Wnd? _shopWnd;
    WindowBase? _signWnd, _onlineWnd, _offlineWnd;
    ICoinShowWindow? _showCoinWnd;
    readonly Action _openOfflineDelayed;

    public CoinShopController() => _openOfflineDelayed = OpenOfflineNow;

    /// <summary>Day of the year of the very first launch; 0 in every run but that one.</summary>
    public static int FirstLoginDay => GameSession.Current.Launch.FirstLoginDay;

    /// <summary>Hour of the very first launch; same rule as <see cref="FirstLoginDay"/>.</summary>
    public static int FirstLoginHour => GameSession.Current.Launch.FirstLoginHour;

    /// <summary>Calendar days from the previous launch to today (day numbers, so New Year and a year away count right); 0 on the first launch, negative when the clock was moved back.</summary>
    public static int DaysSinceLastLogin => GameSession.Current.Launch.DaysSinceLastLogin;

    /// <summary>
    /// Makers of the pay-out windows that live with their own features (gifts, spin), which pay through this
    /// controller; they are set where the controller is made (its slot of <see cref="ModuleRegistry.GameModuleTable"/>),
    /// so the shop names none of them. A missing maker opens nothing.
    /// </summary>
    public Func<WindowBase>? SignWindowFactory { get; set; }
    public Func<int, WindowBase>? OnlineWindowFactory { get; set; }
    public Func<int, int, WindowBase>? OfflineWindowFactory { get; set; }
    public Func<ICoinShowWindow>? CoinShowWindowFactory { get; set; }

    /// <summary>The balance held in memory (what <see cref="MessageId.GetCoin"/> answers).</summary>
    public int Coins => _coins;

    /// <summary>What the coin counters show: the balance less the coins still flying home.</summary>
    public int ShownCoins => Math.Max(0, _coins - _landing);

    public Shop2Wnd? ShopWindow => _shopWnd;

    /// <summary>The gift windows once made (first opening), for tests and the autoplay.</summary>
    public WindowBase? SignWindow => _signWnd;
    public WindowBase? OnlineWindow => _onlineWnd;
    public WindowBase? OfflineWindow => _offlineWnd;

    public override void InitMgr()
    {
        var session = Session;
        session.CoinShop = this;
        session.HeldCoinPayer = PayHeld;
        int today = TimeUtils.DayOfYear();
        var launch = session.Launch;
        launch.FirstLoginDay = 0;
        launch.FirstLoginHour = 0;
        launch.DaysSinceLastLogin = 0;
        if (DirectPrefs.GetInt(FirstLoginKey, -1) == -1)
        {
            launch.FirstLoginDay = today;
            launch.FirstLoginHour = TimeUtils.LocalNow().Hour;
            DirectPrefs.SetInt(FirstLoginKey, today);
        }
        int lastLogin = DirectPrefs.GetInt(LoginTimeKey, -1);
        int todayNumber = TimeUtils.DayNumber();
        int lastDay = lastLogin == -1 ? todayNumber : TimeUtils.StoredDay(lastLogin);
        if (lastLogin != -1) launch.DaysSinceLastLogin = todayNumber - lastDay;
        // The login day never goes back: a clock moved back and forth between launches cannot make a new absence.
        DirectPrefs.SetInt(LoginTimeKey, Math.Max(todayNumber, lastDay));
        _coins = PreferenceStore.GetInt(CoinKey, 0);

        Bind(MessageId.GetCoin, _ => MsgRstInt.Create(_coins));
        Bind(MessageId.UseCoin, OnUseCoin);
        Bind(MessageId.InCome, OnInCome);
        Bind(MessageId.OpenShop, OnOpenShop);
        Bind(MessageId.OpendShop, static _ => MsgRstBool.Create(false));
        Bind(MessageId.OpenFreeCoins, static _ => MsgRstInt.One());
        Bind(MessageId.OpenSignWnd, OnOpenSignWnd);
        Bind(MessageId.GetFirstLoginDay, static _ => MsgRstInt.Create(FirstLoginDay));
        Bind(MessageId.OpenOnlineRewardWnd, OnOpenOnlineRewardWnd);
        Bind(MessageId.OpenOfflineWnd, OnOpenOfflineWnd);
        Bind(MessageId.OpenShowCoin, OnOpenShowCoin);
        Bind(MessageId.PayCoinsHeld, m => MsgRstInt.Create(PayHeld(((MsgInt)m)._Int)));
        Bind(MessageId.ShowCoinsLanded, m => { ShowLanded(((MsgInt)m)._Int); return null; });
    }

    /// <summary>True once this run is no longer the first session: another day, or more than two hours from its start.</summary>
    public static bool IsOutsideFirstSession() => GameSession.Current.Launch.IsOutsideFirstSession(TimeUtils.LocalNow());

    public static int VideoCoinReward() => CoinRewards.Video;

    /// <summary>The ad-free switch (in memory only), pushed to the ads hub.</summary>
    public static bool GetAdFree() => RZUtilsAds.AdFree;

    public static void SetAdFree(bool value) => RZUtilsAds.AdFree = value;

    IMessageResult? OnUseCoin(IMessage message)
    {
        int amount = ((MsgInt)message)._Int;
        if (_coins < amount) return MsgRstInt.Zero();
        _coins -= amount;
        StoreAndShow();
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.LJ_UseCoin, amount, true);
        return MsgRstInt.One();
    }

    IMessageResult? OnInCome(IMessage message)
    {
        int amount = ((MsgInt)message)._Int;
        Raise(amount);
        StoreAndShow();
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_GetCoin, amount, true);
        return MsgRstInt.One();
    }

    /// <summary>Adds <paramref name="amount"/> to the balance; the coins actually added.</summary>
    int Raise(int amount)
    {
        int before = _coins;
        // No upper bound by design; a sum past the int range stays at the largest balance instead of turning negative.
        _coins = (int)Math.Min(int.MaxValue, (long)_coins + amount);
        return _coins - before;
    }

    void StoreAndShow()
    {
        PreferenceStore.SetInt(CoinKey, _coins);
        MsgBus.SendInt(MessageId.RefashCoin, ShownCoins);
    }

    /// <summary>
    /// Pays a reward of <paramref name="amount"/> coins now and flies it into the coin button (the values of
    /// <see cref="MsgBus.PlayLoopBeizer"/>); the counters rise when the last coin lands, then
    /// <paramref name="landed"/> runs. See <see cref="PayHeld"/> for <paramref name="taken"/>.
    /// </summary>
    public void FlyCoins(int amount, Vector2 from, Vector2 to, object? target, float scale, string? picture, int num, int bend,
        Action? landed = null, ReadOnlySpan<KeyValuePair<string, int>> taken = default)
    {
        int paid = PayHeld(amount, taken);
        var landing = _freeLandings.Count > 0 ? _freeLandings.Pop() : new CoinLanding(this);
        landing.Amount = paid;
        landing.Then = landed;
        MsgBus.PlayLoopBeizer(from, to, landing.Run, target, scale, picture, num, bend);
    }

    /// <summary>
    /// Pays a reward of <paramref name="amount"/> coins now and keeps it off the counters until
    /// <see cref="ShowLanded"/>. The new balance and <paramref name="taken"/> (what records the reward as taken: a
    /// task's claim, the sign-in day) reach the disk together and at once, so a kill before the coins are seen to land
    /// neither loses them nor offers the reward again. Answers the coins added.
    /// </summary>
    public int PayHeld(int amount, ReadOnlySpan<KeyValuePair<string, int>> taken = default)
    {
        int paid = Raise(Math.Max(0, amount));
        _landing += paid;
        if (_payBatch.Length < taken.Length + 1) _payBatch = new KeyValuePair<string, int>[taken.Length + 1];
        _payBatch[0] = new(CoinKey, _coins);
        taken.CopyTo(_payBatch.AsSpan(1));
        PreferenceStore.SetIntsNow(_payBatch.AsSpan(0, taken.Length + 1));
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_GetCoin, amount, true);
        return paid;
    }

    /// <summary>Coins paid with <see cref="PayHeld"/> have landed: the counters show them.</summary>
    public void ShowLanded(int amount)
    {
        _landing = Math.Max(0, _landing - amount);
        MsgBus.SendInt(MessageId.RefashCoin, ShownCoins);
    }

    /// <summary>
    /// The pay-out of a flight: <see cref="FlyCoins"/> on the running session's coin controller, or, without one, an
    /// income at once and the flight on its own.
    /// </summary>
    public static void PayAndFly(int amount, Vector2 from, Vector2 to, object? target, float scale, string? picture, int num, int bend,
        Action? landed = null, ReadOnlySpan<KeyValuePair<string, int>> taken = default)
    {
        if (GameSession.Current.CoinShop is { } shop)
        {
            shop.FlyCoins(amount, from, to, target, scale, picture, num, bend, landed, taken);
            return;
        }
        if (!taken.IsEmpty) PreferenceStore.SetIntsNow(taken);
        MsgBus.SendInt(MessageId.InCome, amount);
        MsgBus.PlayLoopBeizer(from, to, landed, target, scale, picture, num, bend);
    }

    void OnCoinsLanded(CoinLanding landing)
    {
        var then = landing.Then;
        landing.Then = null;
        _freeLandings.Push(landing);
        ShowLanded(landing.Amount);
        then?.Invoke();
    }

    /// <summary>One flight's coins on their way to the counters; reused once landed.</summary>
    sealed class CoinLanding
    {
        public int Amount;
        public Action? Then;
        public readonly Action Run;

        public CoinLanding(CoinShopController owner) => Run = () => owner.OnCoinsLanded(this);
    }

    IMessageResult? OnOpenShop(IMessage message)
    {
        _shopWnd ??= new Shop2Wnd { Session = Session };
        _shopWnd.Open();
        return MsgRstInt.One();
    }

    IMessageResult? OnOpenSignWnd(IMessage message)
    {
        _signWnd ??= SignWindowFactory?.Invoke();
        _signWnd?.Open();
        return MsgRstInt.One();
    }

    IMessageResult? OnOpenOnlineRewardWnd(IMessage message)
    {
        _onlineWnd ??= OnlineWindowFactory?.Invoke(OnlineReward);
        _onlineWnd?.Open();
        return null;
    }

    IMessageResult? OnOpenOfflineWnd(IMessage message)
    {
        if (DaysSinceLastLogin < OfflineMinDays) return MsgRstInt.Zero();
        GTween.DelayedCall(OfflineOpenDelay).OnComplete(_openOfflineDelayed);
        return MsgRstInt.One();
    }

    void OpenOfflineNow()
    {
        _offlineWnd ??= OfflineWindowFactory?.Invoke(OfflineBaseReward, OfflineMultiplier);
        _offlineWnd?.Open();
    }

    IMessageResult? OnOpenShowCoin(IMessage message)
    {
        var m = (MsgCallBackBoolStr)message;
        _showCoinWnd ??= CoinShowWindowFactory?.Invoke();
        if (_showCoinWnd == null) return MsgRstInt.One();
        _showCoinWnd.SetUp(m._Cb, m._Desc);
        _showCoinWnd.Open();
        return MsgRstInt.One();
    }
}

/// <summary>The coin-show window as the coin controller opens it: a callback and a caption, then open.</summary>
public interface ICoinShowWindow
{
    void SetUp(Action<bool>? callback, string? text);

    void Open();
}
