using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Tests.Flow;

/// <summary>
/// The real game booted headless into a level: start-up runs until the game window holds the level's pits. Helpers
/// tap pits through the touch message, set a puzzle state, and wait for people to stop walking.
/// </summary>
sealed class FlowSession : IDisposable
{
    /// <param name="realAds">false: the game's own ads never fill, so an <see cref="AdStub"/> is the only one to
    /// answer a video (a real video that finished loading meanwhile would answer it a second time).</param>
    /// <param name="frameSeconds">the fixed frame step (1/60 s unless a test plays at another frame rate)</param>
    /// <param name="server">the companion server's address, when the run should have one</param>
    public FlowSession(int level = 1, bool tutorialDone = true, int freeUndos = -1, int freeAdds = -1, bool levelEndWindows = true,
        bool realAds = true, double frameSeconds = GameHarness.FrameSeconds, string? server = null)
    {
        Game = new GameHarness(boot: false, frameSeconds: frameSeconds);
        var settings = new Dictionary<string, string>();
        if (!realAds) settings["ads.fillRate"] = "0";
        if (server != null) settings[OnlineSettings.ServerKey] = server;
        if (settings.Count > 0)
            File.WriteAllText(Path.Combine(Game.DataDir, Pelorin.Engine.Settings.ProductSettings.FileName), System.Text.Json.JsonSerializer.Serialize(settings));
        // Stored before the game reads its preferences, as a returning player's data would be.
        var prefs = Game.Host.Preferences;
        prefs.SetInt(GameParams._CurLvKey, level);
        if (tutorialDone) prefs.SetInt(ManGuide.Key, 1);
        if (freeUndos >= 0) prefs.SetInt(GameParams._BackKey, freeUndos);
        if (freeAdds >= 0) prefs.SetInt(GameParams._AddKey, freeAdds);
        GameBoot.Install(Game.Host);
        if (!Game.AdvanceUntil(() => Window?._Man3DCtrl is { Count: > 0 } && Flow!.isLoadDone, 600))
            throw new InvalidOperationException("the level never became playable");
        if (!levelEndWindows)
        {
            // The next level then starts as soon as the win sequence ends (the next boot installs the windows again).
            Game.Session.OpenGameOverWindow = null;
            Game.Session.OpenChestWindow = null;
        }
        Probe = new ProbeRegistry();
        Sounds = new SoundProbe(() => Game.Host.Clock.Time);
    }

    public GameHarness Game { get; }

    /// <summary>Hears what a test binds, from the end of start-up on.</summary>
    public ProbeRegistry Probe { get; }

    public ManEventListen Flow => ManEventListen.Instance!;
    public ManGameWnd? Window => ManEventListen.Instance?._ManGameWnd;
    public Man3DCtrl Scene => Window!._Man3DCtrl!;
    public OtherPanel Panel => Window!._OtherPanel!;
    public ManDataCtrl Data => Flow._Ctrl!;
    public double Now => Game.Host.Clock.Time;

    public PitUI Pit(int i) => Scene[i];

    public int SelectedIndex => Window!._SelectPitUI is { } p ? Scene._PitUIs.IndexOf(p) : -1;

    /// <summary>
    /// A player's tap on pit <paramref name="i"/>: a click through the host's pointer at a window pixel of its floor
    /// that picks it (its middle when a window covers it; the window then gets the click).
    /// </summary>
    public void Tap(int i)
    {
        Window!.TryTapPoint(i, out var window);
        PlayerPointer.ClickAt(window);
    }

    /// <summary>A player's tap at the window pixel that shows the scene point <paramref name="point"/>.</summary>
    public void TapWorld(Vector3 point) => PlayerPointer.ClickAt(Window!.WindowPointOf(GRoot.Instance!, point));

    /// <summary>Replaces the level's state with these pits (bottom first) and starts the game again from it.</summary>
    public void SetState(int baseCount, int columns, params int[][] pits)
    {
        var g = Data._Group;
        g.Clear();
        g._Column = columns;
        g._BaseCount = baseCount;
        foreach (var pit in pits)
        {
            var b = Bottle.Create();
            Array.Clear(b._Waters);
            for (int i = 0; i < pit.Length; i++) b._Waters[i] = pit[i];
            g._Bottles.Add(b);
        }
        Data.Reset();
        Flow.GameStart();
    }

    /// <summary>The colours on each scene pit, bottom first, as "11|22|".</summary>
    public string SceneState()
    {
        var parts = new List<string>();
        for (int i = 0; i < Scene.Count; i++)
        {
            var s = "";
            for (int k = 0; k < Pit(i)._ManUIs.Count; k++) s += Pit(i)[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
            parts.Add(s);
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// Plays the tutorial's first level as its finger asks (pit 0 twice: the taps go where it points) and waits until
    /// the second level is playable; false when that never happens. For a session made with levelEndWindows: false.
    /// </summary>
    public bool PassFirstTutorialLevel()
    {
        Tap(0);
        Tap(0);
        return SettleWalking() && Game.AdvanceUntil(() => GameParams._CurLv == 2 && Flow.isLoadDone, 600);
    }

    /// <summary>Runs frames until nobody walks; false when people still walk after the limit.</summary>
    public bool SettleWalking(int maxFrames = 900) => Game.AdvanceUntil(() => !Window!._MoveAction, maxFrames);

    public string Tip1 => Window!._Tipslabel?.Title?.Text ?? "";
    public string Tip2 => Window!._Tipslabel2?.Title?.Text ?? "";

    public static string Text(string key) => UILocalization.Lookup(key);

    public static string Text(string key, params object?[] args) => UILocalization.Format(key, args);

    /// <summary>Sounds played since the level became playable, with their game time.</summary>
    public SoundProbe Sounds { get; }

    public void Dispose() => Game.Dispose();
}

/// <summary>A stand-in ads controller: answers every video and interstitial with a fixed outcome and logs them.</summary>
sealed class AdStub : HandlerRegistry
{
    public bool VideoWatched = true;
    public readonly List<(MessageId Id, double Time)> Requests = new();

    public AdStub(Func<double> clock)
    {
        Bind(MessageId.ShowVideo, m => Answer(m, clock(), VideoWatched));
        Bind(MessageId.ShowInterstitial, m => Answer(m, clock(), true));
    }

    IMessageResult? Answer(IMessage m, double time, bool outcome)
    {
        Requests.Add((m.GetId(), time));
        (m as MsgCallBackBool)?._Cb?.Invoke(outcome);
        return MsgRstInt.One();
    }

    public int Count(MessageId id) => Requests.Count(r => r.Id == id);
}

/// <summary>Records every sound the game asks for, with the game time.</summary>
sealed class SoundProbe : HandlerRegistry
{
    public readonly List<(string Name, double Time)> Played = new();

    public SoundProbe(Func<double> clock) =>
        Bind(MessageId.PlayClipSound, m => { Played.Add(((m as MsgString)?._Str ?? "", clock())); return null; });

    public int Count(string name) => Played.Count(p => p.Name == name);

    public double? FirstTime(string name) => Played.FirstOrDefault(p => p.Name == name) is { Name: not null } p && p.Name == name ? p.Time : null;
}
