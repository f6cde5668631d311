using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;

namespace Marrowdale.Vehicles;

/// <summary>Which on-screen controls the window shows; keyboard and gamepad always work.</summary>
public enum MobileControlMode
{
    /// <summary>Pedals and left/right buttons.</summary>
    TouchScreen,
    /// <summary>A steering wheel dragged with the mouse, and pedals.</summary>
    SteeringWheel,
}

/// <summary>
/// The vehicle kit's runtime-wide state: the mobile control mode, the player's vehicle, and spawning a copy of a
/// vehicle as the player's. One per runtime; it also adds the "vehicle" section of the run report.
/// </summary>
public sealed class VehicleKit
{
    private readonly GameRuntime _runtime;
    private MobileControlMode _mode = MobileControlMode.TouchScreen;

    private VehicleKit(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddReportSection(new VehicleReportSection(this));
    }

    public static VehicleKit Of(GameRuntime runtime) => runtime.GetService(static r => new VehicleKit(r));

    /// <summary>
    /// Kept for the whole run of the program, across scenes. The on-screen controls of the loaded scenes follow it
    /// when it is set and whenever a player vehicle becomes active.
    /// </summary>
    public MobileControlMode ControlMode
    {
        get => _mode;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown control mode.");
            _mode = value;
            ApplyControlMode();
            ControlModeChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the mode is set.</summary>
    public event Action<MobileControlMode>? ControlModeChanged;

    /// <summary>What the window shows for a mode.</summary>
    public static OnScreenControlMode OnScreenModeFor(MobileControlMode mode) =>
        mode == MobileControlMode.SteeringWheel ? OnScreenControlMode.SteeringWheel : OnScreenControlMode.Pedals;

    /// <summary>Sets every on-screen control set of the loaded scenes (shown or not) to the kit's mode.</summary>
    public void ApplyControlMode()
    {
        var shown = OnScreenModeFor(_mode);
        foreach (var controls in _runtime.FindAll<OnScreenControls>(includeInactive: true))
            if (controls.Mode != OnScreenControlMode.Hidden) controls.Mode = shown;
    }

    private VehicleController? _player;

    /// <summary>The last player vehicle to become active, while its object is active (its controller may be disabled).</summary>
    public VehicleController? PlayerVehicle => _player is { IsLive: true, Object.ActiveInHierarchy: true } ? _player : null;

    internal void SetPlayerVehicle(VehicleController vehicle)
    {
        if (ReferenceEquals(_player, vehicle)) return;
        _player = vehicle;
        ApplyControlMode();
    }

    internal void ClearPlayerVehicle(VehicleController vehicle) { if (ReferenceEquals(_player, vehicle)) _player = null; }

    /// <summary>
    /// Copies a vehicle (its object with children and components) to a pose as the player's vehicle: controllable,
    /// enabled, engine running, at rest. The copy keeps the original's values (top speed, torque, fuel, steering).
    /// Returns the copy's controller; the original is left as it is.
    /// </summary>
    public VehicleController SpawnPlayerVehicle(VehicleController original, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!float.IsFinite(rotation.LengthSquared()) || rotation.LengthSquared() < 1e-6f)
        {
            _runtime.Log.Warn($"Spawning '{original.Name}' with a rotation that is not one ({rotation}); it stands upright instead.");
            rotation = Quaternion.Identity;
        }
        var copy = _runtime.Instantiate(original.Object, position: position, rotation: Quaternion.Normalize(rotation));
        copy.SetActive(true);
        var controller = copy.GetComponent<VehicleController>()
                         ?? throw new InvalidOperationException($"'{original.Name}' has no vehicle controller.");
        controller.IsPlayerVehicle = true;
        controller.Enabled = true;
        controller.AllowControl(true);
        controller.StartEngine();
        SetPlayerVehicle(controller);
        return controller;
    }

    private sealed class VehicleReportSection(VehicleKit kit) : IReportSection
    {
        public string Name => "vehicle";

        public void Write(Utf8JsonWriter w)
        {
            if (kit.PlayerVehicle is not { IsLive: true } v) { w.WriteNullValue(); return; }
            var p = v.Transform.Position;
            w.WriteStartObject();
            w.WriteString("name", v.Name);
            w.WriteNumber("speed", Math.Round(v.CurrentSpeed, 2));
            w.WriteNumber("topSpeed", v.TopSpeed);
            w.WriteNumber("fuel", Math.Round(v.FuelLevel, 3));
            w.WriteNumber("fuelCapacity", v.FuelCapacity);
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(p.X, 3));
            w.WriteNumberValue(Math.Round(p.Y, 3));
            w.WriteNumberValue(Math.Round(p.Z, 3));
            w.WriteEndArray();
            w.WriteBoolean("engineRunning", v.EngineRunning);
            w.WriteBoolean("enabled", v.Enabled);
            w.WriteEndObject();
        }
    }
}
