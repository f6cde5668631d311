using System.Numerics;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Vehicles;

/// <summary>
/// Throttle, brake and steering as a driver gives them. <paramref name="SteerIsDirect"/>: the steering is an angle to
/// follow at once (the on-screen wheel) rather than keys or a stick, which the vehicle eases in and out.
/// </summary>
public readonly record struct DriverInput(float Throttle, float Brake, float Steer, bool Handbrake, bool SteerIsDirect = false);

/// <summary>
/// The engine, fuel, speed limit and steering of a vehicle; the wheels (<see cref="VehicleChassis"/>) carry out what it
/// asks each physics step. Disable the component and the vehicle neither drives nor takes input, though it still
/// rolls and falls. Speeds are km/h, torque N·m, angles degrees.
/// </summary>
public sealed class VehicleController : Component, IEveryFrame
{
    /// <summary>Above this share of the rev range the high engine sound plays.</summary>
    public const float HighRpmShare = 0.55f;
    /// <summary>
    /// Steering travel per second of keys and sticks: away from the centre, and back towards it. Easing in is what
    /// makes a short tap a small correction; the quicker return keeps the car from wandering on after the key is up.
    /// </summary>
    public const float SteerInRate = 3f, SteerOutRate = 5f;
    /// <summary>
    /// Heading change per second (radians) that full lock gives at the vehicle's top speed, before boosts: about
    /// 24 degrees a second, so that a tap there is a correction and not a lane change.
    /// </summary>
    public const float TopSpeedTurnRate = 0.42f;
    /// <summary>Share of the tyres' grip that full lock may ask for at any speed, so that it never spins the vehicle.</summary>
    public const float CorneringGripShare = 0.8f;
    /// <summary>Brake share the engine gives when the throttle is released.</summary>
    public const float EngineBraking = 0.05f;
    public const float ReverseSpeedShare = 0.3f;
    public const float IdleRpm = 850f, MaxRpm = 6800f;

    // Nothing until the vehicle's file (through the factory) or the garage gives the figures.
    private float _topSpeed, _torque, _fuelCapacity, _fuel, _maxSteer = 35f;
    private bool _engineRunning = true, _controlAllowed = true;
    private float _steerInput, _rpmShare, _throttleApplied, _corneringAcceleration = 7f;
    private PhysicsBody? _body;
    private VehicleChassis? _chassis;
    private VehicleKit? _kit;

    /// <summary>The hard limit on driven speed, km/h.</summary>
    public float TopSpeed { get => _topSpeed; set => _topSpeed = NotNegative(value, nameof(TopSpeed)); }
    /// <summary>N·m; the drive force is torque × <see cref="DriveRatio"/> ÷ wheel radius.</summary>
    public float EngineTorque { get => _torque; set => _torque = NotNegative(value, nameof(EngineTorque)); }
    public float FuelCapacity
    {
        get => _fuelCapacity;
        set { _fuelCapacity = NotNegative(value, nameof(FuelCapacity)); _fuel = MathF.Min(_fuel, _fuelCapacity); }
    }
    /// <summary>Fuel in the tank, from 0 to <see cref="FuelCapacity"/>.</summary>
    public float FuelLevel { get => _fuel; set => _fuel = Math.Clamp(float.IsFinite(value) ? value : 0, 0, _fuelCapacity); }
    /// <summary>Fuel used per second at full throttle and full revs.</summary>
    public float FuelPerSecond { get; set; } = 0.3f;
    /// <summary>Degrees at standstill; less at speed.</summary>
    public float MaxSteerAngle { get => _maxSteer; set => _maxSteer = Math.Clamp(NotNegative(value, nameof(MaxSteerAngle)), 0, 80); }
    public float DriveRatio { get; set; } = 9f;
    /// <summary>
    /// The sideways acceleration (m/s²) full lock asks for at speed: the lock shrinks with speed to hold it, so the
    /// turn gets wider the faster the vehicle goes (boosts included) and the tyres are never asked for more grip
    /// than they have. <see cref="Rate"/> works it out from the top speed and the grip
    /// (<see cref="CorneringAccelerationFor"/>); at low speed the full <see cref="MaxSteerAngle"/> is used.
    /// </summary>
    public float CorneringAcceleration
    {
        get => _corneringAcceleration;
        set => _corneringAcceleration = float.IsFinite(value) && value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(CorneringAcceleration), value, "CorneringAcceleration must be a finite number above 0.");
    }
    /// <summary>Newtons for all four wheels.</summary>
    public float BrakeForce { get; set; } = 9000f;
    public int Gears { get; set; } = 5;
    /// <summary>Takes the player's input (keyboard, gamepad, on-screen controls) and counts as the player's vehicle.</summary>
    public bool IsPlayerVehicle { get; set; } = true;
    /// <summary>The object of the high-RPM engine sound (an <see cref="AudioSource"/>).</summary>
    public SceneObject? EngineSoundHigh { get; set; }
    /// <summary>The object of the idle and low-RPM engine sound.</summary>
    public SceneObject? EngineSoundLow { get; set; }

    public bool EngineRunning => _engineRunning;
    public bool ControlAllowed => _controlAllowed;
    /// <summary>Current speed in km/h (of the body, whichever way it moves).</summary>
    public float CurrentSpeed => (_body?.Velocity.Length() ?? 0f) * 3.6f;
    /// <summary>m/s along the vehicle's forward axis; negative when reversing.</summary>
    public float ForwardSpeed => _body is null ? 0 : Vector3.Dot(_body.Velocity, Transform.Forward);
    public float RpmShare => _rpmShare;
    public float EngineRpm => _engineRunning ? IdleRpm + (MaxRpm - IdleRpm) * _rpmShare : 0;
    public PhysicsBody? Body => _body;
    public VehicleChassis? Chassis => _chassis;

    /// <summary>The road wheels' steering (-1 left .. 1 right) after easing, as a share of the lock.</summary>
    public float SteerInput => _steerInput;

    /// <summary>
    /// The cornering acceleration for a vehicle of this top speed (km/h, before boosts) and tyre grip: the one that
    /// turns it at <see cref="TopSpeedTurnRate"/> at its top speed, but never more than its share of the grip.
    /// </summary>
    public static float CorneringAccelerationFor(float topSpeedKmh, float grip) =>
        MathF.Max(0.5f, MathF.Min(TopSpeedTurnRate * topSpeedKmh / 3.6f, CorneringGripShare * grip * 9.81f));

    /// <summary>
    /// Gives the vehicle a new top speed of its own (an upgrade; not a boost, which is only <see cref="TopSpeed"/>) and
    /// the cornering budget that goes with it, from its tyres' grip: an upgraded car turns at its new top speed as the
    /// original did at its own.
    /// </summary>
    public void Rate(float topSpeedKmh)
    {
        TopSpeed = topSpeedKmh;
        float grip = (_chassis ?? GetComponent<VehicleChassis>())?.Setup?.Grip ?? 1f;
        CorneringAcceleration = CorneringAccelerationFor(topSpeedKmh, grip);
    }

    /// <summary>
    /// The steering lock in degrees at <paramref name="speed"/> (m/s, either way): the full lock while it asks for no
    /// more than <see cref="CorneringAcceleration"/>, less above that (a turn of radius r = wheelbase / tan(lock) at
    /// speed v asks for v² / r).
    /// </summary>
    public float SteerLockDegrees(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1e-4f) return _maxSteer;
        float wheelbase = _chassis?.Setup is { } s ? MathF.Max(0.5f, s.FrontZ - s.RearZ) : 2.5f;
        float atSpeed = MathF.Atan(_corneringAcceleration * wheelbase / v2) * (180f / MathF.PI);
        return MathF.Min(_maxSteer, atSpeed);
    }

    /// <summary>Lets the player drive (true) or takes the controls away and holds the brakes (false).</summary>
    public void AllowControl(bool allowed) => _controlAllowed = allowed;
    /// <summary>Switches the engine on; with an empty tank it stops again at the next step unless fuel is added first.</summary>
    public void StartEngine() => _engineRunning = true;

    protected override void Activated()
    {
        _body = GetComponent<PhysicsBody>();
        _chassis = GetComponent<VehicleChassis>();
        _kit = VehicleKit.Of(Runtime);
        if (IsPlayerVehicle) _kit.SetPlayerVehicle(this);
    }

    protected override void Deactivated()
    {
        _throttleApplied = 0;
        SetSound(EngineSoundHigh, false, 1f);
        SetSound(EngineSoundLow, false, 1f);
        // Only disabled, the vehicle is still the player's (the run switches the controller off at its start).
        if (!Object.ActiveInHierarchy) _kit?.ClearPlayerVehicle(this);
    }

    /// <summary>Works out this step's drive, brake and steering; called by the chassis once per physics step.</summary>
    internal DriveCommand Command(float dt)
    {
        var input = ReadInput();
        bool holding = !_controlAllowed; // control taken away: brakes held, never reversing
        if (_fuel <= 0) { _fuel = 0; _engineRunning = false; }

        float vForward = ForwardSpeed;
        float top = _topSpeed / 3.6f;
        float throttle = 0, brake = holding ? 1f : input.Brake;
        bool reversing = false;
        if (input.Throttle > 0) throttle = input.Throttle;
        if (!holding && input.Brake > 0 && vForward < 0.5f && input.Throttle <= 0) { reversing = true; throttle = input.Brake; brake = 0; }
        if (!_engineRunning) throttle = 0;

        float impulse = 0;
        if (throttle > 0 && _chassis?.Setup is { } setup)
        {
            float force = _torque * DriveRatio / setup.Radius * throttle;
            float mass = _body!.Mass;
            // The limit is hard: never push past the top speed, whatever the torque.
            float room = reversing ? MathF.Max(0, top * ReverseSpeedShare + vForward) : MathF.Max(0, top - vForward);
            impulse = MathF.Min(force * dt, room * mass) * (reversing ? -1 : 1);
        }
        if (throttle <= 0 && brake <= 0 && _engineRunning) brake = EngineBraking;

        float speedShare = _topSpeed > 0 ? Math.Clamp(MathF.Abs(vForward) / top, 0, 1) : 0;
        UpdateRevs(speedShare, throttle, dt);
        _throttleApplied = throttle;

        if (_engineRunning)
        {
            float use = FuelPerSecond * dt * (0.05f + throttle * (0.35f + 0.6f * _rpmShare));
            _fuel = MathF.Max(0, _fuel - use);
            if (_fuel <= 0) _engineRunning = false;
        }

        float steer = Math.Clamp(float.IsFinite(input.Steer) ? input.Steer : 0, -1f, 1f);
        _steerInput = input.SteerIsDirect ? steer : EaseSteering(_steerInput, steer, dt);
        return new DriveCommand
        {
            DriveImpulse = impulse,
            Brake = Math.Clamp(brake, 0, 1),
            Handbrake = input.Handbrake,
            SteerAngle = _steerInput * SteerLockDegrees(vForward) * (MathF.PI / 180f),
        };
    }

    private DriverInput ReadInput()
    {
        if (!_controlAllowed) return default;
        if (!IsPlayerVehicle) return default;
        var input = Runtime.Input;
        return new DriverInput(input.Throttle, input.Brake, input.Steer, input.Handbrake, input.SteerIsDirect);
    }

    /// <summary>Keys and sticks: out from the centre at <see cref="SteerInRate"/>, back to it (and through it) at <see cref="SteerOutRate"/>.</summary>
    private static float EaseSteering(float current, float target, float dt)
    {
        bool outwards = current * target >= 0 && MathF.Abs(target) > MathF.Abs(current);
        if (outwards) return MoveTowards(current, target, SteerInRate * dt);
        float next = MoveTowards(current, target, SteerOutRate * dt);
        return next * current < 0 ? 0 : next; // crossing the centre: from there it eases out the other way
    }

    /// <summary>A simple gearbox: revs climb through each gear's share of the top speed, and rise with throttle.</summary>
    private void UpdateRevs(float speedShare, float throttle, float dt)
    {
        float target;
        if (!_engineRunning) target = 0;
        else
        {
            int gears = Math.Max(1, Gears);
            float inGear = speedShare * gears;
            int gear = Math.Min(gears - 1, (int)inGear);
            float within = Math.Clamp(inGear - gear, 0, 1);
            target = 0.25f + 0.6f * within + 0.15f * throttle;
        }
        _rpmShare = MoveTowards(_rpmShare, Math.Clamp(target, 0, 1), 3f * dt);
    }

    public void EveryFrame()
    {
        float speedShare = _topSpeed > 0 ? Math.Clamp(MathF.Abs(ForwardSpeed) / (_topSpeed / 3.6f), 0, 1) : 0;
        // The revs give the gear changes (a drop at each shift); the speed lifts the whole note, so that on the whole it
        // rises as the car gets faster and falls as it slows. Louder under throttle and at speed. The two loops play
        // side by side and fade into each other around the high-revs share, so a shift never restarts a loop.
        float pitch = 0.5f + 0.6f * _rpmShare + 0.5f * speedShare;
        float level = 0.55f + 0.25f * _throttleApplied + 0.2f * speedShare;
        float high = _engineRunning ? HighShare(_rpmShare) : 0f;
        SetSound(EngineSoundHigh, high > 0f, pitch, level * HighSoundVolume * MathF.Sqrt(high));
        SetSound(EngineSoundLow, _engineRunning && high < 1f, pitch, level * LowSoundVolume * MathF.Sqrt(1f - high));
    }

    /// <summary>How much of the engine's sound is the high-revs loop: none below <see cref="HighRpmFadeFrom"/>, all from <see cref="HighRpmShare"/>.</summary>
    public static float HighShare(float rpmShare)
    {
        float x = Math.Clamp((rpmShare - HighRpmFadeFrom) / (HighRpmShare - HighRpmFadeFrom), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Where the high-revs loop starts to fade in.</summary>
    public const float HighRpmFadeFrom = 0.4f;

    /// <summary>The engine loops' volumes at full throttle and top speed.</summary>
    public const float HighSoundVolume = 0.8f, LowSoundVolume = 0.75f;

    private static void SetSound(SceneObject? holder, bool play, float pitch, float volume = -1)
    {
        if (holder?.GetComponent<AudioSource>() is not { IsActiveAndEnabled: true } source) return;
        source.Pitch = pitch;
        if (volume >= 0) source.Volume = volume;
        if (play && !source.IsPlaying) source.Play();
        else if (!play && source.IsPlaying) source.Stop();
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(from + step, to) : MathF.Max(from - step, to);

    private static float NotNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of 0 or more.");
}
