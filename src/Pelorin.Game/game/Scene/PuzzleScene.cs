using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The puzzle scene (build index 1): a tiled floor that catches every tap, the walkable area around the pits, the
/// light, the main camera (touch rays) and the render camera with <see cref="RunManRenderTexture"/>. Both cameras
/// are orthographic and always share one pose, so what the game window shows is what a tap hits.
/// </summary>
/// <remarks>
/// The orthographic size comes from the pits per row; the pose is fitted to each layout by <see cref="Aim"/>: the
/// steepest view (up to <see cref="MaxPitch"/>) in which every row, with the people standing on its back places,
/// fits the band between the HUD's top line and its buttons, centred in that band. Steep views show the hats
/// from above and keep the four people of a pit apart; three rows of three need a low one.
/// </remarks>
public static class PuzzleScene
{
    public const int BuildIndex = 1;

    /// <summary>Degrees below the horizon the view never leaves.</summary>
    public const float MaxPitch = 56f, MinPitch = 16f;

    /// <summary>Parts of the view height the pits keep clear of: the title above, the tool buttons below.</summary>
    public const float TopBand = 0.095f, BottomBand = 0.23f;

    /// <summary>Height above the floor of a standing person's hat top.</summary>
    public const float PersonTop = 3.2f;

    public const float CameraDistance = 80f;

    /// <summary>Walkable floor: wide enough for six pits a row, deep enough for three rows and the walk round them.</summary>
    public static readonly Vector2 FloorSize = new(40f, 56f);

    public static readonly Color4 FloorA = new(196, 226, 210);
    public static readonly Color4 FloorB = new(186, 218, 201);

    /// <summary>The pose last given to the cameras (degrees below the horizon, and the floor point at the middle).</summary>
    public static float Pitch => GameSession.Current.Aim.Pitch;
    public static Vector3 Focus => GameSession.Current.Aim.Focus;

    /// <summary>How large the hats are drawn for the last view: 1 at the closest view (size 11), 1.3 at the farthest (18).</summary>
    public static float EmblemScale => GameSession.Current.Aim.EmblemScale;

    /// <summary>
    /// How large the people stand for the last view. A low view puts the places of a pit close together on screen
    /// while a person stays tall, so the one in front would hide the body of the one behind under its hat: people
    /// shrink until the place gap on screen is <see cref="SeenBodyShare"/> of a person's height, down to half size.
    /// </summary>
    public static float PersonScale =>
        Math.Clamp(PitPrefab.PlaceGap * MathF.Tan(Pitch * MathF.PI / 180f) / (SeenBodyShare * PersonTop * EmblemScale), 0.5f, 1f);

    /// <summary>Share of a person's height that shows above the one standing in front of it.</summary>
    public const float SeenBodyShare = 0.6f;

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, Build);

    public static void Build(EngineHost host)
    {
        var world = World3D.Of(host);
        world.Lighting.Direction = new Vector3(-0.35f, -1f, 0.45f);
        world.Lighting.AmbientIntensity = 0.55f;
        world.Lighting.LightIntensity = 0.55f;

        var floor = new GameObject(host, "floor");
        floor.AddComponent(new MeshRenderer { Mesh = FloorMesh(), SharedMaterial = new Material(Color4.White) { Name = "floor", Shader = "unlit" } });
        floor.AddComponent(new BoxCollider { Layer = PitPrefab.GroundLayer, Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0, -0.5f, 0) });
        floor.AddComponent(new NavMeshSurface { Size = FloorSize, CellSize = 0.25f, AgentRadius = 0.3f });

        float ortho = SceneLayout.BaseOrthoSize(3);
        var main = new GameObject(host, "Main Camera");
        // The main camera only casts the touch rays; the window shows the render camera's texture over the screen.
        main.AddComponent(new Camera { Orthographic = true, OrthographicSize = ortho, IsMain = true, CullingMask = 0, ClearFlags = CameraClearFlags.Nothing });

        var render = new GameObject(host, "RenderCamera");
        render.AddComponent(new Camera { Orthographic = true, OrthographicSize = ortho, BackgroundColor = FloorA, Depth = -1 });
        render.AddComponent<RunManRenderTexture>();
        Place(main.Transform, Pitch, Focus);
        Place(render.Transform, Pitch, Focus);
    }

    /// <summary>
    /// Fits the pose to a layout of <paramref name="rows"/> rows whose first row stands at depth
    /// <paramref name="firstRowZ"/>, <paramref name="rowDistance"/> apart, seen with half-height
    /// <paramref name="orthoSize"/>; then turns every scene camera to it.
    /// </summary>
    public static void Aim(float orthoSize, int rows, float firstRowZ, float rowDistance)
    {
        float backPlace = firstRowZ + PitPrefab.FirstPlaceZ;
        float backEdge = firstRowZ - SceneLayout.PickDepthOffset + PitPrefab.Length * 0.5f;
        float front = firstRowZ - rowDistance * Math.Max(0, rows - 1) - SceneLayout.PickDepthOffset - PitPrefab.Length * 0.5f;
        float band = 2f * orthoSize * (1f - TopBand - BottomBand);
        float pitch = MaxPitch, top = 0f, bottom = 0f;
        for (; pitch >= MinPitch; pitch -= 1f)
        {
            Extent(pitch, backPlace, backEdge, front, out top, out bottom);
            if (top - bottom <= band) break;
        }
        pitch = MathF.Max(pitch, MinPitch);
        Extent(pitch, backPlace, backEdge, front, out top, out bottom);
        // Screen-up of a floor point is (z − focus z)·sin(pitch): move the focus so the content sits mid-band.
        float bandMiddle = orthoSize * (BottomBand - TopBand);
        float sin = MathF.Sin(pitch * MathF.PI / 180f);
        var aim = GameSession.Current.Aim;
        aim.Pitch = pitch;
        aim.EmblemScale = Math.Clamp(1f + 0.3f * (orthoSize - SceneLayout.BaseOrthoSize(3)) / (SceneLayout.BaseOrthoSize(6) - SceneLayout.BaseOrthoSize(3)), 1f, 1.3f);
        aim.Focus = new Vector3(0f, 0f, ((top + bottom) * 0.5f - bandMiddle) / sin);
        if (Camera.main is { } main) Place(main.Transform, Pitch, Focus);
        if (RunManRenderTexture._inst?._camera is { } render) Place(render.Transform, Pitch, Focus);
    }

    static void Extent(float pitch, float backPlace, float backEdge, float front, out float top, out float bottom)
    {
        float a = pitch * MathF.PI / 180f, sin = MathF.Sin(a), cos = MathF.Cos(a);
        top = MathF.Max(backEdge * sin, backPlace * sin + PersonTop * cos);
        bottom = front * sin;
    }

    static void Place(Transform t, float pitch, Vector3 focus)
    {
        float p = pitch * MathF.PI / 180f;
        t.Position = focus + new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * CameraDistance;
        t.LookAt(focus);
    }

    /// <summary>
    /// Soft two-tone tiles, 3.5 units a side, far enough out that even the lowest view sees no edge. Only the darker
    /// tiles are a mesh: the render camera clears to the lighter colour, so half the floor costs no drawing.
    /// </summary>
    static Mesh FloorMesh()
    {
        var b = new MeshBuilder();
        const float tile = 3.5f;
        int nx = (int)(FloorSize.X * 1.6f / tile), nz = (int)(FloorSize.Y * 2f / tile);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                if ((x + z) % 2 == 0) continue;
                var at = new Vector3((x - nx * 0.5f + 0.5f) * tile, 0, (z - nz * 0.5f + 0.5f) * tile);
                b.At(at, FloorB).Plane(tile, tile);
            }
        return b.ToMesh("floor");
    }
}

/// <summary>Where the puzzle camera of one session looks.</summary>
public sealed class SceneAim
{
    public float Pitch = 30f;
    public Vector3 Focus;
    public float EmblemScale = 1f;
}
