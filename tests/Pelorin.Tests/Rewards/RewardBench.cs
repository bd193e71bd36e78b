using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Windows;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>One coin flight as the windows asked for it.</summary>
sealed record Flight(Vector2 Start, Vector2 End, string? Url, int Num, float Scale, int Spread, bool HasImage);

/// <summary>
/// Listens on the bus beside the real controllers (coins, coin fly, sound, ads): records every flight, sound,
/// vibration, coin refresh and chest request, and answers every rewarded video with <see cref="VideoWatched"/>.
/// The session's ads never fill, so the real ads service only reports its video as not ready (a refusal the
/// windows ignore) and the bench's answer is the one that counts.
/// </summary>
sealed class RewardBench : HandlerRegistry
{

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

    /// <summary>Runs as a video is asked for, before its answer (a test puts an ad card up there).</summary>
    public Action? BeforeVideoAnswer { get; set; }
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
        BeforeVideoAnswer?.Invoke();
        ((MsgCallBackBool)m)._Cb?.Invoke(VideoWatched);
        return null;
    }
}

/// <summary>The booted game with the bench bound, and the steps the reward tests share.</summary>
sealed class RewardSession : IDisposable
{
    public RewardSession(int seed = 1234, DateTime? today = null)
    {
        Harness = new GameHarness(seed: seed, boot: false);
        File.WriteAllText(Path.Combine(Harness.DataDir, Pelorin.Engine.Settings.ProductSettings.FileName), """{ "ads.fillRate": 0 }""");
        Now = today ?? new DateTime(2026, 3, 14, 10, 0, 0);
        GameSession.Current.LocalNow = () => Now;
        GameBoot.Install(Harness.Host);
        Assert.True(Harness.AdvanceUntil(() => GameSession.Current.Registry?.GameModules != null, 600),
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
        if (!PlayerPointer.Reaches(root, target, root.ScreenPositionOf(target))) return false;
        return PlayerPointer.Click(target);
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
