using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The puzzle scene (build index 1): a tiled floor that catches every tap, the walkable area around the pits, the
/// light, the main camera (touch rays) and the render camera with <see cref="RunManRenderTexture"/>. Both cameras
/// look down at <see cref="Pitch"/> degrees from the same place, orthographic, so what the game window shows is
/// what a tap hits.
/// </summary>
public static class PuzzleScene
{
    public const int BuildIndex = 1;

    /// <summary>Degrees below the horizon: low enough that three rows fit the smallest view (size 11).</summary>
    public const float Pitch = 28f;

    /// <summary>The point on the floor at the middle of the view.</summary>
    public static readonly Vector3 Focus = new(0f, 0f, -0.4f);

    public const float CameraDistance = 80f;

    /// <summary>Walkable floor: wide enough for six pits a row, deep enough for three rows and the walk round them.</summary>
    public static readonly Vector2 FloorSize = new(40f, 56f);

    public static readonly Color4 FloorA = new(196, 226, 210);
    public static readonly Color4 FloorB = new(186, 218, 201);

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, Build);

    public static void Build(EngineHost host)
    {
        var world = World3D.Of(host);
        world.Lighting.Direction = new Vector3(-0.35f, -1f, 0.45f);
        world.Lighting.AmbientIntensity = 0.55f;
        world.Lighting.LightIntensity = 0.55f;

        var floor = new GameObject(host, "floor");
        floor.AddComponent(new MeshRenderer { Mesh = FloorMesh(), SharedMaterial = new Material(Color4.White) { Name = "floor" } });
        floor.AddComponent(new BoxCollider { Layer = PitPrefab.GroundLayer, Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0, -0.5f, 0) });
        floor.AddComponent(new NavMeshSurface { Size = FloorSize, CellSize = 0.25f, AgentRadius = 0.3f });

        float ortho = SceneLayout.BaseOrthoSize(3);
        var main = new GameObject(host, "Main Camera");
        // The main camera only casts the touch rays; the window shows the render camera's texture over the screen.
        main.AddComponent(new Camera { Orthographic = true, OrthographicSize = ortho, IsMain = true, CullingMask = 0, BackgroundColor = FloorA });
        Place(main.Transform);

        var render = new GameObject(host, "RenderCamera");
        render.AddComponent(new Camera { Orthographic = true, OrthographicSize = ortho, BackgroundColor = Color4.Transparent, Depth = -1 });
        render.AddComponent<RunManRenderTexture>();
        Place(render.Transform);
    }

    static void Place(Transform t)
    {
        float p = Pitch * MathF.PI / 180f;
        t.Position = Focus + new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * CameraDistance;
        t.LookAt(Focus);
    }

    /// <summary>Soft two-tone tiles, 2 units a side, with a faint darker border round the play area.</summary>
    static Mesh FloorMesh()
    {
        var b = new MeshBuilder();
        const float tile = 2f;
        int nx = (int)(FloorSize.X * 1.6f / tile), nz = (int)(FloorSize.Y * 2f / tile);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var at = new Vector3((x - nx * 0.5f + 0.5f) * tile, 0, (z - nz * 0.5f + 0.5f) * tile);
                b.At(at, (x + z) % 2 == 0 ? FloorA : FloorB).Plane(tile, tile);
            }
        return b.ToMesh("floor");
    }
}
