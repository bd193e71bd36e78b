using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI.Text;

namespace Pelorin.Sdk.Overlay;

/// <summary>
/// Texts of the SDK screens, rasterised once by the UI toolkit's text engine and kept as textures; a text is
/// laid out again only when the pixel scale changes (a resized window). Knows whether a raster has any ink,
/// so a caller can fall back to drawn shapes when no font is available.
/// </summary>
internal sealed class TextCache : IDisposable
{
    readonly EngineHost _host;
    readonly Dictionary<(string Text, TextStyle Style), Entry> _entries = new();
    IGraphics? _graphics;
    TextEngine? _ownEngine;
    bool _engineFailed;

    public TextCache(EngineHost host) => _host = host;

    TextEngine? Engine
    {
        get
        {
            if (TextEngine.Shared != null) return TextEngine.Shared;
            if (_ownEngine != null || _engineFailed) return _ownEngine;
            try { _ownEngine = new TextEngine(Path.Combine(_host.Resources.ContentRoot, "fonts")); }
            catch (Exception ex)
            {
                _engineFailed = true;
                Log.Exception("SDK overlay text engine", ex);
            }
            return _ownEngine;
        }
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its centre (or, for a left- or right-aligned style, that side's middle) at
    /// <paramref name="anchor"/>. Answers whether anything visible was drawn.
    /// </summary>
    public bool Draw(IGraphics g, string text, TextStyle style, Vector2 anchor, float scale, float alpha = 1f)
    {
        var e = Get(g, text, style, scale);
        if (e == null || !e.Ink) return false;
        float w = e.Texture.Width, h = e.Texture.Height;
        float x = style.Align switch { TextAlign.Left => anchor.X, TextAlign.Right => anchor.X - w, _ => anchor.X - w / 2 };
        g.DrawTexture(e.Texture, new RectangleF(0, 0, w, h), new RectangleF(x, anchor.Y - h / 2, w, h), Vector2.Zero, 0,
            Color4.White.WithAlpha(alpha));
        return true;
    }

    /// <summary>The drawn width of <paramref name="text"/> in pixels, 0 when it cannot be drawn.</summary>
    public float Width(IGraphics g, string text, TextStyle style, float scale) => Get(g, text, style, scale)?.Texture.Width ?? 0;

    Entry? Get(IGraphics g, string text, TextStyle style, float scale)
    {
        if (!ReferenceEquals(g, _graphics)) { DropAll(); _graphics = g; }
        if (_entries.TryGetValue((text, style), out var e) && MathF.Abs(e.Scale - scale) < 0.01f) return e;
        var engine = Engine;
        if (engine == null) return null;
        if (e != null) g.DestroyTexture(e.Texture);
        try
        {
            var raster = engine.Render(text, style, 0, 0, 0, scale, rich: false);
            var pixels = raster.Pixels;
            bool ink = false;
            for (int i = 3; i < pixels.Length; i += 4) if (pixels[i] != 0) { ink = true; break; }
            var tex = g.CreateTexture(raster.PixelWidth, raster.PixelHeight, pixels);
            e = new Entry(tex, scale, ink);
        }
        catch (Exception ex)
        {
            Log.Exception("SDK overlay text", ex);
            e = new Entry(g.CreateTexture(1, 1, new byte[4]), scale, false);
        }
        _entries[(text, style)] = e;
        return e;
    }

    void DropAll()
    {
        if (_graphics != null)
            foreach (var e in _entries.Values) _graphics.DestroyTexture(e.Texture);
        _entries.Clear();
    }

    public void Dispose()
    {
        DropAll();
        _ownEngine?.Dispose();
    }

    sealed record Entry(Texture Texture, float Scale, bool Ink);
}
