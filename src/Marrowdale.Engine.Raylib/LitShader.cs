using System.Numerics;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: a directional sun, a sky/ground ambient and distance fog that fades into
/// the horizon colour. raylib binds mvp, matModel, matNormal and colDiffuse itself; the rest is set by the renderer.
/// </summary>
/// <remarks>
/// The light is worked out per vertex: most of the game's meshes are flat-faced (boxes, ramps, low-poly trees), where
/// that is exactly the light per pixel, and on the few round ones (wheels, round tree tops) the difference does not
/// show. The fog stays per pixel, from the horizontal offset to the eye, which interpolates exactly across a face of
/// any size (the ground is one box); fog is thick only far away, where height adds next to nothing to the distance.
/// What the fragment shader takes in is laid out as raylib's own shader's (a vec2 named fragTexCoord, then a vec4
/// named fragColor): a software rasteriser (llvmpipe) compiles its triangle set-up once per such layout, at the
/// first triangle of each, and this way one serves the meshes, the sky and the UI alike, some 7 ms less in every
/// start.
/// </remarks>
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
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 base = colDiffuse.rgb * vertexColor.rgb;
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            fragColor = vec4(mix(base * (ambient + lightColor * sun), base, unlit), colDiffuse.a * vertexColor.a);
            fragTexCoord = viewPos.xz - worldPos.xz; // the horizontal offset to the eye, for the fog
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        void main() {
            float d = length(fragTexCoord) * fogDensity;
            float fog = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, fragColor.rgb, fog), fragColor.a);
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
