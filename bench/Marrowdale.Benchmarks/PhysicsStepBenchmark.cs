using Marrowdale.Game;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Benchmarks;

/// <summary>
/// One physics step of a level-sized world: 300 static track pieces, 40 dynamic bodies (boxes, spheres and
/// two-box compounds, resting where they fell), a ground trigger, and one vehicle circling at full throttle with
/// its 4 wheel rays. The step is what the frame loop runs per fixed step: the world step with its contacts, then
/// the vehicle's wheels. AllAwake keeps every body from sleeping (a worst case).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private GameRuntime _runtime = null!;
    private PhysicsWorld _world = null!;
    private VehicleChassis _chassis = null!;
    private VehicleController _vehicle = null!;

    [Params(false, true)]
    public bool AllAwake { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [new SceneDefinition("Level", Build)] }).Runtime;
        var host = new HeadlessHost(_runtime).Start("Level");
        // A slow car on full lock: a car at its real top speed is allowed so little lock that its circle leaves the deck.
        _runtime.FindFirst<VehicleController>()!.Rate(60);
        _runtime.Input.Throttle = 1;
        _runtime.Input.Steer = 1;
        host.RunSeconds(20f); // settle: bodies land, the vehicle gets up to speed on its circle
        _world = PhysicsWorld.Of(_runtime);
        _chassis = _runtime.FindFirst<VehicleChassis>()!;
        _vehicle = _runtime.FindFirst<VehicleController>()!;
        if (_world.BodyCount != 300 + 40 + 1 + 1) throw new InvalidOperationException($"{_world.BodyCount} bodies");
        var p = _vehicle.Transform.Position;
        if (p.Y < -0.5f || MathF.Abs(p.X) > 70 || MathF.Abs(p.Z) > 50 || _chassis.GroundedWheels != 4 || _vehicle.CurrentSpeed < 20)
            throw new InvalidOperationException($"The vehicle is not circling on the deck: {p}, {_vehicle.CurrentSpeed} km/h.");
    }

    private void Build(SceneBuilder scene)
    {
        // 20 x 15 tiles of 8 x 8 m: a 160 x 120 m deck.
        for (int i = 0; i < 300; i++)
        {
            var tile = scene.Create("Piece");
            tile.Transform.Position = new Vector3((i % 20 - 10) * 8f + 4, -0.25f, (i / 20 - 7) * 8f);
            tile.AddComponent<PhysicsBody>().AddCollider(Collider.Box(new Vector3(8, 0.5f, 8)));
        }
        scene.CreateBody("Ground", BodyKind.Trigger, new Vector3(0, -30, 0), Collider.Box(new Vector3(1000, 2, 1000))).Object.Tag = "Ground";
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var o = scene.Create("Crate");
            // Along the deck's edges, clear of the vehicle's circle in the middle.
            float x = (i % 2 == 0 ? -1 : 1) * (50 + rng.NextSingle() * 25);
            o.Transform.Position = new Vector3(x, 1 + rng.NextSingle() * 2, -50 + i * 2.5f);
            var b = o.AddComponent<PhysicsBody>();
            b.Kind = BodyKind.Dynamic;
            b.NeverSleep = AllAwake;
            switch (i % 3)
            {
                case 0: b.AddCollider(Collider.Box(new Vector3(1, 1, 1))); break;
                case 1: b.AddCollider(Collider.Sphere(0.5f)); break;
                default: b.AddCollider(Collider.Box(new Vector3(1.5f, 0.5f, 0.5f))).AddCollider(Collider.Box(new Vector3(0.5f, 1f, 0.5f), new Vector3(0, 0.5f, 0))); break;
            }
            b.Mass = 30;
        }
        var definition = VehicleCatalog.Load(VehicleCatalog.DefaultFolder).Find(1) ?? throw new InvalidOperationException("no vehicle 1");
        VehicleFactory.Build(scene, definition, new Vector3(0, 0.1f, 0), Quaternion.Identity);
    }

    [Benchmark]
    public void Step()
    {
        _vehicle.FuelLevel = _vehicle.FuelCapacity; // keeps it circling however long the run
        _world.Step(1f / 50f);
        _chassis.FixedStep();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
