using Marrowdale.Game;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Benchmarks;

/// <summary>
/// The engine's physics step next to a bare Jitter step of the same world: 300 static 8 x 8 m tiles, 40 dynamic
/// 1 m boxes (20 stacks of two, resting where they fell), and 4 downward rays a step. The engine side also carries
/// what a level has: a contact listener on every box that hears begins and ends, and on 4 boxes one that hears
/// "still touching" too. <see cref="Awake"/> keeps every box from sleeping; otherwise they sleep once they settle.
/// The ratio Engine / Raw is the engine's overhead.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineVsRawJitterStep
{
    private const float Dt = 1f / 50f;
    private static readonly Vector3[] RayOrigins = [new(1.2f, 3, 0.9f), new(-1.2f, 3, 0.9f), new(1.2f, 3, -1.6f), new(-1.2f, 3, -1.6f)];

    private GameRuntime _runtime = null!;
    private PhysicsWorld _engine = null!;
    private World _raw = null!;
    private DynamicTree.RayCastFilterPre _rawRayFilter = null!;
    private readonly RigidBody? _rawIgnored = null; // as the engine's rays here: nothing to skip

    [Params(false, true)]
    public bool Awake { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [new SceneDefinition("World", BuildEngineWorld)] }).Runtime;
        _runtime.Scenes.Load("World");
        _runtime.Loop.EndFrame();
        _engine = PhysicsWorld.Of(_runtime);
        BuildRawWorld();
        for (int i = 0; i < 250; i++) { EngineStep(); RawStep(); } // 5 s: the boxes land and, unless kept awake, sleep
        if (_engine.BodyCount != 340) throw new InvalidOperationException($"{_engine.BodyCount} bodies in the engine's world");
        int sleeping = _runtime.FindAll<PhysicsBody>().Count(b => b.IsSleeping && b.Kind == BodyKind.Dynamic);
        if (sleeping != (Awake ? 0 : 40)) throw new InvalidOperationException($"{sleeping} of 40 boxes sleep in the engine's world");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void Raw() => RawStep();

    [Benchmark]
    public void Engine() => EngineStep();

    private void EngineStep()
    {
        _engine.Step(Dt);
        for (int i = 0; i < RayOrigins.Length; i++) _engine.RayCast(RayOrigins[i], -Vector3.UnitY, 3f, out _);
    }

    private void RawStep()
    {
        _raw.Step(Dt, multiThread: false);
        for (int i = 0; i < RayOrigins.Length; i++)
            _raw.DynamicTree.RayCast(RayOrigins[i], -JVector.UnitY, 3f, _rawRayFilter, null, out _, out _, out _);
    }

    private static Vector3 TilePosition(int i) => new((i % 20 - 10) * 8f + 4, -0.25f, (i / 20 - 7) * 8f);
    private static Vector3 BoxPosition(int i) => new((i / 2 % 10 - 5) * 12f + 3, 0.5f + (i % 2) * 1.02f, (i / 20 * 2 - 1) * 20f);

    private void BuildEngineWorld(SceneBuilder scene)
    {
        for (int i = 0; i < 300; i++) scene.CreateBody("Tile", BodyKind.Static, TilePosition(i), Collider.Box(new Vector3(8, 0.5f, 8)));
        for (int i = 0; i < 40; i++)
        {
            var box = scene.CreateBody("Box", BodyKind.Dynamic, BoxPosition(i), Collider.Box(Vector3.One));
            box.Mass = 30;
            box.NeverSleep = Awake;
            box.Object.AddComponent<KnockCounter>();
            if (i % 10 == 0) box.Object.AddComponent<TouchCounter>();
        }
    }

    private void BuildRawWorld()
    {
        _raw = new World();
        for (int i = 0; i < 300; i++)
        {
            var rb = _raw.CreateRigidBody();
            rb.AddShape(new BoxShape(8, 0.5f, 8), MassInertiaUpdateMode.Preserve);
            rb.Position = TilePosition(i);
            rb.MotionType = MotionType.Static;
            rb.Friction = 0.6f;
        }
        for (int i = 0; i < 40; i++)
        {
            var rb = _raw.CreateRigidBody();
            rb.AddShape(new BoxShape(1f));
            rb.SetMassInertia(30);
            rb.Position = BoxPosition(i);
            rb.Friction = 0.6f;
            if (Awake) rb.DeactivationTime = TimeSpan.MaxValue;
        }
        // The engine's rays skip a body when asked; the raw ones pay for the same test.
        _rawRayFilter = proxy => proxy is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _rawIgnored);
    }

    /// <summary>Hears knocks (a crash sound would): begins and ends only.</summary>
    private sealed class KnockCounter : Component, IContactListener
    {
        public int Knocks;
        public void SolidBegin(in Contact contact) => Knocks++;
        public void SolidEnd(SceneObject other) => Knocks--;
    }

    /// <summary>Hears every step a contact lasts (a grounded check would).</summary>
    private sealed class TouchCounter : Component, IContactListener
    {
        public long Touches;
        public void SolidContinues(in Contact contact) => Touches++;
    }
}
