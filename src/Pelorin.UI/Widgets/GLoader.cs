/*
 * Draws one thing at a time in its box: a component it built, a texture handed over, or art looked
 * up by address. Setting an address or a texture clears the other sources, and DrawSelf tries them
 * in that order. Fit turns the fill mode into a rectangle; textures and plain art use it at each
 * draw, a component only when PlaceContent runs. The component is owned here and disposed on
 * change, while a texture is just let go.
 */
using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Widgets;

/// <summary>How a loader fits its content into its box.</summary>
public enum LoaderFill { None, Scale, ScaleMatchHeight, ScaleMatchWidth, ScaleFree, ScaleNoBorder }

/// <summary>
/// Shows content by address: a package image or icon ("ui://Icons/coin", "ui://Package/item"), a package
/// component (created inside the loader), a picture file ("file:///path/pic.png"), or a texture handed over.
/// </summary>
public class GLoader : GObject, IColorable
{
    string? _url;
    string? _resolved;
    Texture? _texture;
    /// <summary>
    /// Has no parent, so the loader itself passes drawing, updates, hit tests and disposal on to
    /// it.
    /// </summary>
    GComponent? _content;
    HeldArt _art;
    Color4 _color = Color4.White;

    public string? Url { get => _url; set => Icon = value; }

    public override string? Icon
    {
        get => _url;
        set
        {
            if (value == _url) return;
            _url = value;
            _texture = null;
            _art.Forget();
            ClearContent();
            _resolved = UIPackage.ResolveArtAddress(value);
            // An address that names no art may still name a component; a created object that is
            // not a GComponent counts as a failure and the loader stays empty.
            if (_resolved == null && value != null && value.StartsWith("ui://", StringComparison.Ordinal))
            {
                _content = UIPackage.CreateObjectFromUrl(value) as GComponent;
                if (_content == null) Log.Error($"UI: loader {Name} cannot show '{value}'");
                else { _content.Parent = null; PlaceContent(); }
            }
            UpdateGear(GearSlot.Icon);
        }
    }

    /// <summary>Shows a texture directly (a downloaded picture, a render target).</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            // Forgetting the address means that setting the same one later loads it again instead
            // of stopping at the equality check.
            _url = null;
            _resolved = null;
            _art.Forget();
            ClearContent();
        }
    }

    /// <summary>The component the loader created for a component address, or none.</summary>
    public GComponent? Component => _content;

    public LoaderFill Fill { get; set; } = LoaderFill.Scale;
    public bool AlignCenter { get; set; } = true;
    public Color4 Color { get => _color; set { _color = value; UpdateGear(GearSlot.Color); } }
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get; set; } = 1f;

    protected override void HandleSizeChanged() => PlaceContent();

    void ClearContent()
    {
        _content?.Dispose();
        _content = null;
    }

    void PlaceContent()
    {
        if (_content == null) return;
        var r = Fit(_content.SourceSize.X, _content.SourceSize.Y);
        _content.SetXY(r.X, r.Y);
        _content.SetScale(r.Width / MathF.Max(1, _content.Width), r.Height / MathF.Max(1, _content.Height));
    }

    /// <summary>Where content of natural size (w, h) goes in the box for the fill mode.</summary>
    RectangleF Fit(float w, float h)
    {
        if (w <= 0 || h <= 0) return new RectangleF(0, 0, Width, Height);
        // For a 200 by 100 box and 100 by 100 content, sx is 2 and sy is 1. Scale takes 1 and
        // centres at x 50; ScaleNoBorder takes 2 and overflows from y -50; ScaleFree has no case
        // and keeps both, stretching to 200 by 100.
        float sx = Width / w, sy = Height / h;
        switch (Fill)
        {
            case LoaderFill.Scale: sx = sy = MathF.Min(sx, sy); break;
            case LoaderFill.ScaleMatchHeight: sx = sy; break;
            case LoaderFill.ScaleMatchWidth: sy = sx; break;
            case LoaderFill.ScaleNoBorder: sx = sy = MathF.Max(sx, sy); break;
            case LoaderFill.None: sx = sy = 1f; break;
        }
        float cw = w * sx, ch = h * sy;
        float x = AlignCenter ? (Width - cw) / 2f : 0f, y = AlignCenter ? (Height - ch) / 2f : 0f;
        return new RectangleF(x, y, cw, ch);
    }

    internal override void DrawSelf(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed)
    {
        var tint = RenderContext.Multiply(grayed ? new Color4(150, 150, 150) : _color, alpha);
        if (_content != null)
        {
            _content.Draw(rc, world, alpha, grayed);
            return;
        }
        if (_texture != null)
        {
            // The texture may be disposed elsewhere while it is still set here; it is then dropped
            // and nothing is drawn.
            if (_texture.Disposed) { _texture = null; return; }
            var box = Fit(_texture.Width, _texture.Height);
            rc.DrawTexture(_texture, new RectangleF(0, 0, _texture.Width, _texture.Height), box, world, tint);
            return;
        }
        if (_resolved == null || Width <= 0 || Height <= 0) return;
        if (_art.Refresh(rc, _resolved, world, grayed, MathF.Max(Width, Height)) is not { } art) return;
        // Nine-slice skins fill the whole box. Fit has already settled the shape of other art, so
        // DrawArt is told not to keep the aspect again, which would undo ScaleFree.
        var place = art.NineSlice ? new RectangleF(0, 0, Width, Height) : Fit(art.Texture.Width, art.Texture.Height);
        GImage.DrawArt(rc, art, place, world, RenderContext.Multiply(_color, alpha), FillMethod, FillAmount, false);
    }

    internal override void Update(float deltaTime) => _content?.Update(deltaTime);

    internal override GObject? HitTest(Vector2 global, in Matrix3x2 parentSpace)
    {
        var self = base.HitTest(global, parentSpace);
        if (self == null || _content == null) return self;
        // The component is asked only for points that hit the loader itself; where none of its
        // parts is hit, the loader answers.
        return _content.HitTest(global, LocalMatrix() * parentSpace) ?? self;
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }
}
