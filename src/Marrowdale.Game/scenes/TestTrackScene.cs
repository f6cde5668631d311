using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// A debug track floating 20 m above the "Ground" trigger plane: a long straight with a ramp on it, a right-hand
/// turn and a short straight after it, with a driving route for the bot. The vehicle is the one chosen in the
/// "PlayerIndex" preference (vehicle 0 by default) or by --vehicle; touching the ground puts a fresh copy back at the start.
/// </summary>
public sealed class TestTrackScene : IGameScene
{
    public const float Height = 20f, Width = 8f, Thickness = 0.5f;
    public const float StraightLength = 200f, RampStart = 90f, RampLength = 14f, RampHeight = 1.8f;
    public const float TurnRadius = 30f, ExitLength = 80f;
    public static readonly Vector3 StartPosition = new(0, Height + 0.05f, 8f);

    private static readonly Rgba Asphalt = new(72, 74, 82), KerbRed = new(200, 50, 45), KerbWhite = new(235, 235, 235), Grass = new(88, 140, 84);

    public string Name => SceneNames.TestTrack;
    public int BuildOrder => 80;

    public void Build(SceneBuilder scene)
    {
        var track = scene.Create("Track");
        // The long straight.
        Piece(scene, track, "Straight", new Vector3(0, Height - Thickness / 2, StraightLength / 2), Quaternion.Identity, StraightLength);
        Ramp(scene, track);
        // The turn: one smooth piece, a quarter circle to the right (right is -X), then the exit straight.
        var centre = new Vector3(-TurnRadius, Height - Thickness / 2, StraightLength);
        Turn(scene, track, new Vector3(-TurnRadius, Height, StraightLength));
        var exitStart = centre + new Vector3(0, 0, TurnRadius);
        Piece(scene, track, "Exit", exitStart + new Vector3(-ExitLength / 2, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), ExitLength);

        var ground = scene.CreateBody("Ground", BodyKind.Trigger, new Vector3(0, -0.5f, 100), Collider.Box(new Vector3(1200, 1, 1200))).Object;
        ground.Tag = "Ground";
        var grass = ground.AddComponent<MeshRenderer>();
        grass.Shape = MeshShape.Box;
        grass.Size = new Vector3(1200, 1, 1200);
        grass.Color = Grass;

        var route = scene.Create("Route").AddComponent<DrivingRoute>();
        var points = new List<Vector3>();
        for (float z = 20; z < StraightLength; z += 20) points.Add(new Vector3(0, Height, z));
        for (int i = 0; i <= 6; i++)
        {
            float a = i * MathF.PI / 12;
            points.Add(new Vector3(centre.X + TurnRadius * MathF.Cos(a), Height, centre.Z + TurnRadius * MathF.Sin(a)));
        }
        for (float x = 20; x <= ExitLength; x += 20) points.Add(exitStart + new Vector3(-x, Thickness / 2, 0));
        route.SetPoints(points);

        var catalog = VehicleCatalog.Of(scene.Runtime);
        int chosen = scene.Runtime.FindService<GameLaunchOptions>()?.Vehicle ?? scene.Runtime.GamePrefs().PlayerIndex;
        if (catalog.FindOrFallback(chosen, scene.Runtime.Log) is { } definition)
        {
            var vehicle = VehicleFactory.Build(scene, definition, StartPosition, Quaternion.Identity);
            vehicle.Object.AddComponent<BackToStartOnGround>();
            Camera(scene, vehicle.Object);
        }
        else
        {
            Camera(scene, track);
        }
        Hud(scene);
        LevelContent.Autopilot.AddIfAsked(scene);
    }

    private static void Piece(SceneBuilder scene, SceneObject parent, string name, Vector3 centre, Quaternion rotation, float length)
    {
        var piece = scene.Create(name, parent);
        piece.Transform.Position = centre;
        piece.Transform.Rotation = rotation;
        var body = piece.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Static;
        body.Friction = 0.8f;
        body.AddCollider(Collider.Box(new Vector3(Width, Thickness, length)));
        var look = piece.AddComponent<MeshRenderer>();
        look.Size = new Vector3(Width, Thickness, length);
        look.Color = Asphalt;
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = scene.Create("Kerb", piece);
            kerb.Transform.LocalPosition = new Vector3(side * (Width / 2 - 0.2f), Thickness / 2 + 0.01f, 0);
            var k = kerb.AddComponent<MeshRenderer>();
            k.Size = new Vector3(0.4f, 0.02f, length);
            k.Color = side < 0 ? KerbRed : KerbWhite;
        }
    }

    /// <summary>
    /// A quarter circle of track round <paramref name="centre"/> (the top at its height), from heading +Z to heading -X:
    /// a one-sided triangle mesh on top for the wheels and the body, and a solid-looking mesh with kerbs for the eye.
    /// </summary>
    private static void Turn(SceneBuilder scene, SceneObject parent, Vector3 centre)
    {
        const int n = 32;
        float inner = TurnRadius - Width / 2, outer = TurnRadius + Width / 2;
        var piece = scene.Create("Turn", parent);
        piece.Transform.Position = centre;

        static Vector3 At(float radius, int i, float y)
        {
            float a = i * (MathF.PI / 2) / n;
            return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }

        var top = new List<Vector3>();
        var topIndices = new List<int>();
        for (int i = 0; i <= n; i++) { top.Add(At(inner, i, 0)); top.Add(At(outer, i, 0)); }
        for (int i = 0; i < n; i++) AddQuad(topIndices, top, 2 * i, 2 * i + 1, 2 * i + 2, 2 * i + 3, Vector3.UnitY);
        var body = piece.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Static;
        body.Friction = 0.8f;
        body.AddCollider(Collider.Mesh(top.ToArray(), topIndices.ToArray()));

        var look = new MeshBuilder();
        for (int i = 0; i < n; i++)
        {
            look.Quad(At(inner, i, 0), At(outer, i, 0), At(inner, i + 1, 0), At(outer, i + 1, 0), Asphalt);
            look.Quad(At(outer, i, 0), At(outer, i, -Thickness), At(outer, i + 1, 0), At(outer, i + 1, -Thickness), Asphalt);
            look.Quad(At(inner, i, -Thickness), At(inner, i, 0), At(inner, i + 1, -Thickness), At(inner, i + 1, 0), Asphalt);
            look.Quad(At(outer, i, -Thickness), At(inner, i, -Thickness), At(outer, i + 1, -Thickness), At(inner, i + 1, -Thickness), Asphalt);
            look.Quad(At(inner, i, 0.01f), At(inner + 0.4f, i, 0.01f), At(inner, i + 1, 0.01f), At(inner + 0.4f, i + 1, 0.01f), KerbRed);
            look.Quad(At(outer - 0.4f, i, 0.01f), At(outer, i, 0.01f), At(outer - 0.4f, i + 1, 0.01f), At(outer, i + 1, 0.01f), KerbWhite);
        }
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Custom;
        renderer.Mesh = look.Build();
    }

    /// <summary>The quad a b / c d as two triangles wound so that their front faces the side <paramref name="facing"/> points to.</summary>
    private static void AddQuad(List<int> indices, List<Vector3> v, int a, int b, int c, int d, Vector3 facing)
    {
        bool asGiven = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), facing) >= 0;
        if (asGiven) indices.AddRange([a, b, c, b, d, c]);
        else indices.AddRange([a, c, b, b, c, d]);
    }

    /// <summary>Flat-shaded quads with a colour each, for track pieces drawn in one mesh.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _vertices = new(), _normals = new();
        private readonly List<Rgba> _colors = new();
        private readonly List<int> _indices = new();

        /// <summary>A quad a b / c d where a→b runs across and a→c along; its face looks towards (c-a) x (b-a).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
        {
            var normal = Vector3.Normalize(Vector3.Cross(c - a, b - a));
            int i = _vertices.Count;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d]) { _vertices.Add(p); _normals.Add(normal); _colors.Add(color); }
            _indices.AddRange([i, i + 2, i + 1, i + 1, i + 2, i + 3]);
        }

        public MeshData Build() => new(_vertices.ToArray(), _normals.ToArray(), _indices.ToArray(), _colors.ToArray());
    }

    /// <summary>A wedge on the straight: a one-sided triangle mesh whose front faces look up and back at the driver.</summary>
    private static void Ramp(SceneBuilder scene, SceneObject parent)
    {
        var ramp = scene.Create("Ramp", parent);
        ramp.Transform.Position = new Vector3(0, Height, RampStart);
        float w = Width / 2 - 0.5f;
        var a = new Vector3(-w, 0, 0); var b = new Vector3(w, 0, 0);
        var c = new Vector3(-w, RampHeight, RampLength); var d = new Vector3(w, RampHeight, RampLength);
        var e = new Vector3(-w, 0, RampLength); var f = new Vector3(w, 0, RampLength);
        var body = ramp.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Static;
        body.Friction = 0.8f;
        body.AddCollider(Collider.Mesh([a, b, c, d], [0, 2, 1, 1, 2, 3]));

        // Look: the slope, the back wall and the two sides.
        Vector3 slopeNormal = Vector3.Normalize(new Vector3(0, RampLength, -RampHeight));
        var vertices = new[] { a, c, b, b, c, d, c, e, d, d, e, f, a, e, c, b, d, f };
        var normals = new[]
        {
            slopeNormal, slopeNormal, slopeNormal, slopeNormal, slopeNormal, slopeNormal,
            Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ,
            -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX,
        };
        var indices = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 };
        var look = ramp.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Custom;
        look.Mesh = new MeshData(vertices, normals, indices);
        look.Color = new Rgba(230, 160, 40);
    }

    private static void Camera(SceneBuilder scene, SceneObject target)
    {
        var camera = scene.Create("Camera");
        camera.Transform.Position = target.Transform.Position + new Vector3(0, 4, -9);
        camera.AddComponent<CameraView>().FieldOfView = 65f;
        camera.AddComponent<FollowPlayerVehicle>();
        var follow = camera.AddComponent<FollowCamera>();
        follow.Target = target.Transform;
        follow.Distance = 9f;
        follow.Height = 3.6f;
        follow.LookHeight = 1.2f;
    }

    private static void Hud(SceneBuilder scene)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<OnScreenControls>(); // shown as the vehicle kit's control mode says
        var panel = scene.Create("Gauges", canvas);
        panel.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0), new Vector2(980, 80), new Vector2(0, 24));
        var back = panel.AddComponent<Image>();
        back.Color = new Rgba(20, 26, 40, 200);
        back.CornerRadius = 24;
        var line = scene.Create("Readout", panel);
        line.AddComponent<RectLayout>().Stretch(10);
        var text = line.AddComponent<Text>();
        text.FontSize = 36;
        text.Bold = true;
        line.AddComponent<Gauges>();
    }

    /// <summary>Keeps the follow camera on the player's vehicle, also after it was put back at the start.</summary>
    private sealed class FollowPlayerVehicle : Component, ILateFrame
    {
        public void LateFrame()
        {
            if (VehicleKit.Of(Runtime).PlayerVehicle is { } vehicle && GetComponent<FollowCamera>() is { } follow)
                follow.Target = vehicle.Transform;
        }
    }

    /// <summary>Speed and fuel of the player's vehicle; the text is rebuilt only when a shown figure changes.</summary>
    private sealed class Gauges : Component, IEveryFrame
    {
        private int _speed = -1, _fuelTenths = -1;
        private string _name = "";

        public void EveryFrame()
        {
            if (VehicleKit.Of(Runtime).PlayerVehicle is not { } v) return;
            int speed = (int)MathF.Round(v.CurrentSpeed), fuel = (int)MathF.Round(v.FuelLevel * 10);
            if (speed == _speed && fuel == _fuelTenths && ReferenceEquals(v.Name, _name)) return;
            _speed = speed; _fuelTenths = fuel; _name = v.Name;
            GetComponent<Text>()!.Value = $"{v.Name}   {speed} / {v.TopSpeed:0} km/h   fuel {fuel / 10f:0.0} / {v.FuelCapacity:0}";
        }
    }

    /// <summary>On the ground, a fresh copy of the vehicle goes back to the start a second later.</summary>
    private sealed class BackToStartOnGround : Component, IContactListener
    {
        private bool _pending;

        public void TriggerBegin(SceneObject other)
        {
            if (!other.CompareTag("Ground") || _pending) return;
            _pending = true;
            Log($"'{Name}' touched the ground; back to the start.");
            CallAfter(1f, () =>
            {
                var controller = GetComponent<VehicleController>()!;
                var copy = VehicleKit.Of(Runtime).SpawnPlayerVehicle(controller, StartPosition, Quaternion.Identity);
                copy.GetComponent<BackToStartOnGround>()!._pending = false;
                Runtime.Remove(Object);
            });
        }
    }
}
