using System.Numerics;
using System.Runtime.CompilerServices;
using Pelorin.Engine;
using Pelorin.UI.Text;

namespace Pelorin.UI.Core;

/// <summary>
/// The top of the UI tree and its render layer (order 100). Each frame it fits the design to the window (content
/// scale, pillarbox), turns the host's pointer, wheel and keys into UI events, steps tweens on the UI clock (the
/// host's game clock) and updates widgets; then it draws. Tests click by path through the same input path.
/// </summary>
public sealed partial class GRoot : GComponent, IRenderLayer
{
    readonly RenderContext _rc;
    readonly List<Texture> _releasedTextures = new();
    EngineHost? _host;
    IGraphics? _graphics;
    int _screenW, _screenH;
    bool _cacheStale;

    public GRoot(IFrameClock clock, IGraphics? graphics = null)
    {
        Name = "GRoot";
        Clock = clock;
        Tweens = new TweenManager(clock);
        TweenManager.Current = Tweens;
        Cache = new TextureCache();
        _rc = new RenderContext(graphics ?? NullGraphics.Instance, Cache);
        _graphics = graphics;
        if (graphics != null) Cache.Bind(graphics);
        Instance = this;
        ApplyScreen(UIConfig.DesignWidth, UIConfig.DesignHeight);
    }

    /// <summary>The root the game reaches for (set by the last root created).</summary>
    public static GRoot? Instance { get; private set; }

    // The root installed on each host, so code holding a host (or an object on the tree) finds its own root
    // whichever root was made last.
    static readonly ConditionalWeakTable<EngineHost, GRoot> s_byHost = new();

    /// <summary>The root installed on <paramref name="host"/>, or null while none is.</summary>
    public static GRoot? Of(EngineHost? host) => host != null && s_byHost.TryGetValue(host, out var root) ? root : null;

    /// <summary>The host this root was installed on; null for a root made by hand or after <see cref="Uninstall"/>.</summary>
    public EngineHost? InstalledHost => _host;

    public int Order => 100;
    public IFrameClock Clock { get; }
    public TweenManager Tweens { get; }
    public TextureCache Cache { get; }
    public UIViewport Viewport { get; private set; }

    /// <summary>Colour of the calm sides when the window is wider than the portrait game.</summary>
    public Color4 BackdropColor { get; set; } = new(0x2B, 0x3A, 0x55);

    /// <summary>Whether labels rasterise text (on with a window; headless only layout and measuring run).</summary>
    public bool RasterizeText { get => _rc.RasterizeText; set => _rc.RasterizeText = value; }

    /// <summary>Creates the root on a host: registers the render layer and updates after the scene each frame.</summary>
    public static GRoot Install(EngineHost host)
    {
        TextEngine.Shared ??= new TextEngine(Path.Combine(host.Resources.ContentRoot, "fonts"));
        UIPackage.Resources = host.Resources;
        var root = new GRoot(host.Clock, host.Backend.Graphics) { _host = host };
        root.RasterizeText = !host.Backend.IsHeadless;
        root.ApplyScreen(host.ScreenWidth, host.ScreenHeight);
        host.AddRenderLayer(root);
        host.FrameUpdated += root.OnFrame;
        s_byHost.AddOrUpdate(host, root);
        return root;
    }

    /// <summary>Detaches from the host and disposes the tree (tests that boot more than once).</summary>
    public void Uninstall()
    {
        if (_host != null)
        {
            _host.FrameUpdated -= OnFrame;
            _host.RemoveRenderLayer(this);
            if (Of(_host) == this) s_byHost.Remove(_host);
            _host = null;
        }
        RemoveChildren(dispose: true);
        Tweens.Clear();
        Cache.Clear();
        if (Instance == this) Instance = null;
        if (TweenManager.Current == Tweens) TweenManager.Current = null;
    }

    void OnFrame()
    {
        if (_host == null) return;
        ApplyScreen(_host.ScreenWidth, _host.ScreenHeight);
        try { ProcessInput(_host.Input); }
        catch (Exception ex) { Log.Exception("UI input", ex); }
        Advance(_host.Clock.DeltaTime);
    }

    /// <summary>Steps tweens to the clock's time and updates widgets (the host calls it each frame; tests may too).</summary>
    public void Advance(float deltaTime)
    {
        Tweens.Update();
        try { Update(deltaTime); }
        catch (Exception ex) { Log.Exception("UI update", ex); }
    }

    /// <summary>Fits the design to a window of this size; the tree re-lays out through its relations.</summary>
    public void ApplyScreen(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _screenW && height == _screenH)) return;
        _screenW = width;
        _screenH = height;
        UIConfig.ApplyScreenSize(width, height);
        // Art painted for the old scale is dropped at the next draw; objects repaint at the new one.
        if (Viewport.Scale != UIConfig.Viewport.Scale) _cacheStale = true;
        Viewport = UIConfig.Viewport;
        SetSize(Viewport.RootWidth, Viewport.RootHeight);
    }

    /// <summary>Root units to viewport pixels. A right-to-left layout is the tree's mirror image across the root's
    /// width: root units stay the layout's own, so code that places things in them needs no change.</summary>
    internal override Matrix3x2 LocalMatrix()
    {
        float s = Viewport.Scale;
        return UIConfig.RightToLeft ? new Matrix3x2(-s, 0f, 0f, s, Width * s, 0f) : Matrix3x2.CreateScale(s);
    }

    public void Render(IGraphics graphics)
    {
        if (_graphics != graphics) { _graphics = graphics; Cache.Bind(graphics); }
        _rc.Graphics = graphics;
        if (_cacheStale) { Cache.Clear(); _cacheStale = false; }
        for (int i = 0; i < _releasedTextures.Count; i++) graphics.DestroyTexture(_releasedTextures[i]);
        _releasedTextures.Clear();
        var vp = Viewport;
        if (vp.Pillarboxed) DrawBackdrop(graphics, vp);
        // A landscape root is wider than the windows centred on it: the calm colour shows beside them.
        else if (vp.RootWidth > UIConfig.DesignWidth) graphics.FillRect(new System.Drawing.RectangleF(0, 0, _screenW, _screenH), BackdropColor);
        var offset = Matrix3x2.CreateTranslation(vp.OffsetX, vp.OffsetY);
        // Nothing of the portrait game spills onto the sides.
        graphics.PushClip(new System.Drawing.RectangleF(vp.OffsetX, vp.OffsetY, vp.PixelWidth, vp.PixelHeight));
        Draw(_rc, offset, 1f, false);
        graphics.PopClip();
    }

    void DrawBackdrop(IGraphics g, UIViewport vp)
    {
        float h = _screenH;
        g.FillRect(new System.Drawing.RectangleF(0, 0, vp.OffsetX, h), BackdropColor);
        g.FillRect(new System.Drawing.RectangleF(vp.OffsetX + vp.PixelWidth, 0, _screenW - vp.OffsetX - vp.PixelWidth, h), BackdropColor);
        // A soft edge where the game meets the sides.
        var edge = new Color4(0, 0, 0, 40);
        for (int i = 1; i <= 4; i++)
        {
            float w = i * 3f;
            g.FillRect(new System.Drawing.RectangleF(vp.OffsetX - w, 0, w, h), edge);
            g.FillRect(new System.Drawing.RectangleF(vp.OffsetX + vp.PixelWidth, 0, w, h), edge);
        }
    }

    /// <summary>Destroys a texture at the next draw (objects disposed between frames).</summary>
    internal void ReleaseTexture(Texture texture) => _releasedTextures.Add(texture);

    /// <summary>Window pixels to viewport pixels ("global" UI space).</summary>
    public Vector2 WindowToGlobal(Vector2 window) => new(window.X - Viewport.OffsetX, window.Y - Viewport.OffsetY);
    public Vector2 GlobalToWindow(Vector2 global) => new(global.X + Viewport.OffsetX, global.Y + Viewport.OffsetY);

    /// <summary>The object a touch at <paramref name="window"/> (window pixels) would hit, or none.</summary>
    public GObject? HitTestWindow(Vector2 window)
    {
        var g = WindowToGlobal(window);
        var local = g / MathF.Max(0.0001f, Viewport.Scale);
        if (local.X < 0 || local.X >= Width || local.Y < 0 || local.Y >= Height) return null;
        var hit = HitTest(g, Matrix3x2.Identity);
        return hit == this ? null : hit;
    }

    /// <summary>A no-op surface until a real one is handed over.</summary>
    sealed class NullGraphics : IGraphics
    {
        public static readonly NullGraphics Instance = new();
        public int Width => 0;
        public int Height => 0;
        public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true) => throw new InvalidOperationException("no graphics");
        public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(Texture texture) { }
        public void DrawTexture(Texture texture, System.Drawing.RectangleF source, System.Drawing.RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint) { }
        public void FillRect(System.Drawing.RectangleF rect, Color4 color) { }
        public void FillRoundedRect(System.Drawing.RectangleF rect, float radius, Color4 color) { }
        public void StrokeRoundedRect(System.Drawing.RectangleF rect, float radius, float thickness, Color4 color) { }
        public void FillCircle(Vector2 center, float radius, Color4 color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color4 color) { }
        public void PushTransform(Matrix3x2 transform) { }
        public void PopTransform() { }
        public void PushClip(System.Drawing.RectangleF rect) { }
        public void PopClip() { }
    }
}
