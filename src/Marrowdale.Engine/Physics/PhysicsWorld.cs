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
/// A step costs close to a bare Jitter step: static and sleeping bodies are not looked at unless their transform
/// tells that game code moved it, and only awake bodies' contacts are read.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    /// <summary>The dynamic and kinematic bodies: those that can move by themselves.</summary>
    private readonly List<PhysicsBody> _movers = new();
    /// <summary>Bodies whose transform game code moved since the last step.</summary>
    private readonly List<PhysicsBody> _moved = new();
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
        b.MoveQueued = false; // a copied object carries the original's flags
        b.WritingPose = false;
        t.PoseWatcher = b; // the pose was just read: from here on, every move by game code is heard
        _bodies.Add(b);
        if (b.Kind is BodyKind.Dynamic or BodyKind.Kinematic) _movers.Add(b);
    }

    internal void QueueMoved(PhysicsBody b) => _moved.Add(b);

    /// <summary>Takes a body out and ends its contacts (Jitter reports none on removal). Never called inside a Jitter callback.</summary>
    internal void RemoveBody(PhysicsBody b)
    {
        var rb = b.Rigid;
        if (rb is null) return;
        EndContactsOf(b);
        _bodies.Remove(b);
        _movers.Remove(b);
        if (b.MoveQueued) { _moved.Remove(b); b.MoveQueued = false; }
        if (ReferenceEquals(b.Transform.PoseWatcher, b)) b.Transform.PoseWatcher = null;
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
        for (int i = 0; i < _moved.Count; i++)
        {
            var b = _moved[i];
            b.MoveQueued = false;
            if (b.Rigid is null || b.Kind == BodyKind.Kinematic && !b.VelocityDriven) continue; // driven below
            var t = b.Transform;
            if (t.Position == b.SyncedPosition && t.Rotation == b.SyncedRotation) continue; // put back where it was
            PushTransform(b);
        }
        _moved.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.Kind != BodyKind.Kinematic || b.VelocityDriven) continue;
            // Moved by velocity so that what it touches is pushed rather than overlapped.
            var rb = b.Rigid!;
            var t = b.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            JVector target = position + Vector3.Transform(b.CenterOfMass, rotation);
            rb.Velocity = (target - rb.Position) * (1f / dt);
            rb.AngularVelocity = AngularVelocityBetween(rb.Orientation, rotation, dt);
            b.SyncedPosition = position;
            b.SyncedRotation = rotation;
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

    /// <summary>Awake dynamic and velocity-driven bodies lead: their transforms follow.</summary>
    private void FollowBodies()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.Kind == BodyKind.Kinematic && !b.VelocityDriven) continue;
            var rb = b.Rigid!;
            if (!rb.IsActive && b.Kind == BodyKind.Dynamic) continue;
            Quaternion rotation = rb.Orientation;
            Vector3 position = (Vector3)rb.Position - Vector3.Transform(b.CenterOfMass, rotation);
            var t = b.Transform;
            b.WritingPose = true;
            t.SetPositionAndRotation(position, rotation);
            b.WritingPose = false;
            // Read back: under a parent the stored pose is rounded through a matrix. Reading also leaves the transform
            // clean, so that the next move by game code is heard.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
        }
    }
}
