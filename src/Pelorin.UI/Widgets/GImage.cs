using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Widgets;

/// <summary>How an image fills its box: all of it, or a part that grows from one side (progress bars).</summary>
public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// A picture: an icon ("ui://Icons/coin"), a nine-slice skin ("skin://panel"), a package image or a picture file,
/// tinted by <see cref="Color"/> and optionally filled partly.
/// </summary>
public class GImage : GObject, IColorable
{
    string? _address;
    string? _resolved;
    Color4 _color = Color4.White;
    HeldArt _art;

    /// <summary>The picture's address; skins stretch by nine-slice, icons keep their aspect.</summary>
    public override string? Icon
    {
        get => _address;
        set
        {
            if (value == _address) return;
            _address = value;
            _resolved = UIPackage.ResolveArtAddress(value);
            _art.Forget();
            UpdateGear(GearSlot.Icon);
        }
    }

    public Color4 Color { get => _color; set { _color = value; UpdateGear(GearSlot.Color); } }

    public FillMethod FillMethod { get; set; }

    /// <summary>Filled part, 0..1, from the left (horizontal) or the bottom (vertical).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keeps an icon's aspect inside the box (on by default); skins always stretch.</summary>
    public bool KeepAspect { get; set; } = true;

    internal override void DrawSelf(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed)
    {
        if (_resolved == null || Width <= 0 || Height <= 0) return;
        if (_art.Refresh(rc, _resolved, world, grayed, MathF.Max(Width, Height)) is not { } art) return;
        DrawArt(rc, art, new RectangleF(0, 0, Width, Height), world, RenderContext.Multiply(_color, alpha), FillMethod, FillAmount, KeepAspect);
    }

    internal static void DrawArt(RenderContext rc, CachedArt art, RectangleF box, in Matrix3x2 world, Color4 tint,
        FillMethod fill, float amount, bool keepAspect)
    {
        var tex = art.Texture;
        amount = Math.Clamp(amount, 0f, 1f);
        if (art.NineSlice)
        {
            if (fill == FillMethod.Horizontal) box.Width *= amount;
            else if (fill == FillMethod.Vertical) { float h = box.Height * amount; box.Y += box.Height - h; box.Height = h; }
            if (box.Width <= 0.5f || box.Height <= 0.5f) return;
            rc.DrawNineSlice(tex, art.Insets, art.PixelScale, box, world, tint);
            return;
        }
        if (keepAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = MathF.Min(box.Width / tex.Width, box.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            box = new RectangleF(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
        }
        var src = new RectangleF(0, 0, tex.Width, tex.Height);
        if (fill == FillMethod.Horizontal) { src.Width *= amount; box.Width *= amount; }
        else if (fill == FillMethod.Vertical)
        {
            float sh = src.Height * amount, bh = box.Height * amount;
            src.Y += src.Height - sh; src.Height = sh;
            box.Y += box.Height - bh; box.Height = bh;
        }
        if (src.Width <= 0 || src.Height <= 0) return;
        rc.DrawTexture(tex, src, box, world, tint);
    }
}
