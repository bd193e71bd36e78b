namespace Pelorin.Engine.Render3D;

/// <summary>
/// An off-screen colour target with a depth buffer (32-bit RGBA colour, bilinear unless made sharp, no mipmaps). On the window
/// backend it is a GPU framebuffer whose colour the UI can draw through <see cref="Texture"/>; headless it only
/// has a size. GPU render targets are stored bottom-up: when <see cref="FlipY"/> is true a drawer uses a negative
/// source height to show it upright.
/// </summary>
public sealed class RenderTexture
{
    readonly ISceneRenderer _renderer;

    /// <param name="smooth">
    /// Bilinear sampling; a texture drawn one texel per pixel looks the same without it, and a software
    /// rasteriser reads one texel per pixel instead of four.
    /// </param>
    public RenderTexture(EngineHost host, int width, int height, int depthBits = 24, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Smooth = smooth;
        _renderer = World3D.Of(host).Renderer;
        Native = _renderer.CreateTarget(width, height, smooth, out var texture, out var flip);
        Texture = texture;
        FlipY = flip;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool Smooth { get; }

    /// <summary>The colour buffer as a texture the UI can draw.</summary>
    public Texture Texture { get; }

    /// <summary>The colour rows are stored bottom-up (draw with a negative source height).</summary>
    public bool FlipY { get; }

    public bool IsCreated => !Texture.Disposed;

    internal object? Native { get; }

    /// <summary>Frees the GPU target; cameras that still point at it skip drawing.</summary>
    public void Release()
    {
        if (Texture.Disposed) return;
        _renderer.ReleaseTarget(this);
    }
}
