/*
 * Looks up the lit shader's uniforms once, then feeds them from the scene and the materials. In
 * each pass SetFrame sends light and camera, ForgetSwitches clears the remembered switches, and
 * SetSwitches then sends just those that differ. The remembered values belong to this object, so
 * they hold only while nothing else writes the same uniforms.
 */
using System.Numerics;
using Raylib_cs;

namespace Pelorin.Engine.Render3D;

/// <summary>One compiled program of the lit material with its uniform locations and the switches last set.</summary>
internal sealed unsafe class LitProgram
{
    readonly int _lightDir, _lightColor, _sky, _ground, _rim, _rimStrength, _viewPos, _viewDir, _ortho, _toonSteps;
    readonly int _toon, _unlit, _textured;
    /// <summary>
    /// A switch is sent as 0 or 1, so -1 matches neither and forces the next SetSwitches to send
    /// it.
    /// </summary>
    int _lastToon = -1, _lastUnlit = -1, _lastTextured = -1;

    public LitProgram(Shader shader)
    {
        Shader = shader;
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _sky = Raylib.GetShaderLocation(shader, "skyColor");
        _ground = Raylib.GetShaderLocation(shader, "groundColor");
        _rim = Raylib.GetShaderLocation(shader, "rimColor");
        _rimStrength = Raylib.GetShaderLocation(shader, "rimStrength");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _viewDir = Raylib.GetShaderLocation(shader, "viewDir");
        _ortho = Raylib.GetShaderLocation(shader, "orthographic");
        _toonSteps = Raylib.GetShaderLocation(shader, "toonSteps");
        _toon = Raylib.GetShaderLocation(shader, "toon");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _textured = Raylib.GetShaderLocation(shader, "textured");
    }

    public Shader Shader { get; }

    /// <summary>The light and the camera, once per pass.</summary>
    public void SetFrame(Lighting l, Camera camera)
    {
        SetVec3(_lightDir, l.Direction);
        // Intensity is folded into the colour, so the shader has no uniform for it: a channel of
        // 255 at intensity 0.62 arrives as 0.62.
        SetVec3(_lightColor, Rgb(l.LightColor) * l.LightIntensity);
        SetVec3(_sky, Rgb(l.SkyColor) * l.AmbientIntensity);
        SetVec3(_ground, Rgb(l.GroundColor) * l.AmbientIntensity);
        SetVec3(_rim, Rgb(l.RimColor));
        SetFloat(_rimStrength, l.RimStrength);
        // The int is widened because the GLSL declares toonSteps as a float; OpenGL rejects an
        // integer upload to it.
        SetFloat(_toonSteps, l.ToonSteps);
        SetVec3(_viewPos, camera.Transform.Position);
        // The shader reads this instead of viewPos when orthographic is 1, as all view rays are
        // then parallel.
        SetVec3(_viewDir, camera.Transform.Forward);
        SetInt(_ortho, camera.Orthographic ? 1 : 0);
    }

    /// <summary>A new pass sets every switch again.</summary>
    public void ForgetSwitches() => _lastToon = _lastUnlit = _lastTextured = -1;

    /// <summary>The material's switches; uniform changes make the driver revalidate, so only changes are sent.</summary>
    public void SetSwitches(bool textured, bool toon, bool unlit)
    {
        int t = textured ? 1 : 0, o = toon ? 1 : 0, u = unlit ? 1 : 0;
        if (t != _lastTextured) SetInt(_textured, _lastTextured = t);
        if (o != _lastToon) SetInt(_toon, _lastToon = o);
        if (u != _lastUnlit) SetInt(_unlit, _lastUnlit = u);
    }

    static Vector3 Rgb(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Raylib gives location -1 for a uniform the program lacks, such as "textured" in the
    /// untextured GLSL, so that value is skipped.
    /// </summary>
    void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    void SetFloat(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
}
