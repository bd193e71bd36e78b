using System.Numerics;

namespace Pelorin.Engine.Render3D;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to the background colour (there is no sky box; it behaves as a solid colour).</summary>
    Skybox,
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the 3D scene. It looks along its object's +Z with +Y up and +X to the right (the scene is
/// left-handed). Orthographic size is half the view height in world units. Screen points are pixels of the
/// target (the window, or the target texture) from the top-left corner, y growing down, as the engine's input
/// reports them; a screen point's z is the distance along the view direction. All of it is plain math, the same
/// headless and in a window.
/// </summary>
public sealed class Camera : Component
{
    bool _renderRequested;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color4 BackgroundColor { get; set; } = new(49, 77, 121, 0);

    /// <summary>Cameras draw in ascending depth; those with a target texture draw before those on screen.</summary>
    public float Depth { get; set; }

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Layers drawn: bit n for renderer layer n.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Marks the camera <see cref="main"/> finds first (the "MainCamera" tag of other engines).</summary>
    public bool IsMain { get; set; }

    /// <summary>The main camera of the running host: the first enabled one marked main, else the first on screen.</summary>
    public static Camera? main => World3D.Current?.MainCamera;

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Host.ScreenWidth);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Host.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to view space (right-handed view space looking down −Z, as GL expects).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space, OpenGL depth range (−1 to 1).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float t = OrthographicSize, r = t * Aspect;
                return new Matrix4x4(
                    1 / r, 0, 0, 0,
                    0, 1 / t, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                y / Aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>How many pixels of the target one world unit covers at <paramref name="world"/> (across the view).</summary>
    public float PixelsPerUnitAt(Vector3 world)
    {
        if (Orthographic) return PixelHeight / (2f * MathF.Max(1e-6f, OrthographicSize));
        float depth = MathF.Max(NearClipPlane, Vector3.Dot(world - Transform.Position, Transform.Forward));
        return PixelHeight / (2f * depth * MathF.Tan(FieldOfView * MathF.PI / 360f));
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        Matrix4x4.Invert(ViewProjection, out var inverse);
        float x = 2f * screenPoint.X / PixelWidth - 1f;
        float y = 1f - 2f * screenPoint.Y / PixelHeight;
        var near = Unproject(new Vector4(x, y, -1f, 1f), inverse);
        var far = Unproject(new Vector4(x, y, 1f, 1f), inverse);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>Pixels from the top-left, and z = distance in front of the camera along its view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((clip.X / w + 1f) * 0.5f * PixelWidth, (1f - clip.Y / w) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The world point at a screen point and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(screenPoint);
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        float originDepth = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.GetPoint((screenPoint.Z - originDepth) / (along < 1e-6f ? 1e-6f : along));
    }

    /// <summary>Asks for one render this frame even while the camera is disabled (a camera driven by hand).</summary>
    public void Render() => _renderRequested = true;

    internal bool TakeRenderRequest()
    {
        bool requested = _renderRequested;
        _renderRequested = false;
        return requested;
    }

    static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    protected internal override void Awake() => World3D.Of(Host).Cameras.Add(this);

    protected internal override void OnDestroy() => World3D.Of(Host).Cameras.Remove(this);

    internal bool Active => Enabled && !Destroyed && GameObject.ActiveInHierarchy;
}
