using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>Where the game window shows the scene: its graph "_Root" (size in UI units) taking a texture.</summary>
public interface IRenderImageHolder
{
    float Width { get; }
    float Height { get; }

    /// <summary>Shows the texture filling the holder; GPU targets are stored bottom-up, so <paramref name="flipY"/> says to flip.</summary>
    void SetNativeTexture(Texture? texture, bool flipY);
}

/// <summary>
/// On the puzzle scene's render camera: renders the scene every frame into a texture the size of the game
/// window's graph, cleared to the floor's lighter tile colour, so the window shows the 3D scene inside its UI.
/// </summary>
public sealed class RunManRenderTexture : Component
{
    public static RunManRenderTexture? _inst => GameSession.Current.RenderTexture;

    public Camera? _camera;
    public int _width;
    public int _height;
    public RenderTexture? _renderTexture;
    public IRenderImageHolder? _image;

    // The session of this component's host, from its wake on.
    GameSession? _session;

    protected override void Awake()
    {
        _session = GameSession.Of(Host);
        _session.RenderTexture = this;
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_session?.RenderTexture == this) _session.RenderTexture = null;
        _renderTexture?.Release();
    }

    /// <summary>Shows the scene in the game window's graph.</summary>
    public void SetRenderImage(GGraph holder) => SetRenderImage(new GraphImage(holder));

    /// <summary>
    /// Makes a texture for the holder and shows it there. The holder measures in UI units; the texture is made in
    /// the screen pixels they cover (times the UI scale), so it is drawn one texel per pixel: sharp, and no larger
    /// than the screen needs.
    /// </summary>
    public void SetRenderImage(IRenderImageHolder holder)
    {
        _image = holder;
        float scale = UIConfig.ContentScaleFactor > 0 ? UIConfig.ContentScaleFactor : 1f;
        var texture = SetRenderSize((int)(holder.Width * scale), (int)(holder.Height * scale));
        holder.SetNativeTexture(texture?.Texture, texture?.FlipY ?? false);
    }

    /// <summary>
    /// Makes the texture again when the holder's size in pixels changed (the desktop window was resized, or turned
    /// from portrait to landscape), so the picture keeps the holder's shape; nothing happens otherwise.
    /// </summary>
    public void FollowHolderSize()
    {
        if (_image == null) return;
        float scale = UIConfig.ContentScaleFactor > 0 ? UIConfig.ContentScaleFactor : 1f;
        int width = (int)(_image.Width * scale), height = (int)(_image.Height * scale);
        if (width == _width && height == _height) return;
        SetRenderImage(_image);
    }

    /// <summary>Makes (or keeps, when the size is unchanged) the texture the camera draws into.</summary>
    public RenderTexture? SetRenderSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (_renderTexture != null && _width == width && _height == height && _renderTexture.IsCreated) return _renderTexture;
        _renderTexture?.Release();
        _width = width;
        _height = height;
        // Made in the pixels it covers, so it is drawn one texel per pixel: sampled sharp, the same picture for less.
        _renderTexture = new RenderTexture(Host, width, height, 24, smooth: false);
        // The camera takes the texture's shape at once, not at its first render: points placed before then (the
        // tutorial's finger on the first frame) are mapped with the aspect the player will see, not the window's.
        if (_camera != null) _camera.TargetTexture = _renderTexture;
        return _renderTexture;
    }

    public void SetOrthographicSize(float size)
    {
        if (_camera != null) _camera.OrthographicSize = size;
    }

    /// <summary>Renders once per frame into the texture; the world's render pass draws it before the screen.</summary>
    protected override void LateUpdate()
    {
        if (_camera == null || _renderTexture == null || !_renderTexture.IsCreated) return;
        _camera.TargetTexture = _renderTexture;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        // The floor's lighter tile colour: the floor mesh draws only the darker tiles on it.
        _camera.BackgroundColor = PuzzleScene.FloorA;
        _camera.Render();
    }

    sealed class GraphImage(GGraph graph) : IRenderImageHolder
    {
        public float Width => graph.Width;
        public float Height => graph.Height;

        public void SetNativeTexture(Texture? texture, bool flipY) => graph.SetNativeTexture(texture, flipY);
    }
}
