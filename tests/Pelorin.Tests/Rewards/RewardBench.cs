using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Windows;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>One coin flight as the windows asked for it.</summary>
sealed record Flight(Vector2 Start, Vector2 End, string? Url, int Num, float Scale, int Spread, bool HasImage);

/// <summary>
/// The edges the reward windows talk to, as small stand-ins bound on the bus: a coin purse (balance, income and the
/// coin show opened the way the shop controller opens it), a coin flight that lands after <see cref="FlightSeconds"/>,
/// and a rewarded video that answers <see cref="VideoWatched"/> at once. Each stand-in is bound only while the game
/// has no controller of its own for that message, so the same tests run against the real ones once they exist.
/// Every flight, sound and chest request is recorded either way.
/// </summary>
sealed class RewardBench : HandlerRegistry
{
    public const float FlightSeconds = 0.5f;

    static bool GameHas(string controller) => typeof(GameParams).Assembly.GetType("Pelorin." + controller) != null;

    readonly bool _ownsCoins = !GameHas("CoinShopController");
    readonly bool _ownsFlights = !GameHas("CoinFlyController");
    readonly bool _ownsVideo = !GameHas("AdsController");
    int _coins;

    public RewardBench()
    {
        if (_ownsCoins)
        {
            Bind(MessageId.GetCoin, _ => MsgRstInt.Create(_coins));
            Bind(MessageId.InCome, m => { _coins += ((MsgInt)m)._Int; Incomes.Add(((MsgInt)m)._Int); return null; });
            Bind(MessageId.OpenShowCoin, OnOpenShowCoin);
        }
        Bind(MessageId.PlayLoopBeizer, OnFlight);
        Bind(MessageId.ShowVideo, OnVideo);
        Bind(MessageId.OpenReward3x3Wnd, _ => { ChestRequests++; return null; });
        Bind(MessageId.PlayClipSound, m => { Sounds.Add(((MsgString)m)._Str ?? ""); return null; });
        Bind(MessageId.PlayLoopSound, m => { Sounds.Add("loop:" + ((MsgString)m)._Str); return null; });
        Bind(MessageId.StopLoopSound, m => { Sounds.Add("stop:" + ((MsgString)m)._Str); return null; });
        Bind(MessageId.RefashCoin, m => { CoinRefreshes.Add(((MsgInt)m)._Int); return null; });
        Bind(MessageId.SetVibrator, _ => { Vibrations++; return null; });
    }

    public bool VideoWatched { get; set; } = true;
    public List<Flight> Flights { get; } = new();
    public List<string> Sounds { get; } = new();
    public List<int> CoinRefreshes { get; } = new();

    /// <summary>Income payments while the bench keeps the purse.</summary>
    public List<int> Incomes { get; } = new();

    public int ChestRequests { get; private set; }
    public int VideoRequests { get; private set; }
    public int Vibrations { get; private set; }

    /// <summary>The coin show opened for <see cref="MessageId.OpenShowCoin"/>, while the bench keeps the purse.</summary>
    public ShowCoinWnd? CoinShow { get; private set; }

    public static int Coins => MsgBus.GetCoin();

    IMessageResult? OnOpenShowCoin(IMessage m)
    {
        var msg = (MsgCallBackBoolStr)m;
        CoinShow ??= new ShowCoinWnd();
        CoinShow.SetUp(msg._Cb, msg._Desc);
        CoinShow.Open();
        return MsgRstInt.Create(1);
    }

    IMessageResult? OnFlight(IMessage m)
    {
        var f = (MsgCbVec2Img)m;
        Flights.Add(new Flight(f._Vec2Start, f._Vec2End, f._URL, f._Num, f._Scale, f._RandomDir, f._Img != null));
        if (_ownsFlights && f._Cb is { } landed) GTween.DelayedCall(FlightSeconds).OnComplete(landed);
        return null;
    }

    IMessageResult? OnVideo(IMessage m)
    {
        VideoRequests++;
        if (_ownsVideo) ((MsgCallBackBool)m)._Cb?.Invoke(VideoWatched);
        return null;
    }
}

/// <summary>The booted game with the bench bound, and the steps the reward tests share.</summary>
sealed class RewardSession : IDisposable
{
    public RewardSession(int seed = 1234, DateTime? today = null)
    {
        Harness = new GameHarness(seed: seed);
        var now = today ?? new DateTime(2026, 3, 14, 10, 0, 0);
        TimeUtils.LocalNow = () => Now;
        Now = now;
        Harness.Step(2);
        Bench = new RewardBench();
    }

    public GameHarness Harness { get; }
    public RewardBench Bench { get; }

    /// <summary>The local clock the game reads for dates.</summary>
    public DateTime Now { get; set; }

    public void Seconds(double s) => Harness.AdvanceSeconds(s);

    public bool Until(Func<bool> condition, int maxFrames = 900) => Harness.AdvanceUntil(condition, maxFrames);

    /// <summary>Clicks through hit-testing, as a player would; false when something else would get the touch.</summary>
    public static bool Click(GObject? target)
    {
        if (target == null || target.IsDisposed) return false;
        var root = WindowKit.Root;
        var at = root.ScreenPositionOf(target);
        var hit = root.HitTestWindow(at);
        bool reaches = false;
        for (var o = hit; o != null; o = o.Parent) if (o == target) { reaches = true; break; }
        if (!reaches) return false;
        WindowKit.Click(target);
        return true;
    }

    public void Dispose() => Harness.Dispose();
}
