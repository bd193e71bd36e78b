using System.Drawing;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The desktop's screen brightness: a translucent black rectangle over the whole window, drawn above every
/// other layer. Brightness 1 draws nothing; lower values darken, but never to full black, so the game stays visible.
/// </summary>
public sealed class DimmingOverlay : IRenderLayer
{
    /// <summary>Above the scene, the UI and every overlay.</summary>
    public const int LayerOrder = 1_000_000;

    /// <summary>How dark brightness 0 gets.</summary>
    public const float MaxDarkness = 0.85f;

    readonly EngineHost _host;
    Color4 _color = Color4.Transparent;

    public DimmingOverlay(EngineHost host) => _host = host;

    public int Order => LayerOrder;

    /// <summary>Whether the overlay is on the host's render list.</summary>
    public bool Active { get; private set; }

    /// <summary>The overlay's opacity, 0 when the normal brightness is in effect.</summary>
    public float Darkness { get; private set; }

    /// <summary>0 to 1 dims to that brightness; a negative value restores the normal brightness.</summary>
    public void SetBrightness(float value)
    {
        if (value < 0)
        {
            Darkness = 0;
            if (Active) _host.RemoveRenderLayer(this);
            Active = false;
            return;
        }
        Darkness = (1f - Math.Clamp(value, 0f, 1f)) * MaxDarkness;
        _color = Color4.Black.WithAlpha(Darkness);
        if (!Active) _host.AddRenderLayer(this);
        Active = true;
    }

    public void Render(IGraphics graphics)
    {
        if (Darkness <= 0) return;
        graphics.FillRect(new RectangleF(0, 0, _host.ScreenWidth, _host.ScreenHeight), _color);
    }
}
