using System.Numerics;

namespace Marrowdale.Engine.Input;

/// <summary>
/// The one input state the game reads each frame: the game's own actions (see <see cref="InputActions"/>), the
/// pointer and the UI's back key. The host fills it from keyboard, gamepad and mouse at the start of the frame;
/// on-screen controls and scripts add to it; headless tests set it directly.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, ActionValue> _actions = new(StringComparer.Ordinal);

    private sealed class ActionValue
    {
        public float Value;
        public bool Pressed;
    }

    /// <summary>The action's value this frame, -1 to 1 (0 when nothing drives it).</summary>
    public float Value(string action) => _actions.TryGetValue(action, out var a) ? a.Value : 0;
    /// <summary>Whether the action is held (its value is not 0).</summary>
    public bool Held(string action) => Value(action) != 0;
    /// <summary>Whether one of the action's keys or buttons went down this frame.</summary>
    public bool Pressed(string action) => _actions.TryGetValue(action, out var a) && a.Pressed;

    /// <summary>Sets the action's value (held to -1..1).</summary>
    public void Set(string action, float value) => Get(action).Value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0;
    public void Set(string action, bool held) => Set(action, held ? 1f : 0f);
    /// <summary>Marks the action as pressed this frame (or not).</summary>
    public void Press(string action, bool pressed = true) => Get(action).Pressed = pressed;

    /// <summary>Pointer in canvas units (1920x1080 reference).</summary>
    public Vector2 Pointer { get; set; } = new(-1, -1);
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float Wheel { get; set; }
    /// <summary>The UI's back key (Escape, a gamepad's Start or B) went down this frame.</summary>
    public bool BackPressed { get; set; }
    /// <summary>The UI's direction keys (arrows, a gamepad's d-pad) went down this frame: -1, 0 or 1 across and down.</summary>
    public int NavigateX { get; set; }
    public int NavigateY { get; set; }
    /// <summary>Tab (1) or Shift+Tab (-1) went down this frame.</summary>
    public int NavigateNext { get; set; }
    /// <summary>Enter or Space (a gamepad's A) went down this frame: the UI presses the focused button.</summary>
    public bool SubmitPressed { get; set; }
    /// <summary>The characters typed this frame, in order ("" when none): for a name being typed.</summary>
    public string Typed { get; set; } = "";
    /// <summary>Backspace went down this frame (it takes back the last character typed).</summary>
    public bool ErasePressed { get; set; }

    /// <summary>Clears every action read from the devices; the host calls this before reading them again.</summary>
    public void ClearActions()
    {
        foreach (var a in _actions.Values) { a.Value = 0; a.Pressed = false; }
    }

    private ActionValue Get(string action)
    {
        if (!_actions.TryGetValue(action, out var a)) _actions[action] = a = new ActionValue();
        return a;
    }
}
