using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The game's root behaviour on the scene object "main": start-up, screen geometry, focus. The boot adds the other
/// root components and the module registry after it.
/// </summary>
public sealed class MainScript : Component
{
    /// <summary>The engine's value for a screen that never sleeps.</summary>
    public const int NeverSleep = -1;

    public static MainScript? Instance => GameSession.Current.Main;

    /// <summary>The scheduler of timed routines on "main", once the root has added it.</summary>
    public static Scheduler? Scheduler => Instance?.GameObject.GetComponent<Scheduler>();

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        GameSession.Of(Host).Main = this;
        Host.Input.MultiTouchEnabled = false;
        Host.SleepTimeout = NeverSleep;
        UIConfig.SetContentScaleFactor(720, 1280, ScreenMatchMode.MatchWidthOrHeight);
        UIConfig.ApplyScreenSize(Host.ScreenWidth, Host.ScreenHeight);
        UIConfig.DefaultFont = "DOSIS-SEMIBOLD";
    }

    /// <summary>
    /// Screen width, height and top inset in pixels, from the native bridge (once per run): fixes the screen
    /// metrics and opens the splash.
    /// </summary>
    public void GameMain(int[] values)
    {
        ScreenMetrics.Apply(values[0], values[1], values[2]);
        _metricsWidth = Host.ScreenWidth;
        _metricsHeight = Host.ScreenHeight;
        MsgBus.SendNil(MessageId.OpenSplash);
    }

    int _metricsWidth, _metricsHeight;

    /// <summary>A desktop window can be resized at any time: the screen metrics follow it, the inset stays.</summary>
    protected override void Update()
    {
        if (_metricsWidth == 0) return;
        int w = Host.ScreenWidth, h = Host.ScreenHeight;
        if (w == _metricsWidth && h == _metricsHeight) return;
        _metricsWidth = w;
        _metricsHeight = h;
        UIConfig.ApplyScreenSize(w, h);
        ScreenMetrics.Apply(w, h, ScreenMetrics.TopInset);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) MsgBus.SendNil(MessageId.RefashMoreGame);
    }
}
