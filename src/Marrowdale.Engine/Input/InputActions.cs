using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Input;

/// <summary>Keyboard keys a game can bind, named as the window host's keyboard names them.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Up, Down, Left, Right, Space, Enter, Tab, Backspace, Escape, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons, named as the window host's gamepad names them (faces by position: down is A on most pads).</summary>
public enum PadButton
{
    LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft,
    RightFaceUp, RightFaceRight, RightFaceDown, RightFaceLeft,
    LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2,
    MiddleLeft, Middle, MiddleRight, LeftThumb, RightThumb,
}

/// <summary>Gamepad axes: sticks go from -1 to 1, triggers rest at -1 and go to 1 when pulled.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum BindingKind { Key, PadButton, Stick, Trigger }

/// <summary>
/// One device input that drives an action: a key or button held gives <see cref="Value"/>; a stick gives its
/// position (past a dead zone) times <see cref="Value"/>; a trigger gives how far it is pulled, 0 to 1, times it.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, float Value)
{
    public static InputBinding Of(Key key, float value = 1) => new(BindingKind.Key, (int)key, value);
    public static InputBinding Of(PadButton button, float value = 1) => new(BindingKind.PadButton, (int)button, value);
    public static InputBinding Stick(PadAxis axis, float scale = 1) => new(BindingKind.Stick, (int)axis, scale);
    public static InputBinding Trigger(PadAxis axis, float scale = 1) => new(BindingKind.Trigger, (int)axis, scale);
}

/// <summary>
/// The actions a game defines and the device inputs mapped to them, one table per game. The engine knows no action
/// of its own: the game (and its kits) bind theirs at start, and the host reads the bound devices into
/// <see cref="InputState"/> each frame: an action's value is the sum of its bindings, held to -1..1, and it is
/// pressed in a frame in which one of its keys or buttons went down.
/// </summary>
public sealed class InputActions
{
    private readonly Dictionary<string, List<InputBinding>> _bindings = new(StringComparer.Ordinal);

    public static InputActions Of(GameRuntime runtime) => runtime.GetService(static _ => new InputActions());

    /// <summary>Maps device inputs to <paramref name="action"/>, after any it has already.</summary>
    public InputActions Bind(string action, params InputBinding[] bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (!_bindings.TryGetValue(action, out var list)) _bindings[action] = list = new List<InputBinding>();
        list.AddRange(bindings);
        return this;
    }

    public IEnumerable<KeyValuePair<string, List<InputBinding>>> All => _bindings;
    public IReadOnlyList<InputBinding> BindingsOf(string action) => _bindings.TryGetValue(action, out var list) ? list : [];

    /// <summary>
    /// Fills <paramref name="input"/>'s actions from the devices as <paramref name="devices"/> reads them: the one rule
    /// every host uses, so that a binding means the same in the window and in a test.
    /// </summary>
    public void Read(InputState input, IInputDevices devices)
    {
        foreach (var (action, bindings) in _bindings)
        {
            float value = 0;
            bool pressed = false;
            foreach (var b in bindings)
            {
                value += b.Value * devices.Read(b);
                pressed |= b.Kind is BindingKind.Key or BindingKind.PadButton && devices.WentDown(b);
            }
            input.Set(action, value);
            if (pressed) input.Press(action);
        }
    }
}

/// <summary>The devices as a host reads them for <see cref="InputActions.Read"/>.</summary>
public interface IInputDevices
{
    /// <summary>A key or button: 1 held, else 0; a stick: its position past the dead zone; a trigger: 0 to 1.</summary>
    float Read(InputBinding binding);
    /// <summary>The key or button went down since the last frame (a tap shorter than a frame counts).</summary>
    bool WentDown(InputBinding binding);
}
