namespace Pelorin.Engine.Graphics;

/// <summary>A GPU texture (or, headless, just its size). Created and destroyed through <see cref="IGraphics"/>.</summary>
public sealed class Texture
{
    internal Texture(int width, int height, uint id)
    {
        Width = width;
        Height = height;
        Id = id;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend handle; 0 on the headless backend.</summary>
    public uint Id { get; }

    public bool Disposed { get; internal set; }
}
