using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A short coin celebration: three coin pictures fly into the coin button one after another, each landing with a
/// sound, a buzz and a pulse of the icon; when the third lands the opener's callback runs (it pays the coins),
/// exactly once per opening. The window closes itself when its "show" transition ends.
/// </summary>
public sealed class ShowCoinWnd : WindowBase, ICoinShowWindow
{
    public const string OpenSound = "2048-宝石获得背景";
    public const string CoinSound = "通用-金币";
    public const int VibrateKind = 3;
    public const int VibrateMs = 140;

    public static readonly string[] GoodNames = ["Good1", "Good2", "Good3"];
    public static readonly float[] StartDelays = [1.3f, 1.4f, 1.5f];
    static readonly Vector2[] NearSizes = [new(26, 25), new(26, 25), new(23, 25)];

    public const float FlySeconds = 0.6f;
    public const float ShrinkDelay = 0.4f;
    public const float ShrinkSeconds = 0.2f;
    public const float VanishSeconds = 0.1f;

    static readonly Action<object?> PulseBack = static s =>
    {
        if (s is GObject { IsDisposed: false } icon) icon.TweenScale(Vector2.One, 0.1f).SetEase(EaseType.Linear);
    };

    readonly GObject?[] _goods = new GObject?[3];
    readonly Action[] _starts = new Action[3];
    readonly Action[] _arrivals = new Action[3];
    readonly Action[] _vanish = new Action[3];
    readonly TweenHandle[] _pending = new TweenHandle[3];
    readonly Action _onShowDone;
    Action<bool>? _callback;
    string? _text;
    bool _callbackDue;
    Vector2 _target;

    public ShowCoinWnd()
    {
        for (int i = 0; i < 3; i++)
        {
            int good = i;
            _starts[i] = () => StartGood(good);
            _arrivals[i] = () => OnGoodArrived(good);
            _vanish[i] = () => Vanish(good);
        }
        _onShowDone = OnShowDone;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "ShowCoinWnd";

    public override bool UseBatching() => false;

    /// <summary>The description shown as the title (for example "x20"), as handed over.</summary>
    public string? Text => _text;

    /// <summary>Where the pictures fly, in the window's units.</summary>
    public Vector2 Target => _target;

    /// <summary>Takes the callback and text for the next opening (replacing the previous ones).</summary>
    public void SetUp(Action<bool>? callback, string? text)
    {
        _callback = callback;
        _text = text;
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        MsgBus.PlayClipSound(OpenSound);
        _callbackDue = true;
        _target = root.RootToLocal(CoinIconPos);
        if (root.GetChild("title") is { } title) title.Text = _text ?? "";
        for (int i = 0; i < _goods.Length; i++)
        {
            var good = root.GetChild(GoodNames[i]);
            _goods[i] = good;
            good?.SetPivot(0.5f, 0.5f, asAnchor: true);
            _pending[i].Kill();
            _pending[i] = GTween.DelayedCall(StartDelays[i]).OnComplete(_starts[i]).Handle;
        }
        if (root.GetTransition("show") is { } show) show.Play(_onShowDone);
        else OnShowDone();
    }

    void StartGood(int i)
    {
        _pending[i] = default;
        if (_goods[i] is not { IsDisposed: false } good) return;
        good.TweenMove(_target, FlySeconds).SetEase(EaseType.QuadIn).OnComplete(_arrivals[i]);
        good.TweenResize(NearSizes[i], ShrinkSeconds).SetDelay(ShrinkDelay).OnComplete(_vanish[i]);
    }

    void Vanish(int i)
    {
        if (_goods[i] is { IsDisposed: false } good) good.TweenResize(Vector2.Zero, VanishSeconds);
    }

    void OnGoodArrived(int i)
    {
        MsgBus.PlayClipSound(CoinSound);
        MsgBus.SendInt2(MessageId.SetVibrator, VibrateKind, VibrateMs);
        if (CoinIcon is { IsDisposed: false } icon)
        {
            GTween.Kill(icon, TweenProperty.Scale);
            icon.TweenScale(new Vector2(1.8f), 0.1f).SetEase(EaseType.Linear).OnComplete(PulseBack, icon);
        }
        if (i == _goods.Length - 1) RunCallback();
    }

    void RunCallback()
    {
        if (!_callbackDue) return;
        _callbackDue = false;
        _callback?.Invoke(true);
        // What the counters show: coins still flying elsewhere stay out of it.
        MsgBus.SendInt(MessageId.RefashCoin, Session.CoinShop?.ShownCoins ?? MsgBus.GetCoin());
    }

    void OnShowDone() => Close();

    public override bool OnClose()
    {
        for (int i = 0; i < _pending.Length; i++)
        {
            _pending[i].Kill();
            _pending[i] = default;
        }
        bool result = base.OnClose();
        // Closed before the last picture landed: the opener still hears once, so its coins are never lost.
        RunCallback();
        return result;
    }
}
