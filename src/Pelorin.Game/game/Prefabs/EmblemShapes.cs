/*
 * Builds the hat mesh for a colour id and supplies its name. Build starts a new MeshBuilder, lets
 * one switch case place white primitives relative to Top, and returns them as one mesh, keeping
 * nothing between calls. PersonPrefab.SizeEmblem scales a hat about the same Top height, which
 * keeps it seated on the head when it grows. Names follows the case numbers, so moving a hat to
 * another id means changing both.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// One hat per colour id, so every colour also reads by shape (in greyscale, or for players who do not tell the
/// hues apart). Shapes sit on top of the head, in head space of a person about 1 unit tall; each has its own
/// silhouette seen from the front and from above.
/// </summary>
public static class EmblemShapes
{
    /// <summary>Top of the head in head space.</summary>
    const float Top = 0.36f;

    /// <summary>
    /// Indexed by colour id: the blank at 0 keeps hat 1 at index 1, and NameOf takes its upper
    /// bound from this length, so 18 entries allow ids 1 to 17.
    /// </summary>
    static readonly string[] Names =
    [
        "", "party cone", "top hat", "bunny ears", "crown", "propeller", "cat ears", "antennae", "halo", "mohawk",
        "pompom", "diamond", "beret", "horn", "bow", "chef hat", "ring", "three balls",
    ];

    /// <summary>What the hat of a colour is, for logs and tests.</summary>
    public static string NameOf(int colour) => colour >= 1 && colour < Names.Length ? Names[colour] : "";

    /// <summary>The hat mesh of colour id 1–17; an empty mesh for any other value.</summary>
    public static Mesh Build(int colour)
    {
        var b = new MeshBuilder();
        var w = Color4.White;
        switch (colour)
        {
            // The ball sits on the tilted tip: half the cone's 0.42 height at 8 degrees ends near
            // Top + 0.41, z -0.03. Changing the tilt or height means moving the ball too.
            case 1: b.At(new Vector3(0, Top + 0.2f, 0), w, new Vector3(-8, 0, 0)).Cone(0.13f, 0.42f, 13); b.At(new Vector3(0, Top + 0.42f, -0.03f), w).Sphere(0.06f, 6, 6); break;
            case 2: b.At(new Vector3(0, Top + 0.01f, 0), w).Cylinder(0.27f, 0.03f, 16); b.At(new Vector3(0, Top + 0.16f, 0), w).Cylinder(0.16f, 0.3f, 13); break;
            case 3:
                b.At(new Vector3(-0.09f, Top + 0.17f, 0), w, new Vector3(0, 0, 12)).Capsule(0.055f, 0.42f, 8, 4);
                b.At(new Vector3(0.09f, Top + 0.17f, 0), w, new Vector3(0, 0, -12)).Capsule(0.055f, 0.42f, 8, 4);
                break;
            case 4:
                b.At(new Vector3(0, Top + 0.04f, 0), w).Frustum(0.17f, 0.2f, 0.1f, 13);
                for (int i = 0; i < 5; i++)
                {
                    // The quarter turn puts the first spike at +Z, the side the face is on; the
                    // others follow 72 degrees apart.
                    float a = MathF.Tau * i / 5f + MathF.PI / 2f;
                    b.At(new Vector3(MathF.Cos(a) * 0.17f, Top + 0.16f, MathF.Sin(a) * 0.17f), w).Cone(0.05f, 0.16f, 6);
                }
                break;
            case 5:
                b.At(new Vector3(0, Top - 0.03f, 0), w).Sphere(0.16f, 10, 6);
                // The stem spans Top + 0.08 to Top + 0.22, so it starts inside the cap, which ends
                // at Top + 0.13, and reaches into the blade.
                b.At(new Vector3(0, Top + 0.15f, 0), w).Cylinder(0.02f, 0.14f, 6);
                b.At(new Vector3(0, Top + 0.23f, 0), w).Box(new Vector3(0.56f, 0.03f, 0.09f));
                break;
            case 6:
                b.At(new Vector3(-0.14f, Top + 0.04f, 0), w, new Vector3(0, 0, 22)).Cone(0.09f, 0.22f, 4);
                b.At(new Vector3(0.14f, Top + 0.04f, 0), w, new Vector3(0, 0, -22)).Cone(0.09f, 0.22f, 4);
                break;
            case 7:
                for (int s = -1; s <= 1; s += 2)
                {
                    // The sign s mirrors the lean so both stems spread outwards; each ends near x
                    // 0.126, Top + 0.26, where the ball is centred.
                    b.At(new Vector3(0.08f * s, Top + 0.12f, 0), w, new Vector3(0, 0, -18 * s)).Cylinder(0.018f, 0.3f, 6);
                    b.At(new Vector3(0.13f * s, Top + 0.27f, 0), w).Sphere(0.07f, 8, 6);
                }
                break;
            case 8: b.At(new Vector3(0, Top + 0.14f, 0), w).Torus(0.2f, 0.04f, 18, 6); break;
            case 9:
                // Front to back, the blocks sit at z 0.12, 0 and -0.12, each 0.02 lower than the
                // one before.
                for (int i = 0; i < 3; i++)
                    b.At(new Vector3(0, Top + 0.08f - i * 0.02f, 0.12f - i * 0.12f), w, new Vector3(-20, 0, 0)).Box(new Vector3(0.07f, 0.24f, 0.1f));
                break;
            case 10: b.At(new Vector3(0, Top + 0.12f, 0), w).Sphere(0.17f, 12, 6); break;
            case 11: b.At(new Vector3(0, Top + 0.18f, 0), w, new Vector3(0, 45, 45)).Box(new Vector3(0.22f, 0.22f, 0.22f)); break;
            case 12: b.At(new Vector3(0, Top + 0.02f, 0), w, new Vector3(-6, 0, 8)).Frustum(0.34f, 0.22f, 0.09f, 16); break;
            case 13: b.At(new Vector3(0, Top + 0.12f, -0.05f), w, new Vector3(-28, 0, 0)).Cone(0.07f, 0.4f, 9); break;
            case 14:
                b.At(new Vector3(-0.12f, Top + 0.06f, 0), w, new Vector3(0, 0, 90)).Cone(0.1f, 0.22f, 9);
                b.At(new Vector3(0.12f, Top + 0.06f, 0), w, new Vector3(0, 0, -90)).Cone(0.1f, 0.22f, 9);
                // The cones' inner ends stop at x -0.01 and 0.01; this knot covers the gap.
                b.At(new Vector3(0, Top + 0.06f, 0), w).Sphere(0.05f, 6, 6);
                break;
            case 15:
                b.At(new Vector3(0, Top + 0.07f, 0), w).Cylinder(0.15f, 0.14f, 12);
                b.At(new Vector3(0, Top + 0.22f, 0), w, default, new Vector3(1.2f, 0.8f, 1.2f)).Sphere(0.17f, 10, 6);
                break;
            // Turned upright to face the front, unlike the flat halo of case 8; its lowest point
            // is 0.01 above Top.
            case 16: b.At(new Vector3(0, Top + 0.2f, 0), w, new Vector3(90, 0, 0)).Torus(0.14f, 0.05f, 16, 6); break;
            case 17:
                for (int i = -1; i <= 1; i++) b.At(new Vector3(i * 0.13f, Top + 0.05f + (i == 0 ? 0.05f : 0f), 0), w).Sphere(0.075f, 8, 6);
                break;
        }
        // An id without a case arrives here with nothing added, which gives the empty mesh.
        return b.ToMesh("emblem" + colour);
    }
}
