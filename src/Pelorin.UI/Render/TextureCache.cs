using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.UI.Render;

/// <summary>A painted picture ready to draw: its texture, nine-slice insets in pixels and the scale it was painted at.</summary>
public sealed class CachedArt(Texture texture, SliceInsets insets, float pixelScale, bool nineSlice)
{
    public Texture Texture { get; } = texture;
    public SliceInsets Insets { get; } = insets;
    public float PixelScale { get; } = pixelScale;
    public bool NineSlice { get; } = nineSlice;
}

/// <summary>
/// Textures of icons, skins and picture files, painted once per name and pixel scale and shared by every object
/// that shows them. Grey variants are desaturated copies. Lookups happen when a look changes, not every frame.
/// </summary>
public sealed class TextureCache
{
    /// <summary>The address prefix of the painted icons ("ui://Icons/coin").</summary>
    public const string IconPrefix = "ui://Icons/";

    readonly Dictionary<(string Name, int Scale, bool Gray), CachedArt?> _entries = new();
    IGraphics? _graphics;

    internal void Bind(IGraphics graphics)
    {
        if (_graphics == graphics) return;
        Clear();
        _graphics = graphics;
    }

    public int Count => _entries.Count;

    /// <summary>Art for an address ("ui://Icons/coin", "skin://button:blue:pressed", "file:///abs/pic.png") at a pixel scale.</summary>
    public CachedArt? Get(string address, float pixelScale, bool gray, float iconDesignSize = 64)
    {
        if (_graphics == null || string.IsNullOrEmpty(address)) return null;
        float q = RenderContext.QuantizeScale(pixelScale);
        bool isIcon = address.StartsWith(IconPrefix, StringComparison.Ordinal);
        // Icons are square pictures: key them by their pixel size rather than the scale.
        int scaleKey = isIcon ? Math.Max(4, (int)MathF.Ceiling(iconDesignSize * q)) : (int)(q * 1000f);
        var key = (address, scaleKey, gray);
        if (_entries.TryGetValue(key, out var art)) return art;
        art = Make(address, q, scaleKey, gray);
        _entries[key] = art;
        return art;
    }

    CachedArt? Make(string address, float scale, int iconPixels, bool gray)
    {
        try
        {
            if (address.StartsWith(IconPrefix, StringComparison.Ordinal))
            {
                var (w, h, rgba) = IconPainter.Render(address[IconPrefix.Length..], iconPixels);
                return Upload(w, h, rgba, default, iconPixels / 64f, false, gray);
            }
            if (address.StartsWith(SkinAddress.Prefix, StringComparison.Ordinal))
            {
                var skin = SkinAddress.Paint(address[SkinAddress.Prefix.Length..], scale);
                return skin == null ? null : Upload(skin.Width, skin.Height, skin.Rgba, skin.Insets, scale, true, gray);
            }
            if (address.StartsWith("file://", StringComparison.Ordinal))
            {
                var pic = PictureFile.Load(address["file://".Length..]);
                return pic == null ? null : Upload(pic.Value.W, pic.Value.H, pic.Value.Rgba, default, 1f, false, gray);
            }
        }
        catch (Exception ex) { Log.Exception($"UI art {address}", ex); }
        return null;
    }

    CachedArt Upload(int w, int h, byte[] rgba, SliceInsets insets, float scale, bool nine, bool gray)
    {
        if (gray) Desaturate(rgba);
        var tex = _graphics!.CreateTexture(w, h, rgba.AsSpan(0, w * h * 4));
        return new CachedArt(tex, insets, scale, nine);
    }

    static void Desaturate(byte[] rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int l = (rgba[i] * 77 + rgba[i + 1] * 150 + rgba[i + 2] * 29) >> 8;
            byte v = (byte)(l * 3 / 4 + 48);
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
        }
    }

    /// <summary>Destroys every texture (screen change of backend, tests).</summary>
    public void Clear()
    {
        if (_graphics != null)
            foreach (var art in _entries.Values) if (art != null) _graphics.DestroyTexture(art.Texture);
        _entries.Clear();
    }
}
