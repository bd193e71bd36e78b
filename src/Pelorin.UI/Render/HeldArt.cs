using System.Numerics;

namespace Pelorin.UI.Render;

/// <summary>
/// The art a picture draws for its address, kept between frames: fetched again from the cache only when the pixel
/// scale steps, the grey look changes or the texture was released. Held as a field of its picture (a mutable struct,
/// so never copied out).
/// </summary>
internal struct HeldArt
{
    CachedArt? _art;
    float _scale;
    bool _gray;

    /// <summary>Drops the art (the address changed).</summary>
    public void Forget() => _art = null;

    /// <summary>The art for <paramref name="address"/> drawn through <paramref name="world"/> on a box whose
    /// longer side is <paramref name="longestSide"/>, or null when the cache has none.</summary>
    public CachedArt? Refresh(RenderContext rc, string address, in Matrix3x2 world, bool grayed, float longestSide)
    {
        float scale = RenderContext.PixelScale(world);
        float q = RenderContext.QuantizeScale(scale);
        if (_art == null || _scale != q || _gray != grayed || _art.Texture.Disposed)
        {
            _art = rc.Cache.Get(address, scale, grayed, longestSide);
            _scale = q;
            _gray = grayed;
        }
        return _art;
    }
}
