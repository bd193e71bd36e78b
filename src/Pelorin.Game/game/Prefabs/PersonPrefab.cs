using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The three person looks: a little round person with a sphere head, stubby arms and legs named for the animator's
/// bones under "bp_root/Bip001/body", a hat slot "emblem" on the head, two outfits held by <see cref="FasionUI"/>,
/// an animator, a navigation agent, a tap collider and a soft shadow. With identity rotation it faces the camera.
/// </summary>
public static class PersonPrefab
{
    /// <summary>World size of the 1-unit person the motions are made for.</summary>
    public const float Scale = 1.9f;

    /// <summary>Collider layer of the people (the ground shadows skip it).</summary>
    public const int PeopleLayer = 1;

    public const float WalkSpeed = 7f;

    /// <summary>Paths of the parts painted with the person's colour.</summary>
    public static readonly string[] TintedParts =
    [
        "bp_root/Bip001/body", "bp_root/Bip001/body/head", "bp_root/Bip001/body/arm_l", "bp_root/Bip001/body/arm_r",
        "bp_root/Bip001/body/leg_l", "bp_root/Bip001/body/leg_r",
    ];

    public const string EmblemPath = "bp_root/Bip001/body/head/emblem";

    /// <summary>
    /// Grows a hat from the top of the head by <paramref name="scale"/>: far views draw the hats larger, so they
    /// read on the smallest people on screen.
    /// </summary>
    public static void SizeEmblem(Transform emblem, float scale)
    {
        emblem.LocalPosition = new Vector3(0, EmblemShapes.Top * (1f - scale), 0);
        emblem.LocalScale = new Vector3(scale);
    }

    /// <summary>
    /// Screen size (pixels across the person's bounds) under which the coarse meshes are drawn: people of the
    /// largest level are about 50 pixels across on a portrait screen and 102 at 1920x1080, where the fine curves
    /// still differ from the coarse ones by less than a pixel; a single row of three, about 109, draws fine.
    /// </summary>
    public const float CoarseBelowPixels = 105f;

    /// <summary>Segments of the round parts at one level of detail.</summary>
    readonly record struct Detail(int Body, int BodyRings, int Head, int HeadRings, int Limb, int LimbRings, int Foot, int Disc);

    static readonly Detail Fine = new(10, 3, 12, 7, 5, 2, 5, 12);
    static readonly Detail Coarse = new(8, 2, 9, 5, 4, 1, 4, 8);

    /// <summary>Body shape of a look: 0 round, 1 tall, 2 boxy.</summary>
    public static GameObject Create(EngineHost host, string name, int style, Material placeholder, Material[] outfitMaterials)
    {
        var root = new GameObject(host, name);
        var bpRoot = new GameObject(host, "bp_root", root);
        bpRoot.Transform.LocalScale = new Vector3(Scale);
        // The motions face +Z; the camera looks along +Z, so the model turns round to face it at rest.
        bpRoot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var bip = new GameObject(host, "Bip001", bpRoot);
        float hips = style == 1 ? 0.4f : 0.34f;
        var body = Part(host, bip, "body", new Vector3(0, hips, 0), placeholder, (b, d) =>
        {
            if (style == 2) b.At(new Vector3(0, 0.2f, 0), Color4.White).RoundedBox(new Vector3(0.42f, 0.46f, 0.34f), 0.12f, 2);
            else if (style == 1) b.At(new Vector3(0, 0.22f, 0), Color4.White).Capsule(0.17f, 0.56f, d.Body, d.BodyRings - 1);
            else b.At(new Vector3(0, 0.18f, 0), Color4.White, default, new Vector3(1f, 0.95f, 0.9f)).Capsule(0.22f, 0.5f, d.Body, d.BodyRings);
            // A lighter belly patch keeps the shape readable without changing the colour.
            b.At(new Vector3(0, 0.16f, style == 2 ? 0.16f : 0.17f), new Color4(255, 255, 255), new Vector3(90, 0, 0), new Vector3(1f, 1f, 1.15f)).Disc(0.1f, d.Disc);
        });
        float neck = style == 1 ? 0.52f : 0.44f;
        var head = Part(host, body, "head", new Vector3(0, neck, 0), placeholder, (b, d) =>
        {
            float r = style == 1 ? 0.19f : 0.21f;
            if (style == 2) b.At(new Vector3(0, 0.15f, 0), Color4.White).RoundedBox(new Vector3(0.4f, 0.38f, 0.36f), 0.13f, 2);
            else b.At(new Vector3(0, 0.15f, 0), Color4.White).Sphere(r, d.Head, d.HeadRings);
            var eye = new Color4(28, 26, 36);
            float front = style == 2 ? 0.18f : r * 0.9f;
            b.At(new Vector3(-0.075f, 0.17f, front), eye, default, new Vector3(1f, 1.3f, 0.6f)).Sphere(0.032f, 4, 2);
            b.At(new Vector3(0.075f, 0.17f, front), eye, default, new Vector3(1f, 1.3f, 0.6f)).Sphere(0.032f, 4, 2);
            b.At(new Vector3(0, 0.09f, front + 0.005f), eye, new Vector3(90, 0, 0), new Vector3(1.6f, 1f, 0.6f)).Disc(0.022f, d.Disc - 4);
        });
        var emblem = new GameObject(host, "emblem", head);
        SizeEmblem(emblem.Transform, 1f);
        emblem.AddComponent(new MeshRenderer { SharedMaterial = new Material(Color4.White) { Toon = true } });
        float shoulder = style == 1 ? 0.4f : 0.33f;
        float side = style == 2 ? 0.25f : style == 1 ? 0.2f : 0.24f;
        Part(host, body, "arm_l", new Vector3(-side, shoulder, 0), placeholder, Limb);
        Part(host, body, "arm_r", new Vector3(side, shoulder, 0), placeholder, Limb);
        Part(host, body, "leg_l", new Vector3(-0.09f, 0.02f, 0), placeholder, Leg);
        Part(host, body, "leg_r", new Vector3(0.09f, 0.02f, 0), placeholder, Leg);

        var scarf = MeshBuilder.Part(host, body, "outfit_scarf", new Vector3(0, neck - 0.02f, 0), outfitMaterials[0],
            b => b.At(Vector3.Zero, Color4.White).Torus(0.17f, 0.055f, 16, 6));
        var pack = MeshBuilder.Part(host, body, "outfit_backpack", new Vector3(0, 0.22f, -0.22f), outfitMaterials[1], b =>
        {
            b.At(Vector3.Zero, Color4.White).RoundedBox(new Vector3(0.3f, 0.32f, 0.14f), 0.06f, 2);
            b.At(new Vector3(0, -0.05f, -0.07f), new Color4(220, 220, 220)).RoundedBox(new Vector3(0.2f, 0.12f, 0.05f), 0.02f, 2);
        });
        scarf.SetActive(false);
        pack.SetActive(false);
        root.AddComponent(new FasionUI { _Gos = [scarf, pack] });

        // The coloured parts, the hat and the outfits draw as one re-posed mesh, each part in its own material's
        // colour: one draw per person instead of up to nine.
        var drawn = new MeshRenderer[TintedParts.Length + 3];
        for (int i = 0; i < TintedParts.Length; i++) drawn[i] = root.Find(TintedParts[i])!.GetComponent<MeshRenderer>()!;
        drawn[^3] = emblem.GetComponent<MeshRenderer>()!;
        drawn[^2] = scarf.GetComponent<MeshRenderer>()!;
        drawn[^1] = pack.GetComponent<MeshRenderer>()!;
        var combined = root.AddComponent<CombinedMesh>();
        combined.Combine(drawn, tintEachPart: true);
        combined.Output!.CoarseBelowPixels = CoarseBelowPixels;
        root.AddComponent(new Animator { Controller = PersonAnimations.CreateController(), Speed = 1.25f });
        root.AddComponent(new NavMeshAgent
        {
            Speed = WalkSpeed, Acceleration = 24f, AngularSpeed = 720f, Radius = 0.42f, UpdateRotation = false, Separation = 0.8f,
        });
        root.AddComponent(new BlobShadow { Radius = 0.55f, Opacity = 0.32f, GroundMask = 1 << PitPrefab.GroundLayer });
        root.AddComponent(new CapsuleCollider { Layer = PeopleLayer, Radius = 0.45f, Height = 2.1f, Center = new Vector3(0, 1.05f, 0) });
        return root;
    }

    /// <summary>A part made at both levels of detail: the fine mesh, and the coarse one for people small on screen.</summary>
    static GameObject Part(EngineHost host, GameObject parent, string name, Vector3 at, Material material, Action<MeshBuilder, Detail> build)
    {
        var go = MeshBuilder.Part(host, parent, name, at, material, b => build(b, Fine));
        var coarse = new MeshBuilder();
        build(coarse, Coarse);
        go.GetComponent<MeshRenderer>()!.CoarseMesh = coarse.ToMesh(name + " coarse");
        return go;
    }

    static void Limb(MeshBuilder b, Detail d) => b.At(new Vector3(0, -0.12f, 0), Color4.White).Capsule(0.07f, 0.3f, d.Limb, d.LimbRings);

    static void Leg(MeshBuilder b, Detail d)
    {
        b.At(new Vector3(0, -0.14f, 0), Color4.White).Capsule(0.08f, 0.3f, d.Limb, d.LimbRings);
        b.At(new Vector3(0, -0.27f, 0.03f), new Color4(90, 90, 100), default, new Vector3(1f, 0.6f, 1.3f)).Sphere(0.085f, d.Foot, 2);
    }
}
