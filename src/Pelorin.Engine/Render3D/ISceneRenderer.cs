namespace Pelorin.Engine.Render3D;

/// <summary>Draws a world's cameras on one backend; headless it only counts.</summary>
internal interface ISceneRenderer
{
    void RenderCamera(World3D world, Camera camera);
    object? CreateTarget(int width, int height, bool smooth, out Texture texture, out bool flipY);
    void ReleaseTarget(RenderTexture target);
}

/// <summary>No GPU: cameras are "drawn" by counting what they would draw.</summary>
internal sealed class HeadlessSceneRenderer : ISceneRenderer
{
    public void RenderCamera(World3D world, Camera camera) { }

    public object? CreateTarget(int width, int height, bool smooth, out Texture texture, out bool flipY)
    {
        texture = new Texture(width, height, 0);
        flipY = false;
        return null;
    }

    public void ReleaseTarget(RenderTexture target) => target.Texture.Disposed = true;
}
