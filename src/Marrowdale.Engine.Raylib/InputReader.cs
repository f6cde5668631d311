using System.Numerics;
using Marrowdale.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Fills <see cref="InputState"/> once a frame: the game's actions from the keys, gamepad buttons and axes bound to
/// them (<see cref="InputActions"/>), the UI's back key (Escape, or the first gamepad's Start or B), and the mouse
/// (pointer in canvas units, left button, wheel). F3 and F12 are the host's own. Clicks scripted on the command line
/// replace the mouse for the two frames they take.
/// </summary>
internal sealed class InputReader : IInputDevices, IDisposable
{
    private const float StickDeadZone = 0.15f;
    private static readonly KeyboardKey[] Keys = Enum.GetValues<Key>().Select(k => Enum.Parse<KeyboardKey>(k.ToString())).ToArray();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<PadButton>().Select(b => Enum.Parse<GamepadButton>(b.ToString())).ToArray();
    private static readonly GamepadAxis[] Axes = Enum.GetValues<PadAxis>().Select(a => Enum.Parse<GamepadAxis>(a.ToString())).ToArray();
    private readonly List<ScriptedClick> _clicks;
    private readonly HashSet<KeyboardKey> _tapped = new();
    private RawClicks? _raw;
    private TapDetector _taps;
    private int _nextClick;
    private Vector2? _releaseAt;
    private bool _pad;

    /// <summary>Builds the tables of keys, buttons and axes (and the key set's comparer), which the first frame would wait for.</summary>
    public static void WarmUp()
    {
        _ = Keys.Length + Buttons.Length + Axes.Length;
        _ = EqualityComparer<KeyboardKey>.Default;
    }

    public InputReader(IReadOnlyList<ScriptedClick> clicks) => _clicks = InTimeOrder(clicks);

    /// <summary>
    /// The scripted clicks by time, those at the same moment in the order given. Sorted by hand: they are a handful,
    /// and the library's generic sorting over them was compiled at run time, in the window's first frame.
    /// </summary>
    internal static List<ScriptedClick> InTimeOrder(IReadOnlyList<ScriptedClick> clicks)
    {
        var sorted = new List<ScriptedClick>(clicks.Count);
        for (int i = 0; i < clicks.Count; i++)
        {
            var click = clicks[i];
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].AtSeconds > click.AtSeconds) at--;
            sorted.Insert(at, click);
        }
        return sorted;
    }

    /// <summary>From the next frame, clicks quicker than a frame are read from the server's raw events too.</summary>
    public void Attach(RawClicks? raw)
    {
        _raw?.Dispose();
        _raw = raw;
    }

    public void Dispose() => _raw?.Dispose();

    public void Read(InputState input, InputActions actions, UiScale ui, double secondsSinceStart)
    {
        input.ClearActions();
        ReadTaps();
        _pad = RL.IsGamepadAvailable(0);
        actions.Read(input, this);
        bool back = EscapeTapped;
        if (_pad && (RL.IsGamepadButtonPressed(0, GamepadButton.MiddleRight) || RL.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight))) back = true;
        input.BackPressed = back;
        ReadNavigation(input);

        input.Pointer = ui.ToCanvas(RL.GetMousePosition());
        input.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left);
        if (_raw is not null)
        {
            _raw.Drain();
            // Pressed and let go between two frames: raylib's state shows nothing, the server's events show the click.
            if (_taps.Update(_raw.Presses, _raw.Releases, input.PointerDown || input.PointerPressed || input.PointerReleased) && RL.IsCursorOnScreen())
                input.PointerPressed = input.PointerReleased = true;
        }
        input.Wheel = RL.GetMouseWheelMove();
        ReadTyping(input);
        ApplyScriptedClick(input, ui, secondsSinceStart);
    }

    private readonly System.Text.StringBuilder _typed = new(16);

    /// <summary>The characters typed since the last frame (no text is made on the frames nothing is typed).</summary>
    private void ReadTyping(InputState input)
    {
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        input.Typed = _typed.Length == 0 ? "" : _typed.ToString();
        input.ErasePressed = _tapped.Contains(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace); // held, it goes on erasing
    }

    public float Read(InputBinding binding) => binding.Kind switch
    {
        BindingKind.Key => RL.IsKeyDown(Keys[binding.Code]) ? 1 : 0,
        BindingKind.PadButton => _pad && RL.IsGamepadButtonDown(0, Buttons[binding.Code]) ? 1 : 0,
        BindingKind.Stick => _pad ? Stick(RL.GetGamepadAxisMovement(0, Axes[binding.Code])) : 0,
        _ => _pad ? Trigger(RL.GetGamepadAxisMovement(0, Axes[binding.Code])) : 0,
    };

    public bool WentDown(InputBinding binding) => binding.Kind switch
    {
        BindingKind.Key => _tapped.Contains(Keys[binding.Code]),
        BindingKind.PadButton => _pad && RL.IsGamepadButtonPressed(0, Buttons[binding.Code]),
        _ => false,
    };

    /// <summary>F3 went down this frame.</summary>
    public bool OverlayTapped { get; private set; }
    /// <summary>F12 went down this frame.</summary>
    public bool ScreenshotTapped { get; private set; }
    public bool EscapeTapped { get; private set; }

    // A tap quicker than a frame (down and up between two reads) leaves no trace in the key state, but it is in
    // raylib's queue of pressed keys: read both so that no tap is lost.
    private void ReadTaps()
    {
        _tapped.Clear();
        foreach (var key in Keys) if (RL.IsKeyPressed(key)) _tapped.Add(key);
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed()) _tapped.Add((KeyboardKey)key);
        EscapeTapped = _tapped.Contains(KeyboardKey.Escape);
        OverlayTapped = _tapped.Contains(KeyboardKey.F3);
        ScreenshotTapped = _tapped.Contains(KeyboardKey.F12);
    }

    /// <summary>The UI's keys: arrows and the d-pad move the focus, Tab and Shift+Tab go round, Enter, Space and A press.</summary>
    private void ReadNavigation(InputState input)
    {
        bool Key(KeyboardKey k) => _tapped.Contains(k) || RL.IsKeyPressedRepeat(k); // held, an arrow walks along
        bool Pad(GamepadButton b) => _pad && RL.IsGamepadButtonPressed(0, b);
        input.NavigateX = (Key(KeyboardKey.Right) || Pad(GamepadButton.LeftFaceRight) ? 1 : 0) - (Key(KeyboardKey.Left) || Pad(GamepadButton.LeftFaceLeft) ? 1 : 0);
        input.NavigateY = (Key(KeyboardKey.Down) || Pad(GamepadButton.LeftFaceDown) ? 1 : 0) - (Key(KeyboardKey.Up) || Pad(GamepadButton.LeftFaceUp) ? 1 : 0);
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        input.NavigateNext = _tapped.Contains(KeyboardKey.Tab) ? (shift ? -1 : 1) : 0;
        input.SubmitPressed = _tapped.Contains(KeyboardKey.Enter) || _tapped.Contains(KeyboardKey.KpEnter) || _tapped.Contains(KeyboardKey.Space)
            || Pad(GamepadButton.RightFaceDown);
    }

    private static float Stick(float axis) =>
        MathF.Abs(axis) > StickDeadZone ? (axis - MathF.Sign(axis) * StickDeadZone) / (1 - StickDeadZone) : 0;

    private static float Trigger(float axis) => axis <= -0.99f ? 0 : Math.Clamp((axis + 1) / 2, 0, 1);

    // Given in window pixels, so that the click goes through the same window-to-canvas mapping as the mouse.
    private void ApplyScriptedClick(InputState input, UiScale ui, double seconds)
    {
        if (_releaseAt is { } at)
        {
            input.Pointer = ui.ToCanvas(at);
            input.PointerDown = false;
            input.PointerPressed = false;
            input.PointerReleased = true;
            _releaseAt = null;
            return;
        }
        if (_nextClick >= _clicks.Count || seconds < _clicks[_nextClick].AtSeconds) return;
        var click = _clicks[_nextClick++];
        input.Pointer = ui.ToCanvas(click.Point);
        input.PointerDown = true;
        input.PointerPressed = true;
        input.PointerReleased = false;
        _releaseAt = click.Point;
    }
}

/// <summary>
/// Finds the clicks that the button's state, read once a frame, cannot show: a press and its release from the
/// server's events while the state never showed the button down, going down or coming up. The press and the
/// release may reach two different frames.
/// </summary>
internal struct TapDetector
{
    private bool _pressSeen;

    /// <summary>True on the frame where such a click is complete.</summary>
    public bool Update(int presses, int releases, bool stateShowsButton)
    {
        if (stateShowsButton)
        {
            // The state has it: an ordinary click, or one on its way.
            _pressSeen = false;
            return false;
        }
        if (presses > 0) _pressSeen = true;
        if (!_pressSeen || releases == 0) return false;
        // A release after a press: the click is whole. A further press waits for its own release.
        _pressSeen = presses > releases;
        return true;
    }
}
