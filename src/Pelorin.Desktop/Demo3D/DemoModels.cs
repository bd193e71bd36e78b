/*
 * Assembles game objects for the 3D demo out of primitive meshes, with no model files. Each public
 * method creates a root object, fills a MeshBuilder through At(offset, colour) plus a shape call,
 * wraps the result in a MeshRenderer and returns the root to the caller. Person hands its shapes
 * to MeshBuilder.Part as callbacks, with Limb and Leg each serving two sides. Child names and
 * offsets matter as much as the looks, since animations and walking places depend on them.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Desktop.Demo3D;

/// <summary>Models of the 3D demo built from primitives: a floor, boxy pits and little capsule people.</summary>
internal static class DemoModels
{
    static readonly Color4 Skin = new(255, 222, 196);

    public static GameObject Floor(EngineHost host, float width, float depth)
    {
        var b = new MeshBuilder();
        // Centred at y -0.25 with height 0.5, so the walking surface lies exactly at y 0, the
        // level on which pits and people stand.
        b.At(new Vector3(0, -0.25f, 0), new Color4(255, 226, 196)).RoundedBox(new Vector3(width, 0.5f, depth), 0.24f, 4);
        var floor = new GameObject(host, "floor");
        floor.AddComponent(new MeshRenderer { Mesh = b.ToMesh("floor"), SharedMaterial = new Material(Color4.White) });
        return floor;
    }

    /// <summary>A pit: a rounded body, a coloured base plate named "color" and four places "p1" to "p4".</summary>
    public static GameObject Pit(EngineHost host, string name, Vector3 position, Color4 plate)
    {
        var pit = new GameObject(host, name);
        pit.Transform.LocalPosition = position;
        var body = new MeshBuilder();
        body.At(new Vector3(0, 0.2f, 0), new Color4(255, 255, 255)).RoundedBox(new Vector3(1.6f, 0.4f, 3.6f), 0.18f, 3);
        pit.AddComponent(new MeshRenderer { Mesh = body.ToMesh("pit-body"), SharedMaterial = new Material(new Color4(236, 230, 246)) });
        var top = new GameObject(host, "color", pit);
        var plateMesh = new MeshBuilder();
        // The plate spans y 0.39 to 0.45: it sinks 0.01 into the body, whose top is at 0.4, so no
        // gap shows between them.
        plateMesh.At(new Vector3(0, 0.42f, 0), Color4.White).RoundedBox(new Vector3(1.3f, 0.06f, 3.3f), 0.03f, 2);
        top.AddComponent(new MeshRenderer { Mesh = plateMesh.ToMesh("pit-plate"), SharedMaterial = new Material(plate) });
        for (int i = 0; i < 4; i++)
        {
            var place = new GameObject(host, "p" + (i + 1), pit);
            // Places sit on the plate's top (0.45) and run along z at -1.2, -0.4, 0.4 and 1.2,
            // symmetric about the pit's centre.
            place.Transform.LocalPosition = new Vector3(0, 0.45f, -1.2f + 0.8f * i);
        }
        pit.AddComponent(new NavMeshObstacle { Size = new Vector3(1.6f, 0.4f, 3.6f) });
        // Reaches from y 0 to 0.5, slightly above the plate, so a ray from above meets the
        // collider before the visible surface.
        pit.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 0.5f, 3.6f), Center = new Vector3(0, 0.25f, 0) });
        pit.AddComponent(new BlobShadow { Radius = 2.1f, Opacity = 0.22f });
        return pit;
    }

    /// <summary>
    /// A little person about 1 unit tall: "body" (hips at its origin) carrying "head", "arm_l", "arm_r",
    /// "leg_l" and "leg_r", as the person animations expect.
    /// </summary>
    public static GameObject Person(EngineHost host, string name, Color4 color)
    {
        var root = new GameObject(host, name);
        var figure = new GameObject(host, "figure", root);
        // The scale sits on the inner figure, not the root, so the agent, shadow and collider
        // sizes below are in unscaled units.
        figure.Transform.LocalScale = new Vector3(1.25f);
        // One material instance serves body, arms and legs, so a change to it recolours them
        // together.
        var clothes = new Material(color);
        var skin = new Material(Skin);
        var body = MeshBuilder.Part(host, figure, "body", new Vector3(0, 0.42f, 0), clothes, b => b.At(new Vector3(0, 0.2f, 0), Color4.White).Capsule(0.2f, 0.52f));
        MeshBuilder.Part(host, body, "head", new Vector3(0, 0.5f, 0), skin, b =>
        {
            b.At(new Vector3(0, 0.14f, 0), Color4.White).Sphere(0.17f);
            b.At(new Vector3(-0.06f, 0.17f, 0.15f), new Color4(60, 50, 70)).Sphere(0.025f, 10, 6);
            b.At(new Vector3(0.06f, 0.17f, 0.15f), new Color4(60, 50, 70)).Sphere(0.025f, 10, 6);
            b.At(new Vector3(0, 0.26f, -0.01f), new Color4(120, 84, 64)).Sphere(0.15f, 16, 8);
        });
        MeshBuilder.Part(host, body, "arm_l", new Vector3(-0.22f, 0.36f, 0), clothes, Limb);
        MeshBuilder.Part(host, body, "arm_r", new Vector3(0.22f, 0.36f, 0), clothes, Limb);
        MeshBuilder.Part(host, body, "leg_l", new Vector3(-0.09f, 0.02f, 0), clothes, Leg);
        MeshBuilder.Part(host, body, "leg_r", new Vector3(0.09f, 0.02f, 0), clothes, Leg);
        root.AddComponent(new Animator { Controller = PersonAnimations.CreateController() });
        root.AddComponent(new NavMeshAgent { Speed = 3.2f, Acceleration = 12f, AngularSpeed = 540f, Radius = 0.28f });
        root.AddComponent(new BlobShadow { Radius = 0.32f, Opacity = 0.35f, GroundY = 0 });
        root.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = 1f, Center = new Vector3(0, 0.5f, 0) });
        return root;
    }

    /// <summary>
    /// The capsule's centre hangs 0.15 below the part's origin, which puts the pivot near the
    /// shoulder: rotating the part swings the arm instead of spinning it about its middle. Leg does
    /// the same from the hip.
    /// </summary>
    static void Limb(MeshBuilder b) => b.At(new Vector3(0, -0.15f, 0), Color4.White).Capsule(0.065f, 0.34f, 12, 4);

    static void Leg(MeshBuilder b) => b.At(new Vector3(0, -0.2f, 0), new Color4(230, 230, 240)).Capsule(0.075f, 0.42f, 12, 4);
}
