using System.Numerics;
using Marrowdale.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Fills <see cref="InputState"/> once a frame from the keyboard (arrows or WASD, space for the handbrake, Escape for
/// back, R restart, C camera, F back on the wheels), the first gamepad (left stick steers, right trigger accelerates, left trigger brakes, A/B/X, Start and B for
/// back) and the mouse (pointer in canvas units, left button, wheel). Clicks scripted on the command line replace the
/// mouse for the two frames they take.
/// </summary>
internal sealed class InputReader : IDisposable
{
    private const float StickDeadZone = 0.15f;
    private readonly List<ScriptedClick> _clicks;
    private readonly RawClicks? _raw;
    private TapDetector _taps;
    private int _nextClick;
    private Vector2? _releaseAt;

    public InputReader(IReadOnlyList<ScriptedClick> clicks, RawClicks? raw = null)
    {
        _clicks = clicks.OrderBy(c => c.AtSeconds).ToList();
        _raw = raw;
    }

    public void Dispose() => _raw?.Dispose();

    public void Read(InputState input, UiScale ui, double secondsSinceStart)
    {
        input.ClearDriving();
        float throttle = 0, brake = 0, steer = 0;
        if (RL.IsKeyDown(KeyboardKey.Up) || RL.IsKeyDown(KeyboardKey.W)) throttle = 1;
        if (RL.IsKeyDown(KeyboardKey.Down) || RL.IsKeyDown(KeyboardKey.S)) brake = 1;
        if (RL.IsKeyDown(KeyboardKey.Left) || RL.IsKeyDown(KeyboardKey.A)) steer -= 1;
        if (RL.IsKeyDown(KeyboardKey.Right) || RL.IsKeyDown(KeyboardKey.D)) steer += 1;
        bool handbrake = RL.IsKeyDown(KeyboardKey.Space);
        ReadTaps();
        bool back = EscapeTapped, restart = RestartTapped, camera = CameraTapped, recover = RecoverTapped, submit = SubmitTapped;
        int navX = NavigateXTapped, navY = NavigateYTapped, next = NextTapped;

        if (RL.IsGamepadAvailable(0))
        {
            float stick = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(stick) > StickDeadZone) steer += (stick - MathF.Sign(stick) * StickDeadZone) / (1 - StickDeadZone);
            // Triggers rest at -1 and go to +1 when pulled.
            throttle = MathF.Max(throttle, Trigger(RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
            brake = MathF.Max(brake, Trigger(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
            if (RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) throttle = 1;
            if (RL.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft)) brake = 1;
            if (RL.IsGamepadButtonDown(0, GamepadButton.RightTrigger1) || RL.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1)) handbrake = true;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.MiddleRight) || RL.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) back = true;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft)) restart = true;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.RightFaceUp)) camera = true;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) { recover = true; navY = -1; }
            if (RL.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) navY = 1;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)) navX = -1;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)) navX = 1;
            if (RL.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) submit = true;
        }
        input.Throttle = throttle;
        input.Brake = brake;
        input.Steer = steer;
        input.Handbrake = handbrake;
        input.BackPressed = back;
        input.RestartPressed = restart;
        input.CameraPressed = camera;
        input.RecoverPressed = recover;
        input.NavigateX = navX;
        input.NavigateY = navY;
        input.NavigateNext = next;
        input.SubmitPressed = submit;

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
        ApplyScriptedClick(input, ui, secondsSinceStart);
    }

    /// <summary>F3 went down this frame.</summary>
    public bool OverlayTapped { get; private set; }
    /// <summary>F12 went down this frame.</summary>
    public bool ScreenshotTapped { get; private set; }
    public bool EscapeTapped { get; private set; }
    public bool RestartTapped { get; private set; }
    public bool CameraTapped { get; private set; }
    public bool RecoverTapped { get; private set; }
    public bool SubmitTapped { get; private set; }
    public int NavigateXTapped { get; private set; }
    public int NavigateYTapped { get; private set; }
    public int NextTapped { get; private set; }

    // A tap quicker than a frame (down and up between two reads) leaves no trace in the key state, but it is in
    // raylib's queue of pressed keys: read both so that no tap is lost.
    private void ReadTaps()
    {
        bool escape = RL.IsKeyPressed(KeyboardKey.Escape), f3 = RL.IsKeyPressed(KeyboardKey.F3), f12 = RL.IsKeyPressed(KeyboardKey.F12);
        bool restart = RL.IsKeyPressed(KeyboardKey.R), camera = RL.IsKeyPressed(KeyboardKey.C), recover = RL.IsKeyPressed(KeyboardKey.F);
        bool submit = Tapped(KeyboardKey.Enter) || Tapped(KeyboardKey.KpEnter) || Tapped(KeyboardKey.Space);
        bool left = Tapped(KeyboardKey.Left), right = Tapped(KeyboardKey.Right), up = Tapped(KeyboardKey.Up), down = Tapped(KeyboardKey.Down), tab = Tapped(KeyboardKey.Tab);
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: escape = true; break;
                case KeyboardKey.F3: f3 = true; break;
                case KeyboardKey.F12: f12 = true; break;
                case KeyboardKey.R: restart = true; break;
                case KeyboardKey.C: camera = true; break;
                case KeyboardKey.F: recover = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space: submit = true; break;
                case KeyboardKey.Left: left = true; break;
                case KeyboardKey.Right: right = true; break;
                case KeyboardKey.Up: up = true; break;
                case KeyboardKey.Down: down = true; break;
                case KeyboardKey.Tab: tab = true; break;
            }
        }
        EscapeTapped = escape;
        OverlayTapped = f3;
        ScreenshotTapped = f12;
        RestartTapped = restart;
        CameraTapped = camera;
        RecoverTapped = recover;
        SubmitTapped = submit;
        NavigateXTapped = (right ? 1 : 0) - (left ? 1 : 0);
        NavigateYTapped = (down ? 1 : 0) - (up ? 1 : 0);
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        NextTapped = tab ? (shift ? -1 : 1) : 0;
    }

    // Held down, a key repeats as a text field's would, so that holding an arrow walks along the strip.
    private static bool Tapped(KeyboardKey key) => RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key);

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
