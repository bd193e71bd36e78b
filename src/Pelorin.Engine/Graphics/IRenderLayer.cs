namespace Pelorin.Engine.Graphics;

/// <summary>Something the host draws every frame, in ascending <see cref="Order"/> (3D scene, UI, overlays).</summary>
public interface IRenderLayer
{
    int Order { get; }
    void Render(IGraphics graphics);
}
