using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The first screen: plays its "show" intro, then, once the tables are ready, creates the game modules, opens
/// the main flow, offers the start-up pop-ups 0.1 s later and closes for good (its package is unloaded).
/// </summary>
public sealed class SplashWnd : WindowBase
{
    public const string PackageName = "SplashWnd";
    public const float AutoOpenDelay = 0.1f;

    static readonly Action SendAutoOpen = static () => MsgBus.SendNil(MessageId.AutoOpenWnd);

    readonly Action _onIntroDone;
    bool _started;

    /// <summary>Locale key of the line under the game's name.</summary>
    public const string TaglineKey = "把小人按颜色分好!";

    public SplashWnd() => _onIntroDone = OnIntroDone;

    public override string _PkgName => PackageName;
    public override string _WndName => "SplashWnd";
    public override bool CloseOnBlank() => false;

    /// <summary>Set when the intro has played.</summary>
    public bool Ready { get; private set; }

    /// <summary>True once the splash has started the game (it never does so twice).</summary>
    public bool Started => _started;

    public override bool OnFront()
    {
        if (_started || Root == null) return true;
        SDKUtils.SetAbOpen(true);
        (Root.GetChild("tagline") as GTextField)?.SetLocalizedText(TaglineKey);
        var show = Root.GetTransition("show");
        if (show == null) OnIntroDone();
        else show.Play(_onIntroDone);
        return true;
    }

    void OnIntroDone()
    {
        SDKUtils.SetAbOpen(false);
        Ready = true;
    }

    public override bool OnUpdate(int tick)
    {
        if (!Ready || _started) return false;
        // Tables still loading keep the splash up; it asks again next tick.
        if (MsgBus.SendNil(MessageId.GetTableStatus)?.AsBool() != true) return false;
        _started = true;
        Log.Info("splash");
        MsgBus.SendNil(MessageId.InitMgrCtrl);
        MsgBus.SendNil(MessageId.OpenMain);
        GTween.DelayedCall(AutoOpenDelay).OnComplete(SendAutoOpen);
        Close();
        return true;
    }

    public override bool OnClose()
    {
        base.OnClose();
        UIPackage.RemovePackage(PackageName);
        return true;
    }
}
