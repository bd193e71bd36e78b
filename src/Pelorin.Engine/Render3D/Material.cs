namespace Pelorin.Engine.Render3D;

/// <summary>
/// Surface look of a renderer: named colour and float properties ("_Color" is the main colour), an optional
/// texture, a shader name and flat/toon flags. Materials are shared; <see cref="Clone"/> makes a per-instance copy.
/// </summary>
public sealed class Material
{
    /// <summary>The main colour's property name.</summary>
    public const string ColorProperty = "_Color";

    readonly List<(string Name, Color4 Value)> _colors = new();
    readonly List<(string Name, float Value)> _floats = new();

    public Material(string shader = "lit") => Shader = shader;

    public Material(Color4 color, string shader = "lit") : this(shader) => SetColor(ColorProperty, color);

    public string Name { get; set; } = "material";

    /// <summary>Shader by name: "lit" (soft light, the default) or "unlit".</summary>
    public string Shader { get; set; }

    public Texture? MainTexture { get; set; }

    /// <summary>Light in a few soft bands instead of a smooth ramp.</summary>
    public bool Toon { get; set; }

    /// <summary>One normal per face, for a faceted look.</summary>
    public bool FlatShading { get; set; }

    /// <summary>Drawn after opaque objects with blending, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>The main colour ("_Color"), white when unset.</summary>
    public Color4 Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public void SetColor(string name, Color4 value)
    {
        for (int i = 0; i < _colors.Count; i++)
            if (_colors[i].Name == name) { _colors[i] = (name, value); return; }
        _colors.Add((name, value));
    }

    /// <summary>A colour property, or white when the material has none of that name.</summary>
    public Color4 GetColor(string name)
    {
        for (int i = 0; i < _colors.Count; i++)
            if (_colors[i].Name == name) return _colors[i].Value;
        return Color4.White;
    }

    public bool HasProperty(string name)
    {
        for (int i = 0; i < _colors.Count; i++) if (_colors[i].Name == name) return true;
        for (int i = 0; i < _floats.Count; i++) if (_floats[i].Name == name) return true;
        return false;
    }

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _floats.Count; i++)
            if (_floats[i].Name == name) { _floats[i] = (name, value); return; }
        _floats.Add((name, value));
    }

    public float GetFloat(string name)
    {
        for (int i = 0; i < _floats.Count; i++)
            if (_floats[i].Name == name) return _floats[i].Value;
        return 0f;
    }

    /// <summary>A copy with its own property values (the texture is shared).</summary>
    public Material Clone()
    {
        var copy = new Material(Shader) { Name = Name, MainTexture = MainTexture, Toon = Toon, FlatShading = FlatShading, Transparent = Transparent };
        copy._colors.AddRange(_colors);
        copy._floats.AddRange(_floats);
        return copy;
    }
}
