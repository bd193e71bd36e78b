using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Draws a flash material with the toolkit's own parts: a clipped overlay on the image holding a soft white band
/// (three layered strips, brightest in the middle) that is tweened across the image and rests between sweeps.
/// </summary>
internal sealed class FlashSweep
{
    static readonly Action<object?> SweepDone = static s => ((FlashSweep)s!).Rest();
    static readonly Action<object?> RestDone = static s => ((FlashSweep)s!).Sweep();

    readonly GComponent _overlay;
    readonly GComponent _band;
    readonly float _reach;
    TweenHandle _tween;
    bool _detached;

    FlashSweep(GComponent overlay, GComponent band, float reach, FlashMaterial material)
    {
        _overlay = overlay;
        _band = band;
        _reach = reach;
        Material = material;
    }

    public FlashMaterial Material { get; }
    public bool IsAlive => !_detached && !_overlay.IsDisposed;

    public static FlashSweep? Attach(GObject image, FlashMaterial m)
    {
        var parent = image.Parent;
        if (parent == null || TweenManager.Current == null) return null;
        float w = image.Width, h = image.Height;
        var overlay = new GComponent { Name = image.Name + "_flash", Touchable = false, ClipChildren = true };
        overlay.SetSize(w, h);
        overlay.SetXY(image.PivotAsAnchor ? image.X - image.Pivot.X * w : image.X, image.PivotAsAnchor ? image.Y - image.Pivot.Y * h : image.Y);
        parent.AddChildAt(overlay, parent.GetChildIndex(image) + 1);
        overlay.AddRelation(image, RelationType.LeftLeft);
        overlay.AddRelation(image, RelationType.TopTop);
        overlay.AddRelation(image, RelationType.Size);

        float diag = MathF.Sqrt(w * w + h * h);
        // "_Width" is the band's half-width as a share of the image; the band is drawn soft-edged.
        float core = MathF.Max(4f, m.Width * 2f * diag);
        var band = new GComponent { Name = "band", Touchable = false };
        band.SetSize(core * 3f, diag * 1.6f);
        band.SetPivot(0.5f, 0.5f, asAnchor: true);
        AddStrip(band, core * 3f, 0.16f, m.FlashColor);
        AddStrip(band, core * 1.8f, 0.26f, m.FlashColor);
        AddStrip(band, core, 0.55f, m.FlashColor);
        band.Rotation = m.Angle - 90;
        overlay.AddChild(band);
        float reach = diag / 2f + core * 2f;
        var sweep = new FlashSweep(overlay, band, reach, m);
        sweep.Sweep();
        return sweep;
    }

    static void AddStrip(GComponent band, float width, float alpha, Vector4 color)
    {
        var strip = new GGraph { Touchable = false, Shape = GraphShape.Rect, Color = Color4.FromVector(color), Alpha = alpha };
        strip.SetSize(width, band.Height);
        strip.SetXY((band.Width - width) / 2f, 0);
        band.AddChild(strip);
    }

    void Sweep()
    {
        if (!IsAlive) return;
        // The band travels along the image's width through its centre, from well outside one side to the other.
        float cx = _overlay.Width / 2f, cy = _overlay.Height / 2f;
        _band.SetXY(cx - _reach, cy);
        _tween = _band.TweenMoveX(cx + _reach, MathF.Max(0.05f, Material.LoopTime)).SetEase(EaseType.Linear)
            .OnComplete(SweepDone, this).Handle;
    }

    void Rest()
    {
        if (!IsAlive) return;
        _tween = GTween.DelayedCall(MathF.Max(0f, Material.Interval)).OnComplete(RestDone, this).Handle;
    }

    public void Detach()
    {
        _detached = true;
        _tween.Kill();
        _overlay.Dispose();
    }
}
