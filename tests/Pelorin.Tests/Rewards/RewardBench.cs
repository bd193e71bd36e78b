using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Windows;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>One coin flight as the windows asked for it.</summary>
sealed record Flight(Vector2 Start, Vector2 End, string? Url, int Num, float Scale, int Spread, bool HasImage);

/// <summary>
/// Listens on the bus beside the real controllers (coins, coin fly, sound): records every flight, sound, vibration,
/// coin refresh and chest request, and answers rewarded videos with <see cref="VideoWatched"/> while the game runs
/// no ads controller of its own.
/// </summary>
sealed class RewardBench : HandlerRegistry
{
    readonly bool _answersVideo = !GameRuns("AdsController");

    static bool GameRuns(string controller)
    {
        var modules = MainScript.Instance?._Root?.Registry?.GameModules;
        if (modules == null) return false;
        for (int i = 0; i < modules.Count; i++)
            if (modules[i]?.GetType().Name == controller) return true;
        return false;
    }

    public RewardBench()
    {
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
    public int ChestRequests { get; private set; }
    public int VideoRequests { get; private set; }
    public int Vibrations { get; private set; }

    public static int Coins => MsgBus.GetCoin();

    IMessageResult? OnFlight(IMessage m)
    {
        var f = (MsgCbVec2Img)m;
        Flights.Add(new Flight(f._Vec2Start, f._Vec2End, f._URL, f._Num, f._Scale, f._RandomDir, f._Img != null));
        return null;
    }

    IMessageResult? OnVideo(IMessage m)
    {
        VideoRequests++;
        if (_answersVideo) ((MsgCallBackBool)m)._Cb?.Invoke(VideoWatched);
        return null;
    }
}

/// <summary>The booted game with the bench bound, and the steps the reward tests share.</summary>
sealed class RewardSession : IDisposable
{
    public RewardSession(int seed = 1234, DateTime? today = null)
    {
        Harness = new GameHarness(seed: seed, boot: false);
        Now = today ?? new DateTime(2026, 3, 14, 10, 0, 0);
        TimeUtils.LocalNow = () => Now;
        GameBoot.Install(Harness.Host);
        Assert.True(Harness.AdvanceUntil(() => MainScript.Instance?._Root?.Registry?.GameModules != null, 600),
            "the game modules were never created");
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

    /// <summary>The open window of type <typeparamref name="T"/> the window manager knows, if any.</summary>
    public static T? OpenWindow<T>() where T : class, IWindow
    {
        var windows = WindowManager.Instance?.Windows;
        if (windows == null) return null;
        for (int i = 0; i < windows.Count; i++)
            if (windows[i] is T w) return w;
        return null;
    }

    public void Dispose() => Harness.Dispose();
}
