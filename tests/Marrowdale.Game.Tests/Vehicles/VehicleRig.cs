using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Vehicles;

/// <summary>
/// One vehicle from the game's content on a flat straight floating 10 m above a "Ground" trigger, driven headless.
/// The straight runs along +Z from z = -10 to <see cref="Length"/>.
/// </summary>
internal sealed class VehicleRig : IDisposable
{
    public const float TrackY = 10f, Width = 80f;

    public VehicleRig(int vehicleIndex, float length = 1500f, float width = Width)
    {
        Length = length;
        TrackWidth = width;
        _vehicleIndex = vehicleIndex;
        Runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [new SceneDefinition("Rig", Build)] }).Runtime;
        Host = new HeadlessHost(Runtime).Start("Rig");
        Host.BeforeFrame = r => { r.Input.Throttle = Throttle; r.Input.Brake = Brake; r.Input.Steer = Steer; r.Input.SteerIsDirect = SteerIsDirect; };
    }

    private readonly int _vehicleIndex;
    public float Length { get; }
    public float TrackWidth { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public VehicleController Vehicle { get; private set; } = null!;
    public GroundCounter Ground { get; private set; } = null!;
    public float Throttle, Brake, Steer;
    /// <summary>Error log lines the test expects; any other fails it when the rig is disposed.</summary>
    public LogErrors Errors { get; } = new();
    /// <summary>The steering comes from the on-screen wheel.</summary>
    public bool SteerIsDirect;
    /// <summary>Heading in degrees about +Y, growing towards the left (+X).</summary>
    public float Heading => MathF.Atan2(Vehicle.Transform.Forward.X, Vehicle.Transform.Forward.Z) * (180f / MathF.PI);

    public static VehicleDefinition Definition(int index) =>
        VehicleCatalog.Load(VehicleCatalog.DefaultFolder).Find(index) ?? throw new InvalidOperationException($"No vehicle {index} in the content.");

    public static IEnumerable<object[]> AllVehicles() => [[0], [1], [2]];

    private void Build(SceneBuilder scene)
    {
        var track = scene.Create("Track");
        track.Transform.Position = new Vector3(0, TrackY - 0.5f, (Length - 10) / 2);
        var body = track.AddComponent<PhysicsBody>();
        body.Friction = 0.8f;
        body.AddCollider(Collider.Box(new Vector3(TrackWidth, 1, Length + 10)));

        scene.CreateBody("Ground", BodyKind.Trigger, new Vector3(0, -1, 0), Collider.Box(new Vector3(4000, 2, 4000))).Object.Tag = "Ground";

        Vehicle = VehicleFactory.Build(scene, Definition(_vehicleIndex), new Vector3(0, TrackY + 0.05f, 0), Quaternion.Identity);
        Ground = Vehicle.Object.AddComponent<GroundCounter>();
    }

    /// <summary>Runs whole physics steps' worth of frames; returns the highest speed seen at the end of any frame.</summary>
    public float Run(float seconds, Action? eachFrame = null)
    {
        float top = 0;
        int frames = (int)MathF.Ceiling(seconds * 60 - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            eachFrame?.Invoke();
            top = MathF.Max(top, Vehicle.CurrentSpeed);
        }
        return top;
    }

    public void Dispose()
    {
        Host.Dispose();
        Errors.Check(Runtime.Log);
    }

    /// <summary>Counts the vehicle's trigger contacts with objects tagged "Ground".</summary>
    internal sealed class GroundCounter : Component, IContactListener
    {
        public int Begins, Ends;
        public void TriggerBegin(SceneObject other) { if (other.CompareTag("Ground")) Begins++; }
        public void TriggerEnd(SceneObject other) { if (other.CompareTag("Ground")) Ends++; }
    }
}
