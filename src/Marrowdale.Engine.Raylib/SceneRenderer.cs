using System.Numerics;
using Marrowdale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>Draws the 3D view: the sky, every mesh with the lit shader, then the soft shadows under vehicles.</summary>
internal sealed unsafe class SceneRenderer
{
    public static readonly Color SkyTop = new(74, 128, 196, 255);
    public static readonly Color SkyHorizon = new(204, 222, 237, 255);
    private static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private readonly GpuResources _gpu;
    private readonly List<MeshRenderer> _translucent = new();
    private float _unlit = -1;
    private Vector3 _fog = new(-1);
    /// <summary>Beyond this the fog has swallowed everything (it is 98 % fog colour at 470 m): nothing is drawn there.</summary>
    public const float FogOut = 480f;

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        var sh = gpu.Shader;
        var l = gpu.Locations;
        SetVec3(sh, l.LightDir, LitShader.LightDirection);
        SetVec3(sh, l.LightColor, LitShader.LightColor);
        SetVec3(sh, l.SkyAmbient, LitShader.SkyAmbient);
        SetVec3(sh, l.GroundAmbient, LitShader.GroundAmbient);
        SetVec3(sh, l.FogColor, LitShader.FogColor);
        float fog = LitShader.FogDensity;
        RL.SetShaderValue(sh, l.FogDensity, &fog, ShaderUniformDataType.Float);
    }

    public int DrawCalls { get; private set; }

    private Vector3 _lightDir = new(float.NaN), _lightColor, _ambient;

    /// <summary>The scene's sun and sky light (a level's own), else the window's; set only when it changes.</summary>
    private void ApplyLight(Sky? sky)
    {
        var dir = sky?.SunDirection is { } d && d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : LitShader.LightDirection;
        var color = sky?.SunColor is { } c ? new Vector3(c.R, c.G, c.B) / 255f : LitShader.LightColor;
        var ambient = sky?.Ambient is { } a ? new Vector3(a.R, a.G, a.B) / 255f : LitShader.SkyAmbient;
        if (dir == _lightDir && color == _lightColor && ambient == _ambient) return;
        (_lightDir, _lightColor, _ambient) = (dir, color, ambient);
        var sh = _gpu.Shader;
        var l = _gpu.Locations;
        SetVec3(sh, l.LightDir, dir);
        SetVec3(sh, l.LightColor, color);
        SetVec3(sh, l.SkyAmbient, ambient);
        SetVec3(sh, l.GroundAmbient, sky?.Ambient is null ? LitShader.GroundAmbient : ambient * 0.62f);
    }
    /// <summary>Meshes left out of the last frame because they were outside the view or lost in the fog.</summary>
    public int Culled { get; private set; }

    /// <summary>The matrix a mesh is drawn with, in System.Numerics order: the unit shape scaled by Size, then the object's world matrix.</summary>
    public static Matrix4x4 ModelMatrix(MeshRenderer m)
    {
        var local = Matrix4x4.CreateScale(m.Size);
        if (m.Shape == MeshShape.Cylinder && m.Mesh is null) local = CylinderOffset * local;
        return local * m.Transform.WorldMatrix;
    }

    public static Camera3D CameraFor(CameraView? view)
    {
        if (view is null) return new Camera3D(new Vector3(0, 9, -16), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var t = view.Transform;
        var position = t.Position;
        return new Camera3D(position, position + t.Forward, t.Up, Math.Clamp(view.FieldOfView, 5f, 150f), CameraProjection.Perspective);
    }

    /// <summary>
    /// Clears colour and depth, then paints the sky from its top colour down to the horizon, where it reaches the fog
    /// colour, so that far ground melts into the sky without a seam.
    /// </summary>
    public static void DrawSky(int width, int height, Camera3D camera, Sky? sky = null)
    {
        var skyTop = sky is null ? SkyTop : GpuResources.ToColor(sky.Top);
        var skyHorizon = sky is null ? SkyHorizon : GpuResources.ToColor(sky.Horizon);
        RL.ClearBackground(skyHorizon);
        var forward = camera.Target - camera.Position;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vector3.Normalize(flat);
        // The gradient runs from the horizon up to 18 degrees above it; higher up the sky is its top colour.
        float horizon = ScreenY(camera.Position + flat * 5000f, camera, width, height);
        float zenith = ScreenY(camera.Position + flat * 5000f + Vector3.UnitY * 5000f * MathF.Tan(18f * MathF.PI / 180f), camera, width, height);
        if (!float.IsFinite(horizon) || !float.IsFinite(zenith) || zenith >= horizon) return;
        int top = (int)MathF.Floor(zenith), bottom = (int)MathF.Ceiling(horizon);
        if (top > 0) RL.DrawRectangle(0, 0, width, top, skyTop);
        if (bottom > 0 && top < height) RL.DrawRectangleGradientV(0, top, width, bottom - top, skyTop, skyHorizon);
    }

    private static float ScreenY(Vector3 p, Camera3D camera, int width, int height) => RL.GetWorldToScreenEx(p, camera, width, height).Y;

    public void Draw(SceneScan scan, int width, int height)
    {
        DrawCalls = 0;
        var view = scan.MainCamera();
        var camera = CameraFor(view);
        DrawSky(width, height, camera, scan.Sky);
        // Far things melt into the horizon's colour, so the fog takes the sky's.
        var fog = scan.Sky is { } sky ? new Vector3(sky.Horizon.R, sky.Horizon.G, sky.Horizon.B) / 255f : LitShader.FogColor;
        if (fog != _fog)
        {
            _fog = fog;
            SetVec3(_gpu.Shader, _gpu.Locations.FogColor, fog);
        }
        ApplyLight(scan.Sky);
        float near = view is null ? 0.1f : Math.Max(view.Near, 0.01f);
        float far = view is null ? 600f : Math.Max(view.Far, near + 1f);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(camera);
        SetVec3(_gpu.Shader, _gpu.Locations.ViewPos, camera.Position);

        _translucent.Clear();
        var volume = new ViewVolume(camera, (float)width / Math.Max(1, height), MathF.Min(far, FogOut));
        int culled = 0;
        var meshes = scan.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Color.A == 0) continue;
            if (!volume.Sees(m))
            {
                culled++;
                if (m.Mesh is { } data) _gpu.Keep(data);
                continue;
            }
            if (m.Color.A < 255) { _translucent.Add(m); continue; }
            DrawMesh(m);
        }
        // See-through meshes go last so that what is behind them is already drawn.
        for (int i = 0; i < _translucent.Count; i++) DrawMesh(_translucent[i]);
        Culled = culled;
        DrawShadows(meshes);
        RL.EndMode3D();
    }

    private void DrawMesh(MeshRenderer m)
    {
        Mesh mesh;
        if (m.Mesh is { } data) mesh = _gpu.Get(data);
        else if (m.Shape == MeshShape.Custom) return;
        else mesh = _gpu.Primitive(m.Shape);
        float unlit = m.Unlit ? 1f : 0f;
        if (unlit != _unlit)
        {
            _unlit = unlit;
            RL.SetShaderValue(_gpu.Shader, _gpu.Locations.Unlit, &unlit, ShaderUniformDataType.Float);
        }
        _gpu.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToColor(m.Color);
        RL.DrawMesh(mesh, _gpu.Material, Matrix4x4.Transpose(ModelMatrix(m)));
        DrawCalls++;
    }

    private void DrawShadows(List<MeshRenderer> meshes)
    {
        bool any = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.BlobShadow) continue;
            var world = m.Transform.WorldMatrix;
            var centre = world.Translation;
            var scale = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(), 0, new Vector3(world.M31, world.M32, world.M33).Length());
            float radius = 0.62f * MathF.Max(m.Size.X * scale.X, m.Size.Z * scale.Z);
            if (!ShadowCaster.FindSurfaceBelow(meshes, m, centre, out var hit, out var normal)) continue;
            float height = centre.Y - hit.Y;
            float fade = Math.Clamp(1f - height / 6f, 0f, 1f);
            if (fade <= 0.02f) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            DrawBlob(hit + normal * 0.045f, normal, m.Transform.Forward, radius * (1f + height * 0.12f), (byte)(255 * fade));
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawBlob(Vector3 at, Vector3 normal, Vector3 forward, float radius, byte alpha)
    {
        var side = Vector3.Cross(normal, forward);
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(normal, Vector3.UnitX);
        side = Vector3.Normalize(side) * radius;
        var along = Vector3.Normalize(Vector3.Cross(side, normal)) * radius * 1.25f;
        Rlgl.SetTexture(_gpu.Blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, alpha);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        Vertex(at - side - along, 0, 0);
        Vertex(at - side + along, 0, 1);
        Vertex(at + side + along, 1, 1);
        Vertex(at + side - along, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetVec3(Shader shader, int location, Vector3 value)
    {
        if (location < 0) return;
        RL.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);
    }
}

/// <summary>
/// What the camera can see: a mesh whose bounding sphere lies wholly outside one of the view's side planes, behind
/// the camera or beyond <c>far</c> is not drawn. Spheres are cheap and never leave out what is in view.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _eye, _forward, _right, _up;
    private readonly float _far, _cosH, _sinH, _cosV, _sinV;

    public ViewVolume(Camera3D camera, float aspect, float far)
    {
        _eye = camera.Position;
        _forward = Vector3.Normalize(camera.Target - camera.Position);
        _right = Vector3.Normalize(Vector3.Cross(_forward, camera.Up));
        _up = Vector3.Cross(_right, _forward);
        float halfV = camera.FovY * MathF.PI / 360f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        (_sinV, _cosV) = MathF.SinCos(halfV);
        (_sinH, _cosH) = MathF.SinCos(halfH);
        _far = far;
    }

    public bool Sees(MeshRenderer m)
    {
        var world = SceneRenderer.ModelMatrix(m);
        Vector3 centre;
        float radius;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        if (m.Mesh is { } data)
        {
            centre = Vector3.Transform((data.Min + data.Max) * 0.5f, world);
            radius = (data.Max - data.Min).Length() * 0.5f * scale;
        }
        else
        {
            centre = Vector3.Transform(m.Shape == MeshShape.Cylinder ? new Vector3(0, 0.5f, 0) : Vector3.Zero, world);
            radius = 0.87f * scale;
        }
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward), x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        if (z < -radius || z > _far + radius) return false;
        // Distance outside each side plane (positive = outside).
        if (MathF.Abs(x) * _cosH - z * _sinH > radius) return false;
        if (MathF.Abs(y) * _cosV - z * _sinV > radius) return false;
        return true;
    }
}
