namespace Pelorin.Engine.Render3D;

/// <summary>GLSL 330 of the lit material: soft wrapped directional light, sky/ground ambient, rim, optional toon bands.</summary>
internal static class LitShaderSource
{
    /// <summary>The light's uniforms and its two terms, shared by both programs.</summary>
    const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 rimColor;
        uniform float rimStrength;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform int orthographic;
        uniform int toon;
        uniform float toonSteps;
        vec3 toViewer(vec3 position) { return orthographic == 1 ? -viewDir : normalize(viewPos - position); }
        // Wrapped light: the shadow side keeps some light, so forms read soft rather than harsh.
        vec3 shade(vec3 n)
        {
            float light = clamp(dot(n, -lightDir) * 0.6 + 0.4, 0.0, 1.0);
            if (toon == 1)
            {
                float s = max(toonSteps, 1.0);
                light = (floor(light * s) + smoothstep(0.42, 0.58, fract(light * s))) / s;
            }
            return mix(groundColor, skyColor, n.y * 0.5 + 0.5) + lightColor * light;
        }
        vec3 rimLight(vec3 n, vec3 v)
        {
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            return rimColor * (edge * edge * edge * rimStrength);
        }

        """;

    // The light is worked out per vertex: the people and pits are low-poly and softly shaded, and a software
    // rasteriser spends most of a frame on pixels. Untextured materials (nearly all) get the finished colour per
    // vertex, so a pixel only interpolates one colour: every part of a mesh has one vertex colour per triangle, so
    // colour times light interpolated is the same as the colour times the interpolated light. Textured materials
    // keep the light apart from the colour for the texture sample; flat-shaded ones use the per-pixel program below.
    const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """;

    public const string Vertex = "#version 330\n" + Lighting + VertexInputs + """
        uniform vec4 colDiffuse;
        uniform int unlit;
        out vec4 fragColor;
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            if (unlit == 1) fragColor = base;
            else
            {
                vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                fragColor = vec4(base.rgb * shade(n) + rimLight(n, toViewer(position)), base.a);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public const string TexturedVertex = "#version 330\n" + Lighting + VertexInputs + """
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec3 fragShade;
        out vec3 fragRim;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            fragShade = shade(n);
            fragRim = rimLight(n, toViewer(position));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The surface colour the textured and flat programs start from; untextured materials skip the sample.</summary>
    const string Surface = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform int textured;
        out vec4 finalColor;
        // Sampling costs a software rasteriser dearly.
        vec4 surface(vec4 vertexColour, vec2 uv)
        {
            vec4 base = colDiffuse * vertexColour;
            if (textured == 1) base *= texture(texture0, uv);
            return base;
        }

        """;

    public const string TexturedFragment = "#version 330\n" + Surface + """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec3 fragShade;
        in vec3 fragRim;
        void main()
        {
            vec4 base = surface(fragColor, fragTexCoord);
            finalColor = unlit == 1 ? base : vec4(base.rgb * fragShade + fragRim, base.a);
        }
        """;

    /// <summary>Flat-shaded materials: each face lit with its own normal, per pixel.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = "#version 330\n" + Lighting + Surface + """
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        void main()
        {
            vec4 base = surface(fragColor, fragTexCoord);
            if (unlit == 1) { finalColor = base; return; }
            vec3 v = toViewer(fragPosition);
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, v) < 0.0) n = -n;
            finalColor = vec4(base.rgb * shade(n) + rimLight(n, v), base.a);
        }
        """;
}
