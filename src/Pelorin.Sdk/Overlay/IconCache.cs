/*
 * Paints a named icon at the pixel size it is drawn at, then reuses that texture until another
 * graphics object is passed in or the cache is disposed.
 */
using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.Sdk.Overlay;

/// <summary>The UI toolkit's painted icons as textures, made once per name and pixel size.</summary>
internal sealed class IconCache : IDisposable
{
    readonly Dictionary<(string Name, int Pixels), Texture> _textures = new();
    IGraphics? _graphics;

    public void Draw(IGraphics g, string name, RectangleF dest)
    {
        // The longer side decides, never below 8: a 20 by 31.7 box gives 32.
        int px = Math.Max(8, (int)MathF.Round(MathF.Max(dest.Width, dest.Height)));
        // DropAll must run before the assignment, because it destroys the textures through the old
        // graphics object.
        if (!ReferenceEquals(g, _graphics)) { DropAll(); _graphics = g; }
        if (!_textures.TryGetValue((name, px), out var tex))
        {
            try
            {
                var (w, h, rgba) = IconPainter.Render(name, px);
                tex = g.CreateTexture(w, h, rgba);
            }
            catch (Exception ex)
            {
                Log.Exception("SDK overlay icon " + name, ex);
                // A failed icon is stored as one transparent pixel, so later draws neither paint
                // nor log again.
                tex = g.CreateTexture(1, 1, new byte[4]);
            }
            _textures[(name, px)] = tex;
        }
        g.DrawTexture(tex, new RectangleF(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Color4.White);
    }

    void DropAll()
    {
        if (_graphics != null)
            foreach (var t in _textures.Values) _graphics.DestroyTexture(t);
        _textures.Clear();
    }

    public void Dispose() => DropAll();
}
