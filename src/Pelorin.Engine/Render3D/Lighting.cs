using System.Numerics;

namespace Pelorin.Engine.Render3D;

/// <summary>The scene's light: one soft directional light, a sky/ground ambient and a gentle rim.</summary>
public sealed class Lighting
{
    Vector3 _direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

    /// <summary>Direction the light travels (from the light into the scene).</summary>
    public Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY;
    }

    public Color4 LightColor { get; set; } = new(255, 246, 230);
    public float LightIntensity { get; set; } = 0.62f;
    public Color4 SkyColor { get; set; } = new(214, 220, 240);
    public Color4 GroundColor { get; set; } = new(170, 150, 150);
    public float AmbientIntensity { get; set; } = 0.5f;
    public Color4 RimColor { get; set; } = new(255, 255, 255);
    public float RimStrength { get; set; } = 0.22f;

    /// <summary>Light bands of toon materials.</summary>
    public int ToonSteps { get; set; } = 3;
}
