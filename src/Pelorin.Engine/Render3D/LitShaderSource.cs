namespace Pelorin.Engine;

/// <summary>GLSL 330 of the lit material: soft wrapped directional light, sky/ground ambient, rim, optional toon bands.</summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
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
        uniform int unlit;
        uniform int flatShade;
        uniform int textured;
        out vec4 finalColor;
        void main()
        {
            // Sampling costs a software rasteriser dearly: untextured materials skip it.
            vec4 base = colDiffuse * fragColor;
            if (textured == 1) base *= texture(texture0, fragTexCoord);
            if (unlit == 1) { finalColor = base; return; }
            vec3 v = orthographic == 1 ? -viewDir : normalize(viewPos - fragPosition);
            vec3 n = normalize(fragNormal);
            if (flatShade == 1) n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, v) < 0.0 && flatShade == 1) n = -n;
            // Wrapped light: the shadow side keeps some light, so forms read soft rather than harsh.
            float light = clamp(dot(n, -lightDir) * 0.6 + 0.4, 0.0, 1.0);
            if (toon == 1)
            {
                float s = max(toonSteps, 1.0);
                float band = floor(light * s);
                light = (band + smoothstep(0.42, 0.58, fract(light * s))) / s;
            }
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 color = base.rgb * (ambient + lightColor * light);
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float rim = edge * edge * edge * rimStrength;
            color += rimColor * rim;
            finalColor = vec4(color, base.a);
        }
        """;
}
