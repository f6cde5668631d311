using Marrowdale.Engine.Input;

namespace Marrowdale.Vehicles;

/// <summary>
/// The driving actions of the vehicle kit and the keys, buttons and axes they are played with. The kit's vehicles
/// read them from the game's <see cref="InputState"/>; the host maps devices to them from <see cref="InputActions"/>.
/// </summary>
public static class DrivingActions
{
    /// <summary>0..1.</summary>
    public const string Throttle = "throttle";
    /// <summary>0..1; also reverse once stopped.</summary>
    public const string Brake = "brake";
    /// <summary>-1 (left) .. 1 (right).</summary>
    public const string Steer = "steer";
    public const string Handbrake = "handbrake";
    /// <summary>
    /// Held while the steering comes from the on-screen wheel, whose angle the vehicle follows at once; keys and sticks
    /// are eased in and out by the vehicle.
    /// </summary>
    public const string SteerIsDirect = "steerIsDirect";

    /// <summary>
    /// W or Up accelerates, S or Down brakes and then reverses, A/D or Left/Right steer, Space is the handbrake; on a
    /// gamepad the left stick steers, the right trigger (or A) accelerates, the left trigger (or X) brakes, a shoulder
    /// button is the handbrake.
    /// </summary>
    public static InputActions BindDefaults(InputActions actions) => actions
        .Bind(Throttle, InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Trigger(PadAxis.RightTrigger), InputBinding.Of(PadButton.RightFaceDown))
        .Bind(Brake, InputBinding.Of(Key.S), InputBinding.Of(Key.Down), InputBinding.Trigger(PadAxis.LeftTrigger), InputBinding.Of(PadButton.RightFaceLeft))
        .Bind(Steer, InputBinding.Of(Key.A, -1), InputBinding.Of(Key.Left, -1), InputBinding.Of(Key.D), InputBinding.Of(Key.Right), InputBinding.Stick(PadAxis.LeftX))
        .Bind(Handbrake, InputBinding.Of(Key.Space), InputBinding.Of(PadButton.RightTrigger1), InputBinding.Of(PadButton.LeftTrigger1));
}

/// <summary>The driving actions as properties of the input state, for the kit's vehicles, scripts and tests.</summary>
public static class DrivingInputState
{
    extension(InputState input)
    {
        public float Throttle { get => MathF.Max(0, input.Value(DrivingActions.Throttle)); set => input.Set(DrivingActions.Throttle, MathF.Max(0, value)); }
        public float Brake { get => MathF.Max(0, input.Value(DrivingActions.Brake)); set => input.Set(DrivingActions.Brake, MathF.Max(0, value)); }
        public float Steer { get => input.Value(DrivingActions.Steer); set => input.Set(DrivingActions.Steer, value); }
        public bool Handbrake { get => input.Held(DrivingActions.Handbrake); set => input.Set(DrivingActions.Handbrake, value); }
        public bool SteerIsDirect { get => input.Held(DrivingActions.SteerIsDirect); set => input.Set(DrivingActions.SteerIsDirect, value); }
    }
}
