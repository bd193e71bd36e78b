namespace Pelorin.Engine.Render3D;

/// <summary>Draws a world's cameras on one backend; headless it only counts.</summary>
internal interface ISceneRenderer
{
    void RenderCamera(World3D world, Camera camera);

    /// <summary>
    /// Cameras that draw into a texture, in drawing order, for this frame: drawn now, or (when
    /// <paramref name="mayWait"/>: no camera on screen draws models that could show those textures) when their
    /// texture is shown. A new frame forgets the ones of the last that nothing showed.
    /// </summary>
    void RenderTargets(World3D world, List<Camera> cameras, bool mayWait);

    /// <summary>Cameras with a texture that drew straight into the window since the last <see cref="RenderTargets"/>.</summary>
    int DrawnInPlace { get; }
    object? CreateTarget(int width, int height, bool smooth, out Texture texture, out bool flipY);
    void ReleaseTarget(RenderTexture target);
}

/// <summary>No GPU: cameras are "drawn" by counting what they would draw.</summary>
internal sealed class HeadlessSceneRenderer : ISceneRenderer
{
    public void RenderCamera(World3D world, Camera camera) { }
    public void RenderTargets(World3D world, List<Camera> cameras, bool mayWait) { }
    public int DrawnInPlace => 0;

    public object? CreateTarget(int width, int height, bool smooth, out Texture texture, out bool flipY)
    {
        texture = new Texture(width, height, 0);
        flipY = false;
        return null;
    }

    public void ReleaseTarget(RenderTexture target) => target.Texture.Disposed = true;
}
