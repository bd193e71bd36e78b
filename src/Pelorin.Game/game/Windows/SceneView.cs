using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The game window's graph that shows the scene, and the mapping between it and the world. Taps and tutorial marks
/// go through the camera whose picture the graph shows (the render camera, falling back to the main camera), scaled
/// from the graph's box to the camera's pixels, so what a tap hits is exactly what the player sees under it on any
/// window shape. Engine pixels count from the top-left like UI units, so no y flip is needed.
/// </summary>
public sealed class SceneView : IRenderImageHolder
{
    readonly GGraph _graph;

    public SceneView(GGraph graph) => _graph = graph;

    public GGraph Graph => _graph;

    public float Width => _graph.Width;
    public float Height => _graph.Height;

    public void SetNativeTexture(Texture? texture, bool flipY) => _graph.SetNativeTexture(texture, flipY);

    static Camera? ViewCamera => RunManRenderTexture._inst?._camera ?? Camera.main;

    /// <summary>The ray through a point of the viewport (UI global pixels), or none without a camera.</summary>
    public bool TryRay(Vector2 global, out Ray ray)
    {
        ray = default;
        var cam = ViewCamera;
        if (cam == null || _graph.Width <= 0 || _graph.Height <= 0) return false;
        var local = _graph.GlobalToLocal(global);
        var pixel = new Vector2(local.X / _graph.Width * cam.PixelWidth, local.Y / _graph.Height * cam.PixelHeight);
        ray = cam.ScreenPointToRay(pixel);
        return true;
    }

    /// <summary>Where a world point appears, in UI root units.</summary>
    public Vector2 WorldToRoot(Vector3 world)
    {
        var cam = ViewCamera;
        if (cam == null) return Vector2.Zero;
        var screen = cam.WorldToScreenPoint(world);
        var local = new Vector2(screen.X / cam.PixelWidth * _graph.Width, screen.Y / cam.PixelHeight * _graph.Height);
        return _graph.LocalToRoot(local);
    }
}
