using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The tap effect shown at every click (pooled): component "fasan" of "UtilsPkg" with its "show" transition, on
/// render layer 8, on top of the UI root. Released to its pool a second after it starts; it stays where it is
/// until it is reused.
/// </summary>
public sealed class FaSan : IPoolable
{
    public const int RenderLayer = 8;
    public const float LifeSeconds = 1f;

    static readonly Action<object?> Expire = static s => PoolManager.Release((FaSan)s!);

    GComponent? _effect;
    Transition? _show;

    public Type _PoolType => typeof(FaSan);
    public bool _Reseted { get; set; }

    public GComponent? Effect => _effect;

    /// <summary>Plays the tap effect at (x, y) in UI root units; z is kept for the scene layer's depth and unused by the UI.</summary>
    public static FaSan? Spawn(float x, float y, float z)
    {
        var root = GRoot.Instance;
        if (root == null || TweenManager.Current == null) return null;
        var f = PoolManager.Get<FaSan>();
        if (!f.EnsureEffect()) { PoolManager.Release(f); return null; }
        var e = f._effect!;
        e.SetXY(x, y);
        e.Touchable = false;
        f._show?.Play();
        root.AddChild(e);
        GTween.DelayedCall(LifeSeconds).OnComplete(Expire, f);
        return f;
    }

    bool EnsureEffect()
    {
        if (_effect is { IsDisposed: false }) return true;
        if (UIPackage.CreateObject(UtilsPackageLoader.PackageName, "fasan") is not GComponent e) return false;
        e.SetPivot(0.5f, 0.5f, asAnchor: true);
        UiUtils.SetLayerRecursive(e, RenderLayer);
        _effect = e;
        _show = e.GetTransition("show");
        return true;
    }

    public void Reset() { }

    public void Dispose()
    {
        _effect?.Dispose();
        _effect = null;
    }
}
