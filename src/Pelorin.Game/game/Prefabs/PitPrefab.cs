using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The four pit looks: a low platform that runs from its position towards the camera, a base plate "color" that
/// flashes, four standing spots and the places "p1" (back) to "p4" (front). The platform's middle lies 5 in front
/// of its position, where the nearest-pit pick measures from.
/// </summary>
public static class PitPrefab
{
    public const float Width = 2.4f;
    public const float Length = 9.2f;
    public const float Height = 0.3f;

    /// <summary>
    /// Depth of the first place behind the pit position, and the gap between places: the four places sit evenly
    /// around the pit's middle (5 in front of the position), as far apart as the plate allows, so the person behind
    /// shows its body over the hat of the one in front even in the low views of three rows.
    /// </summary>
    public const float FirstPlaceZ = -1.175f;
    public const float PlaceGap = 2.55f;

    /// <summary>Collider layer of the floor and the pits (what taps and the people's shadows land on).</summary>
    public const int GroundLayer = 0;

    /// <summary>Colours of a look: platform, plate, spots, trim; an outlined look has a wide dark border.</summary>
    public readonly record struct Look(Color4 Body, Color4 Plate, Color4 Spot, Color4 Trim, int Style, bool Outlined = false);

    /// <summary>The dark of the high-contrast border and spot rings: near black, so pits stand off any floor.</summary>
    public static readonly Color4 ContrastEdge = new(24, 24, 30);

    /// <summary>How far the high-contrast border reaches past the platform on each side.</summary>
    public const float ContrastBorder = 0.22f;

    /// <summary>
    /// <paramref name="look"/> for players who need stronger edges: a mid-dark platform under a near-white plate
    /// (so the people's colours and the plate's flash read against it), white spots ringed in black, and a wide
    /// near-black border. The skin's own trim style stays.
    /// </summary>
    public static Look Contrasting(Look look) => look with
    {
        Body = Scale(look.Body, 0.45f),
        Plate = new Color4(250, 250, 250),
        Spot = new Color4(255, 255, 255),
        Trim = ContrastEdge,
        Outlined = true,
    };

    static Color4 Scale(Color4 c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k));

    public static readonly Look[] Looks =
    [
        new(new Color4(196, 188, 176), new Color4(238, 233, 223), new Color4(208, 200, 188), new Color4(172, 163, 150), 0), // stone
        new(new Color4(185, 142, 98), new Color4(228, 203, 165), new Color4(206, 176, 134), new Color4(150, 110, 74), 1),   // wood
        new(new Color4(174, 184, 196), new Color4(221, 227, 234), new Color4(198, 206, 216), new Color4(146, 157, 172), 2), // slate tiles
        new(new Color4(216, 195, 154), new Color4(241, 230, 204), new Color4(222, 206, 172), new Color4(170, 146, 104), 3), // sand with posts
    ];

    public static GameObject Create(EngineHost host, string name, Look look)
    {
        var pit = new GameObject(host, name);
        float cz = -SceneLayout.PickDepthOffset;
        var body = new MeshBuilder();
        body.At(new Vector3(0, Height * 0.5f, cz), look.Body).RoundedBox(new Vector3(Width, Height, Length), 0.14f, 1);
        if (look.Outlined)
            body.At(new Vector3(0, 0.07f, cz), look.Trim).Box(new Vector3(Width + 2 * ContrastBorder, 0.14f, Length + 2 * ContrastBorder));
        else
            body.At(new Vector3(0, 0.04f, cz), look.Trim).Box(new Vector3(Width + 0.12f, 0.08f, Length + 0.12f));
        AddStyle(body, look, cz);
        var bodyMat = new Material(Color4.White) { Name = "pit", Toon = true };
        pit.AddComponent(new MeshRenderer { Mesh = body.ToMesh(name), SharedMaterial = bodyMat });

        var plate = new GameObject(host, "color", pit);
        var pm = new MeshBuilder();
        pm.At(new Vector3(0, Height + 0.015f, cz), Color4.White).Box(new Vector3(Width - 0.34f, 0.04f, Length - 0.34f));
        plate.AddComponent(new MeshRenderer { Mesh = pm.ToMesh("plate"), SharedMaterial = new Material(look.Plate) { Name = "plate", Toon = true } });

        var spots = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            float z = FirstPlaceZ - PlaceGap * i;
            spots.At(new Vector3(0, Height + 0.04f, z), look.Spot).Disc(0.5f, 12);
            spots.At(new Vector3(0, Height + 0.045f, z), look.Trim).Ring(0.44f, 0.52f, 12);
            var place = new GameObject(host, "p" + (i + 1), pit);
            place.Transform.LocalPosition = new Vector3(0, Height + 0.04f, z);
        }
        var spotGo = new GameObject(host, "spots", pit);
        spotGo.AddComponent(new MeshRenderer { Mesh = spots.ToMesh("spots"), SharedMaterial = new Material(Color4.White) { Name = "spots" } });
        // Platform and plate share their toon light, so they draw as one, the plate in its own (flashing) colour.
        pit.AddComponent<CombinedMesh>().Combine([pit.GetComponent<MeshRenderer>()!, plate.GetComponent<MeshRenderer>()!], tintEachPart: true);

        var shadow = new GameObject(host, "shadow", pit);
        shadow.Transform.LocalPosition = new Vector3(0, 0, cz);
        shadow.AddComponent(new BlobShadow { Radius = 1f, Stretch = new Vector2(Width * 0.72f, Length * 0.62f), Opacity = 0.22f });
        pit.AddComponent(new BoxCollider { Layer = GroundLayer, Size = new Vector3(Width, Height + 0.1f, Length), Center = new Vector3(0, (Height + 0.1f) * 0.5f, cz) });
        pit.AddComponent(new NavMeshObstacle { Size = new Vector3(Width, Height, Length), Center = new Vector3(0, 0, cz) });
        return pit;
    }

    // Each look gets its own trim, so the four pit skins read as stone, wood, tiles and a fenced sandbox.
    static void AddStyle(MeshBuilder b, Look look, float cz)
    {
        switch (look.Style)
        {
            case 0:
                for (int i = 0; i < 6; i++)
                {
                    float z = cz - Length * 0.5f + 0.55f + i * (Length - 1.1f) / 5f;
                    b.At(new Vector3(i % 2 == 0 ? -Width * 0.5f : Width * 0.5f, 0.16f, z), look.Trim).Sphere(0.12f, 6, 3);
                }
                break;
            case 1:
                for (int i = 1; i < 8; i++)
                    b.At(new Vector3(0, Height + 0.002f, cz - Length * 0.5f + i * Length / 8f), look.Trim).Box(new Vector3(Width - 0.05f, 0.012f, 0.05f));
                break;
            case 2:
                b.At(new Vector3(0, Height * 0.5f, cz), look.Trim).Box(new Vector3(Width + 0.04f, 0.06f, Length + 0.04f));
                break;
            default:
                for (int i = 0; i < 4; i++)
                {
                    float x = (i % 2 == 0 ? -1 : 1) * (Width * 0.5f - 0.05f);
                    float z = cz + (i < 2 ? -1 : 1) * (Length * 0.5f - 0.05f);
                    b.At(new Vector3(x, Height + 0.12f, z), look.Trim).Cylinder(0.1f, 0.3f, 6);
                    b.At(new Vector3(x, Height + 0.3f, z), look.Trim).Sphere(0.11f, 6, 3);
                }
                break;
        }
    }
}
