using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Physics;

public enum BodyKind
{
    /// <summary>Never moves by itself; follows its transform if game code moves it (track pieces, walls).</summary>
    Static,
    /// <summary>Moved by the simulation; its transform follows the body after every step.</summary>
    Dynamic,
    /// <summary>Pushes dynamic bodies but is not pushed: driven from its transform, or by <see cref="PhysicsBody.Velocity"/> once set (fans, moving hurdles).</summary>
    Kinematic,
    /// <summary>Reports overlaps and pushes nothing (pickups, finish line, the ground plane).</summary>
    Trigger,
}

/// <summary>
/// Puts its object into the runtime's <see cref="PhysicsWorld"/> while it is active: in when activated, out when
/// deactivated or removed (and the contacts it had are ended). One body per object; several colliders make a compound.
/// Shapes are sized by the colliders alone (the transform's scale is not applied).
/// </summary>
public sealed class PhysicsBody : Component, IPoseWatcher
{
    private readonly List<Collider> _colliders = new();
    private float _mass = 1f;
    private Vector3 _velocity, _angularVelocity;

    private RigidBody? _rigid;
    /// <summary>The body in the world; a copied object carries the original's field, which is not its own.</summary>
    internal RigidBody? Rigid { get => _rigid is { } r && ReferenceEquals(r.Tag, this) ? r : null; set => _rigid = value; }
    /// <summary>The world the body is in (or was last in).</summary>
    public PhysicsWorld? World { get; internal set; }
    internal int Serial;
    internal bool VelocityDriven;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    /// <summary>Game code moved the object since the last step; the world brings the body along before the next.</summary>
    internal bool MoveQueued;
    /// <summary>Set while the world writes the body's pose into the transform, which is no move by game code.</summary>
    internal bool WritingPose;

    private BodyKind _kind = BodyKind.Static;

    /// <summary>Changing it while in the world puts the body back in afresh (its contacts end).</summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Rigid is not null) { World!.RemoveBody(this); World.AddBody(this); }
        }
    }
    public IReadOnlyList<Collider> Colliders => _colliders;
    /// <summary>Kilograms, for dynamic bodies.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be above 0.");
            _mass = value;
            if (Rigid is not null && Kind == BodyKind.Dynamic) Rigid.SetMassInertia(value);
        }
    }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }
    /// <summary>Where the body turns about and gravity acts, in the object's local space (below the middle keeps a vehicle upright).</summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Linear and angular damping per step (Jitter's units).</summary>
    public Vector2 Damping { get; set; } = new(0.002f, 0.005f);
    /// <summary>Keeps the body awake (the player's vehicle must never fall asleep on a slope or in a trigger).</summary>
    public bool NeverSleep { get; set; }
    public bool AffectedByGravity { get; set; } = true;
    /// <summary>Continuous collision for fast small bodies.</summary>
    public bool Ccd { get; set; }

    public bool IsTrigger => Kind == BodyKind.Trigger;
    public bool IsInWorld => Rigid is not null;
    public bool IsSleeping => Rigid is { IsActive: false };

    public PhysicsBody AddCollider(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        _colliders.Add(collider);
        if (IsInWorld) { World!.RemoveBody(this); World.AddBody(this); }
        return this;
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 Position => Rigid is { } r ? r.Position : Transform.TransformPoint(CenterOfMass);
    public Quaternion Rotation => Rigid is { } r ? r.Orientation : Transform.Rotation;

    /// <summary>World velocity in m/s. Setting it on a kinematic body makes it move by velocity rather than follow its transform.</summary>
    public Vector3 Velocity
    {
        get => Rigid is { } r ? r.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Kind == BodyKind.Kinematic) VelocityDriven = true;
            if (Rigid is { } r) { r.Velocity = value; if (value != Vector3.Zero) r.SetActivationState(true); }
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is { } r ? r.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Kind == BodyKind.Kinematic) VelocityDriven = true;
            if (Rigid is { } r) { r.AngularVelocity = value; if (value != Vector3.Zero) r.SetActivationState(true); }
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Rigid is not { } r) return Vector3.Zero;
        JVector rel = (JVector)worldPoint - r.Position;
        return r.Velocity + (r.AngularVelocity % rel);
    }

    /// <summary>Changes the velocity at once (forces added the usual way would act one step late).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Rigid is not { } r || Kind != BodyKind.Dynamic) return;
        JVector j = impulse, p = worldPoint;
        r.ApplyImpulse(j, p);
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        if (Rigid is not { } r || Kind != BodyKind.Dynamic) return;
        JVector j = impulse;
        r.ApplyImpulse(j);
    }

    /// <summary>Moves the body (and its object) at once, keeping its velocity; contacts it had are dropped by the solver.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Rigid is not null) World!.PushTransform(this);
    }

    public void WakeUp() => Rigid?.SetActivationState(true);

    protected override void Activated()
    {
        if (_colliders.Count == 0) { Runtime.Log.Warn($"'{Object.Name}' has a physics body without colliders; it is left out of the physics world."); return; }
        Rigid = null; // a copied object carries the original's reference; it gets a body of its own
        World = PhysicsWorld.Of(Runtime);
        World.AddBody(this);
    }

    protected override void Deactivated()
    {
        if (Rigid is not null) World?.RemoveBody(this);
    }

    void IPoseWatcher.PoseMayHaveChanged()
    {
        if (WritingPose || MoveQueued || Rigid is null) return;
        MoveQueued = true;
        World!.QueueMoved(this);
    }

    /// <summary>The initial velocities given before the body entered the world.</summary>
    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;
}
