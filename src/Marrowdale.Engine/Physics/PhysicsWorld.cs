using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter world stepped once per fixed step (1/50 s of game time), single-threaded
/// (faster for worlds of this size, and deterministic). Each step: bodies whose transform was moved by game code
/// are moved to it (kinematic ones by velocity, so they push properly), the world steps, dynamic bodies'
/// transforms follow them, and the step's contacts are delivered. See PhysicsWorld.Contacts.cs.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private int _nextSerial;

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _world.NarrowPhaseFilter = new TriggerFilter(_world.NarrowPhaseFilter, this);
        _rayPre = RayPreFilter;
        runtime.AddFixedStepSystem(this);
    }

    /// <summary>The runtime's world, made on first use.</summary>
    public static PhysicsWorld Of(GameRuntime runtime) => runtime.GetService(static r => new PhysicsWorld(r));

    public Vector3 Gravity { get => _world.Gravity; set => _world.Gravity = value; }
    /// <summary>Bodies in the world now.</summary>
    public int BodyCount => _bodies.Count;
    public long StepsRun { get; private set; }
    internal World Jitter => _world;

    /// <summary>Puts a body in the world at its transform's pose. Called when the component is activated.</summary>
    internal void AddBody(PhysicsBody b)
    {
        if (b.Rigid is not null) return;
        foreach (var c in b.Colliders)
        {
            if (c.Kind != ColliderKind.Mesh || b.Kind != BodyKind.Dynamic) continue;
            _runtime.Log.Error($"'{b.Object.Name}': a triangle mesh cannot be part of a dynamic body (use boxes, spheres or cylinders); the body is left out of the physics world.");
            return;
        }
        var rb = _world.CreateRigidBody();
        rb.Tag = b;
        _shapeScratch.Clear();
        var shift = -b.CenterOfMass;
        foreach (var c in b.Colliders) c.CreateShapes(_shapeScratch, shift);
        rb.AddShapes(_shapeScratch, b.Kind == BodyKind.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        if (b.Kind == BodyKind.Dynamic) rb.SetMassInertia(b.Mass);
        rb.Friction = b.Friction;
        rb.Restitution = b.Restitution;
        rb.Damping = (b.Damping.X, b.Damping.Y);
        rb.AffectedByGravity = b.AffectedByGravity;
        rb.EnableCcd = b.Ccd;
        if (b.NeverSleep || b.Kind == BodyKind.Kinematic) rb.DeactivationTime = TimeSpan.MaxValue;
        var t = b.Transform;
        var rotation = t.Rotation;
        rb.Position = t.Position + Vector3.Transform(b.CenterOfMass, rotation);
        rb.Orientation = rotation;
        rb.MotionType = b.Kind switch
        {
            BodyKind.Dynamic => MotionType.Dynamic,
            BodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Static,
        };
        if (b.Kind is BodyKind.Dynamic or BodyKind.Kinematic)
        {
            rb.Velocity = b.PendingVelocity;
            rb.AngularVelocity = b.PendingAngularVelocity;
        }
        b.SyncedPosition = t.Position;
        b.SyncedRotation = rotation;
        b.Serial = ++_nextSerial;
        b.Rigid = rb;
        b.World = this;
        _bodies.Add(b);
    }

    /// <summary>Takes a body out and ends its contacts (Jitter reports none on removal). Never called inside a Jitter callback.</summary>
    internal void RemoveBody(PhysicsBody b)
    {
        var rb = b.Rigid;
        if (rb is null) return;
        EndContactsOf(b);
        _bodies.Remove(b);
        _world.Remove(rb);
        b.Rigid = null;
    }

    /// <summary>Moves a body to its transform's pose now (a teleport).</summary>
    internal void PushTransform(PhysicsBody b)
    {
        if (b.Rigid is not { } rb) return;
        var t = b.Transform;
        var rotation = t.Rotation;
        rb.Position = t.Position + Vector3.Transform(b.CenterOfMass, rotation);
        rb.Orientation = rotation;
        rb.SetActivationState(true);
        b.SyncedPosition = t.Position;
        b.SyncedRotation = rotation;
        if (b.IsTrigger) WakeBodiesInside(b); // a sleeping body is not tested: wake it so that it can leave
    }

    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        FollowTransforms(dt);
        _triggerHits.Clear();
        _world.Step(dt, multiThread: false);
        StepsRun++;
        FollowBodies();
        CollectContacts();
        Deliver();
    }

    /// <summary>Game code moved these objects: bring their bodies along before the step.</summary>
    private void FollowTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Rigid!;
            var t = b.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (b.Kind == BodyKind.Kinematic && !b.VelocityDriven)
            {
                // Moved by velocity so that what it touches is pushed rather than overlapped.
                JVector target = position + Vector3.Transform(b.CenterOfMass, rotation);
                rb.Velocity = (target - rb.Position) * (1f / dt);
                rb.AngularVelocity = AngularVelocityBetween(rb.Orientation, rotation, dt);
                b.SyncedPosition = position;
                b.SyncedRotation = rotation;
                continue;
            }
            if (position == b.SyncedPosition && rotation == b.SyncedRotation) continue;
            PushTransform(b);
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0) delta = -delta; // the short way round
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / sinHalf / dt);
    }

    /// <summary>Dynamic and velocity-driven bodies lead: their transforms follow.</summary>
    private void FollowBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Static || b.Kind == BodyKind.Trigger) continue;
            if (b.Kind == BodyKind.Kinematic && !b.VelocityDriven) continue;
            var rb = b.Rigid!;
            if (!rb.IsActive && b.Kind == BodyKind.Dynamic) continue;
            Quaternion rotation = rb.Orientation;
            Vector3 position = (Vector3)rb.Position - Vector3.Transform(b.CenterOfMass, rotation);
            b.Transform.SetPositionAndRotation(position, rotation);
            // Read back: under a parent the stored pose is rounded through a matrix.
            b.SyncedPosition = b.Transform.Position;
            b.SyncedRotation = b.Transform.Rotation;
        }
    }
}
