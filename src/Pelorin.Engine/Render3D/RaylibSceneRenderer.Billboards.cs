using System.Numerics;
using Raylib_cs;
using Ray = Pelorin.Engine.World.Ray;

namespace Pelorin.Engine.Render3D;

/// <summary>Blob shadows and particles: textured quads and star fans in the rlgl batch.</summary>
internal sealed unsafe partial class RaylibSceneRenderer
{
    // Shadows were once drawn into a texture whose alpha their blend lowered, so the dark UI colour under the scene
    // showed through them: half again as dark, and bluer. Their tint and strength keep that look now that the
    // texture stays opaque under them (and the scene may be drawn straight on screen).
    static readonly Color4 ShadowTint = new(45, 48, 73);
    const float ShadowStrength = 1.43f;

    // An octagon round the part of the soft disc that still darkens a pixel (out to 0.96 of its radius, where it
    // takes off less than half a colour level): a quarter fewer pixels blended than the square, which pays most
    // for the long pit shadows.
    static readonly Vector2[] ShadowRim = MakeRim(8, 0.96f);

    static Vector2[] MakeRim(int sides, float reach)
    {
        var rim = new Vector2[sides];
        float corner = reach / MathF.Cos(MathF.PI / sides);
        for (int k = 0; k < sides; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / sides;
            rim[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner;
        }
        return rim;
    }

    void DrawShadows(World3D world)
    {
        var shadows = world.Shadows;
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The texture after Begin: a change of mode starts a new batch entry with the default texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(_softDot.Id);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.Visible) continue;
            var p = s.Transform.Position;
            float ground = s.GroundY;
            if (s.GroundMask != 0 && Physics.Physics.Raycast(world, new Ray(p + new Vector3(0, 0.25f, 0), -Vector3.UnitY), out var hit, 50f, s.GroundMask))
                ground = hit.Point.Y;
            float height = MathF.Max(0f, p.Y - ground);
            float k = s.FadeHeight > 0 ? Math.Clamp(1f - height / s.FadeHeight, 0f, 1f) : 1f;
            float r = s.Radius * (0.6f + 0.4f * k);
            byte alpha = (byte)(Math.Clamp(s.Opacity * k * ShadowStrength, 0f, 1f) * 255);
            float y = ground + 0.02f;
            Rlgl.Color4ub(ShadowTint.R, ShadowTint.G, ShadowTint.B, alpha);
            float rx = r * s.Stretch.X, rz = r * s.Stretch.Y;
            for (int e = 0; e < ShadowRim.Length; e++)
            {
                var a = ShadowRim[e];
                var b = ShadowRim[(e + 1) % ShadowRim.Length];
                Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex3f(p.X, y, p.Z);
                Rlgl.TexCoord2f(0.5f + 0.5f * b.X, 0.5f + 0.5f * b.Y); Rlgl.Vertex3f(p.X + rx * b.X, y, p.Z + rz * b.Y);
                Rlgl.TexCoord2f(0.5f + 0.5f * a.X, 0.5f + 0.5f * a.Y); Rlgl.Vertex3f(p.X + rx * a.X, y, p.Z + rz * a.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(World3D world, Camera camera)
    {
        var systems = world.ParticleSystems;
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.Visible) continue;
            var look = ps.Look;
            bool textured = look == ParticleLook.Dot;
            Rlgl.SetTexture(textured ? _softDot.Id : _white.Id);
            Rlgl.Begin(look == ParticleLook.Star ? (int)DrawMode.Triangles : (int)DrawMode.Quads);
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = ps.ColorOf(p);
                float size = ps.SizeOf(p) * 0.5f;
                float a = p.Rotation * MathF.PI / 180f;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var rx = (right * cos + up * sin) * size;
                var uy = (up * cos - right * sin) * size;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                switch (look)
                {
                    case ParticleLook.Star: Star(p.Position, rx, uy); break;
                    case ParticleLook.Confetti:
                        // Paper turning over: the short side swings between full and edge-on.
                        float flip = MathF.Cos(p.Age * 9f + p.Seed * MathF.Tau);
                        Quad(p.Position, rx, uy * (0.5f * (0.25f + 0.75f * MathF.Abs(flip))));
                        break;
                    default: Quad(p.Position, rx, uy); break;
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Quad(Vector3 c, Vector3 rx, Vector3 uy)
    {
        V(0, 0, c - rx + uy);
        V(0, 1, c - rx - uy);
        V(1, 1, c + rx - uy);
        V(1, 0, c + rx + uy);
    }

    static void Star(Vector3 c, Vector3 rx, Vector3 uy)
    {
        const float inner = 0.45f;
        for (int k = 0; k < 10; k++)
        {
            float a0 = MathF.PI / 2 + k * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = (k & 1) == 0 ? 1f : inner, r1 = (k & 1) == 0 ? inner : 1f;
            V(0.5f, 0.5f, c);
            V(0.5f, 0.5f, c + rx * (MathF.Cos(a0) * r0) + uy * (MathF.Sin(a0) * r0));
            V(0.5f, 0.5f, c + rx * (MathF.Cos(a1) * r1) + uy * (MathF.Sin(a1) * r1));
        }
    }

    static void V(float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
