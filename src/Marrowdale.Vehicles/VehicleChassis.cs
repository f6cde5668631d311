using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Vehicles;

/// <summary>What the controller asks of the wheels for one physics step.</summary>
public struct DriveCommand
{
    /// <summary>Newton-seconds along the vehicle's forward axis for this step, shared by the driven wheels on the ground.</summary>
    public float DriveImpulse;
    /// <summary>0..1 of the brake force.</summary>
    public float Brake;
    public bool Handbrake;
    /// <summary>Radians, positive to the right.</summary>
    public float SteerAngle;
}

/// <summary>
/// Four ray-cast wheels under a dynamic body: spring and damper, tyre grip in a friction circle, anti-roll bars,
/// rolling resistance, and tyre forces applied at a raised point so that cornering does not roll the body over.
/// The suspension works whether or not the controller is enabled: a disabled vehicle still stands, falls and rolls.
/// Wheels are numbered front-left, front-right, rear-left, rear-right (left is +X).
/// </summary>
public sealed class VehicleChassis : Component, IFixedStep, ILateFrame
{
    public const int WheelCount = 4;
    /// <summary>Share of the height from the road to the centre of mass at which tyre forces act (0 = at the road).</summary>
    public const float TyreForceHeight = 0.9f;
    public const float RollingResistance = 0.06f;
    /// <summary>Drag of the drivetrain with the engine off or the controller disabled, in m/s².</summary>
    public const float FreewheelDrag = 0.35f;
    /// <summary>Radians per second a driven wheel spins up to in the air (it only shows).</summary>
    public const float MaxAirSpin = 100f;

    private WheelState[] _wheels = new WheelState[WheelCount];
    private SceneObject?[] _wheelVisuals = new SceneObject?[WheelCount];
    private PhysicsBody? _body;
    private VehicleController? _controller;

    public WheelSetup Setup { get; private set; } = null!;
    public DrivenWheels Drive { get; private set; }

    /// <summary>The last command the wheels carried out (for the visuals and tests).</summary>
    public DriveCommand LastCommand { get; private set; }
    public int GroundedWheels { get; private set; }
    public float Compression(int wheel) => _wheels[wheel].Compression;
    /// <summary>The drawn wheel of each wheel, as the factory made it (null when it has none).</summary>
    public SceneObject? WheelVisual(int wheel) => _wheelVisuals[wheel];

    private struct WheelState
    {
        public Vector3 Mount;      // local, top of the suspension
        public bool Front, Left, Driven;
        public bool Grounded;
        public float Distance;     // ray length to the ground
        public float Compression;  // metres
        public Vector3 Contact, Normal, PointVelocity;
        public float SpinAngle, SpinSpeed;
    }

    /// <summary>Sets the wheels up; called by the factory before the object wakes.</summary>
    public void Configure(WheelSetup setup, DrivenWheels drive, IReadOnlyList<SceneObject> wheelVisuals)
    {
        Setup = setup;
        Drive = drive;
        float half = setup.Track / 2;
        for (int i = 0; i < WheelCount; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            _wheels[i] = new WheelState
            {
                Mount = new Vector3(left ? half : -half, setup.MountY, front ? setup.FrontZ : setup.RearZ),
                Front = front, Left = left,
                Driven = drive == DrivenWheels.All || (drive == DrivenWheels.Front) == front,
            };
            _wheelVisuals[i] = i < wheelVisuals.Count ? wheelVisuals[i] : null;
        }
    }

    protected override void Activated()
    {
        _body = GetComponent<PhysicsBody>();
        _controller = GetComponent<VehicleController>();
        if (_body is null || Setup is null) Runtime.Log.Error($"'{Name}': a vehicle chassis needs a physics body and a wheel setup.");
    }

    public void FixedStep()
    {
        if (_body is not { IsInWorld: true } body || Setup is null) return;
        float dt = Clock.FixedDeltaTime;
        var command = _controller is { IsActiveAndEnabled: true } c ? c.Command(dt) : default;
        LastCommand = command;
        var s = Setup;
        var world = body.World!;
        Quaternion rotation = body.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 centre = body.Position;
        Vector3 com = body.CenterOfMass;
        float share = body.Mass / WheelCount;
        float reach = s.SuspensionTravel + s.Radius;

        // 1. Rays and velocities, before any impulse changes them.
        int grounded = 0, drivenGrounded = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            Vector3 mount = centre + Vector3.Transform(w.Mount - com, rotation);
            w.Grounded = world.RayCast(mount, -up, reach, out var hit, ignore: body) && Vector3.Dot(hit.Normal, up) > 0.3f;
            if (!w.Grounded) { w.Compression = 0; w.Distance = reach; continue; }
            w.Distance = hit.Distance;
            w.Compression = reach - hit.Distance;
            w.Contact = hit.Point;
            w.Normal = hit.Normal;
            w.PointVelocity = body.PointVelocity(hit.Point);
            grounded++;
            if (w.Driven) drivenGrounded++;
        }
        GroundedWheels = grounded;

        // 2. Springs, dampers and anti-roll bars (front pair 0,1; rear pair 2,3).
        Span<float> load = stackalloc float[WheelCount];
        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded) continue;
            float closing = -Vector3.Dot(w.PointVelocity, up);
            load[i] = MathF.Max(0, s.Spring * w.Compression + s.Damper * closing);
        }
        for (int axle = 0; axle < WheelCount; axle += 2)
        {
            float roll = s.AntiRoll * (_wheels[axle].Compression - _wheels[axle + 1].Compression);
            if (_wheels[axle].Grounded) load[axle] = MathF.Max(0, load[axle] + roll);
            if (_wheels[axle + 1].Grounded) load[axle + 1] = MathF.Max(0, load[axle + 1] - roll);
        }

        // 3. Tyres.
        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded)
            {
                w.SpinSpeed *= 0.99f;
                if (w.Driven && command.DriveImpulse != 0) w.SpinSpeed = Math.Clamp(w.SpinSpeed + MathF.Sign(command.DriveImpulse) * 2f, -MaxAirSpin, MaxAirSpin);
                w.SpinAngle += w.SpinSpeed * dt;
                continue;
            }
            body.ApplyImpulse(up * (load[i] * dt), w.Contact);

            Vector3 wheelForward = forward;
            if (w.Front && command.SteerAngle != 0)
                wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -command.SteerAngle));
            Vector3 n = w.Normal;
            Vector3 f = wheelForward - n * Vector3.Dot(wheelForward, n);
            float fl = f.Length();
            if (fl < 1e-4f) continue;
            f /= fl;
            Vector3 side = Vector3.Cross(n, f);
            float vLong = Vector3.Dot(w.PointVelocity, f);
            float vLat = Vector3.Dot(w.PointVelocity, side);
            w.SpinSpeed = vLong / s.Radius;
            w.SpinAngle += w.SpinSpeed * dt;

            float limit = s.Grip * load[i] * dt;
            bool handbraked = command.Handbrake && !w.Front;
            float lateralLimit = handbraked ? limit * 0.45f : limit;
            float lateral = Math.Clamp(-vLat * share, -lateralLimit, lateralLimit);

            float longitudinal = w.Driven && drivenGrounded > 0 ? command.DriveImpulse / drivenGrounded : 0;
            float brake = (handbraked ? 1f : command.Brake) * BrakePerWheel * dt
                          + RollingResistance * load[i] * dt;
            if (_controller is not { IsActiveAndEnabled: true, EngineRunning: true }) brake += FreewheelDrag * share * dt;
            float stop = MathF.Abs(vLong + longitudinal / share) * share; // never brake past a standstill
            longitudinal -= MathF.Sign(vLong + longitudinal / share) * MathF.Min(brake, stop);
            float longLimit = MathF.Sqrt(MathF.Max(limit * limit - lateral * lateral, 0.25f * limit * limit));
            longitudinal = Math.Clamp(longitudinal, -longLimit, longLimit);

            Vector3 at = w.Contact + up * (Vector3.Dot(centre - w.Contact, up) * TyreForceHeight);
            body.ApplyImpulse(f * longitudinal + side * lateral, at);
        }
    }

    private float BrakePerWheel => _controller is null ? 0 : _controller.BrakeForce / WheelCount;

    /// <summary>Wheels drawn where the suspension holds them, turning and steering.</summary>
    public void LateFrame()
    {
        if (Setup is null) return;
        var lay = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // the cylinder's axis along the axle
        float steer = LastCommand.SteerAngle;
        for (int i = 0; i < WheelCount; i++)
        {
            if (_wheelVisuals[i] is not { IsLive: true } visual) continue;
            ref var w = ref _wheels[i];
            float drop = w.Grounded ? w.Distance - Setup.Radius : Setup.SuspensionTravel;
            visual.Transform.LocalPosition = w.Mount - Vector3.UnitY * drop;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle % (2 * MathF.PI));
            var yaw = w.Front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steer) : Quaternion.Identity;
            visual.Transform.LocalRotation = yaw * spin * lay;
        }
    }
}
