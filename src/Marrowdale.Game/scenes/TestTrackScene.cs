using System.Numerics;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// A debug track floating 20 m above the "Ground" trigger plane: a long straight with a kicker on it, a right-hand
/// turn and a short straight after it, with a driving route for the bot. The vehicle is the one chosen in the
/// "PlayerIndex" preference (vehicle 0 by default) or by --vehicle; touching the ground puts a fresh copy back at the start.
/// </summary>
public sealed class TestTrackScene : IGameScene
{
    public const float Height = 20f, Width = 8f;
    public const float StraightLength = 200f, RampStart = 90f, RampLength = 14f, RampHeight = 1.8f;
    public const float TurnRadius = 30f, ExitLength = 80f;
    public static readonly Vector3 StartPosition = new(0, Height + 0.05f, 8f);

    private static readonly Rgba Grass = new(88, 140, 84);

    public string Name => SceneNames.TestTrack;
    public int BuildOrder => 80;

    /// <summary>The centre line: along +Z, over the kicker (its lip drops back to the deck), then right (-X) round the turn.</summary>
    public static TrackPath Path() => new(
    [
        new TrackPiece(PieceKind.Straight, RampStart, 0, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Ramp, RampLength, RampHeight, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Gap, 1f, -RampHeight, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Straight, StraightLength - RampStart - RampLength - 1f, 0, 0, 0, 0, Width),
        new TrackPiece(PieceKind.Turn, 0, 0, 90, TurnRadius, 0, Width),
        new TrackPiece(PieceKind.Straight, ExitLength, 0, 0, 0, 0, Width),
    ], new Vector3(0, Height, 0), 0f);

    public void Build(SceneBuilder scene)
    {
        var path = Path();
        var track = scene.Create("Track");
        TrackBuilder.Build(scene, track, path, TrackStyle.Default with { Thickness = 0.5f }, pillars: false);

        var ground = scene.CreateBody("Ground", BodyKind.Trigger, new Vector3(0, -0.5f, 100), Collider.Box(new Vector3(1200, 1, 1200))).Object;
        ground.Tag = Tags.Ground;
        var grass = ground.AddComponent<MeshRenderer>();
        grass.Shape = MeshShape.Box;
        grass.Size = new Vector3(1200, 1, 1200);
        grass.Color = Grass;

        var route = scene.Create("Route").AddComponent<DrivingRoute>();
        route.SetPoints(path.Samples.Where(s => s.Distance > StartPosition.Z + 10).Select(s => s.Position));

        var catalog = VehicleCatalog.Of(scene.Runtime);
        int chosen = scene.Runtime.FindService<GameLaunchOptions>()?.Vehicle ?? scene.Runtime.GamePrefs().PlayerIndex;
        var camera = scene.Create("Camera");
        camera.AddComponent<CameraView>().FieldOfView = 65f;
        var follow = camera.AddComponent<FollowCamera>();
        camera.AddComponent<DrivingCamera>(); // follows the player's vehicle (also a fresh copy); C cycles the distance
        if (catalog.FindOrFallback(chosen, scene.Runtime.Log) is { } definition)
        {
            var vehicle = VehicleFactory.Build(scene, definition, StartPosition, Quaternion.Identity);
            vehicle.Object.AddComponent<BackToStartOnGround>().Start = (StartPosition, Quaternion.Identity);
            follow.Target = vehicle.Transform;
        }
        else
        {
            follow.Target = track.Transform;
        }
        camera.Transform.Position = StartPosition + new Vector3(0, 4, -9);

        var canvas = Ui.Canvas(scene);
        canvas.AddComponent<OnScreenControls>(); // shown as the vehicle kit's control mode says
        var gauges = Ui.Panel(canvas, "Gauges", Place.Top(980, 80, 24), DrivingHud.Glass, 24);
        Ui.Label(gauges, "Readout", Place.Fill(10), "", 36, bold: true).Object.AddComponent<VehicleReadout>();
        Autopilot.AddIfAsked(scene);
    }
}

/// <summary>Name, speed and fuel of the player's vehicle on one line; the text is rebuilt only when a shown figure changes.</summary>
public sealed class VehicleReadout : Component, IEveryFrame
{
    private int _speed = -1, _fuelTenths = -1;
    private string _name = "";

    public void EveryFrame()
    {
        if (VehicleKit.Of(Runtime).PlayerVehicle is not { } v || GetComponent<Text>() is not { } text) return;
        int speed = (int)MathF.Round(v.CurrentSpeed), fuel = (int)MathF.Round(v.FuelLevel * 10);
        if (speed == _speed && fuel == _fuelTenths && ReferenceEquals(v.Name, _name)) return;
        _speed = speed; _fuelTenths = fuel; _name = v.Name;
        text.Value = $"{v.Name}   {speed} / {v.TopSpeed:0} km/h   fuel {fuel / 10f:0.0} / {v.FuelCapacity:0}";
    }
}

/// <summary>On the ground, a fresh copy of the vehicle goes back to <see cref="Start"/> a second later (debug tracks).</summary>
public sealed class BackToStartOnGround : Component, IContactListener
{
    private bool _pending;
    public (Vector3 Position, Quaternion Rotation) Start { get; set; }

    public void TriggerBegin(SceneObject other)
    {
        if (!other.CompareTag(Tags.Ground) || _pending) return;
        _pending = true;
        Log($"'{Name}' touched the ground; back to the start.");
        CallAfter(1f, () =>
        {
            var controller = GetComponent<VehicleController>()!;
            var copy = VehicleKit.Of(Runtime).SpawnPlayerVehicle(controller, Start.Position, Start.Rotation);
            var back = copy.GetComponent<BackToStartOnGround>()!;
            back._pending = false;
            back.Start = Start;
            Runtime.Remove(Object);
        });
    }
}
