using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A floating text that pops up, drifts 70 units and fades away (pooled). Made from "HitTxt" of "UtilsPkg"; its
/// four fields "title1".."title4" are the four text styles.
/// </summary>
public sealed class PopTxt : IPoolable
{
    public const float DriftDistance = 70f;

    static readonly Action<object?> FadeDone = static s => ((PopTxt)s!).OnFaded();
    static readonly Action<object?> HoldDone = static s => ((PopTxt)s!).OnHeld();
    static readonly string[] FieldNames = ["title1", "title2", "title3", "title4"];

    readonly GTextField?[] _fields = new GTextField?[4];
    GComponent? _label;
    float _holdTime;

    public Type _PoolType => typeof(PopTxt);
    public bool _Reseted { get; set; }

    /// <summary>The label component (made on first use).</summary>
    public GComponent? Label => _label;

    /// <summary>Shows <paramref name="text"/> at (x, y) in <paramref name="parent"/>; style 1–3 pick "title1"–"title3", any other "title4";
    /// an odd direction drifts up, an even one down.</summary>
    public static PopTxt? Pop(float x, float y, string text, float holdTime, int style, GComponent? parent, int direction)
    {
        parent ??= GRoot.Instance;
        if (parent == null) return null;
        var p = PoolManager.Get<PopTxt>();
        if (!p.EnsureLabel()) { PoolManager.Release(p); return null; }
        p.Play(x, y, text, holdTime, style, parent, direction);
        return p;
    }

    /// <summary>The standard toast: the localized text of <paramref name="key"/> at the usable screen's centre.</summary>
    public static PopTxt? Toast(string key) => ToastText(UILocalization.Lookup(key));

    /// <summary>The standard toast with a text that is already in the player's language.</summary>
    public static PopTxt? ToastText(string text)
    {
        var c = ScreenMetrics.UiCenter;
        var root = GRoot.Instance;
        if (c == Vector2.Zero && root != null) c = new Vector2(root.Width / 2f, root.Height / 2f);
        return Pop(c.X, c.Y, text, 0.5f, 1, root, 1);
    }

    bool EnsureLabel()
    {
        if (_label is { IsDisposed: false }) return true;
        if (UIPackage.CreateObject(UtilsPackageLoader.PackageName, "HitTxt") is not GComponent label) return false;
        label.Touchable = false;
        label.SetPivot(0.5f, 0.5f, asAnchor: true);
        for (int i = 0; i < FieldNames.Length; i++) _fields[i] = label.GetChild(FieldNames[i]) as GTextField;
        _label = label;
        return true;
    }

    void Play(float x, float y, string text, float holdTime, int style, GComponent parent, int direction)
    {
        var label = _label!;
        _holdTime = holdTime;
        parent.AddChild(label);
        label.SetXY(x, y);
        label.Alpha = 1f;
        label.SetScale(0f, 0f);
        int field = style is >= 1 and <= 3 ? style - 1 : 3;
        if (_fields[field] is { } f) f.Text = text;
        label.TweenScale(Vector2.One, 0.22f).SetDelay(0.1f).SetEase(EaseType.CircOut);
        label.TweenMoveY(direction % 2 != 0 ? y - DriftDistance : y + DriftDistance, 1.7f);
        label.TweenFade(0f, 0.95f).SetDelay(0.75f).OnComplete(FadeDone, this);
    }

    void OnFaded() => GTween.DelayedCall(_holdTime).OnComplete(HoldDone, this);

    void OnHeld()
    {
        if (_label is { IsDisposed: false }) PoolManager.Release(this);
    }

    public void Reset()
    {
        if (_label == null) return;
        (_label.Root?.Tweens ?? TweenManager.Current)?.Kill(_label);
        _label.RemoveFromParent();
        _label.SetXY(-5000f, -5000f);
        for (int i = 0; i < _fields.Length; i++) if (_fields[i] is { } f) f.Text = "";
    }

    public void Dispose()
    {
        _label?.Dispose();
        _label = null;
    }
}
