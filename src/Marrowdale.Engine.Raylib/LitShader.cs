using System.Numerics;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: a directional sun, a sky/ground ambient and distance fog that fades into
/// the horizon colour. raylib binds mvp, matModel, matNormal and colDiffuse itself; the rest is set by the renderer.
/// </summary>
public static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        void main() {
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = mix(base * (ambient + lightColor * sun), base, unlit);
            float d = length(viewPos - fragPos) * fogDensity;
            float fog = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, fog), colDiffuse.a * fragColor.a);
        }
        """;

    // The game's light and air. A face turned to the sun gets about 1.0 (sun plus sky), so light colours do not burn
    // out to white; the sky gradient ends in the fog colour so that far things melt into the horizon.
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));
    public static readonly Vector3 LightColor = new(0.80f, 0.75f, 0.66f);
    public static readonly Vector3 SkyAmbient = new(0.36f, 0.40f, 0.47f);
    public static readonly Vector3 GroundAmbient = new(0.24f, 0.22f, 0.20f);
    public static readonly Vector3 FogColor = new(0.80f, 0.87f, 0.93f);
    public const float FogDensity = 0.0042f;
}
