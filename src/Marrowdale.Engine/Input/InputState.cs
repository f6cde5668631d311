using System.Numerics;

namespace Marrowdale.Engine.Input;

/// <summary>
/// The one input state the game reads each frame. The host fills it from keyboard, gamepad and mouse at the start
/// of the frame; on-screen controls add to it; headless tests set it directly.
/// </summary>
public sealed class InputState
{
    private float _throttle, _brake, _steer;
    /// <summary>0..1.</summary>
    public float Throttle { get => _throttle; set => _throttle = Math.Clamp(value, 0f, 1f); }
    /// <summary>0..1; also reverse once stopped.</summary>
    public float Brake { get => _brake; set => _brake = Math.Clamp(value, 0f, 1f); }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer { get => _steer; set => _steer = Math.Clamp(value, -1f, 1f); }
    /// <summary>
    /// The steering comes from the on-screen wheel, whose angle the vehicle follows at once; keys and sticks are
    /// eased in and out by the vehicle.
    /// </summary>
    public bool SteerIsDirect { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>Pointer in canvas units (1920x1080 reference).</summary>
    public Vector2 Pointer { get; set; } = new(-1, -1);
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float Wheel { get; set; }
    public bool BackPressed { get; set; }
    /// <summary>The restart key (R, gamepad Select) went down this frame.</summary>
    public bool RestartPressed { get; set; }
    /// <summary>The camera key (C, gamepad Y) went down this frame.</summary>
    public bool CameraPressed { get; set; }
    /// <summary>The key that puts an overturned car back on its wheels (F, gamepad d-pad up) went down this frame.</summary>
    public bool RecoverPressed { get; set; }

    /// <summary>A direction key went down this frame (arrows, gamepad d-pad): -1, 0 or 1 across and down.</summary>
    public int NavigateX { get; set; }
    public int NavigateY { get; set; }
    /// <summary>Tab (1) or Shift+Tab (-1) went down this frame.</summary>
    public int NavigateNext { get; set; }
    /// <summary>Enter or Space (gamepad A) went down this frame: press the focused button.</summary>
    public bool SubmitPressed { get; set; }

    /// <summary>Clears what was read from devices; the host calls this before reading them again.</summary>
    public void ClearDriving()
    {
        _throttle = _brake = _steer = 0;
        SteerIsDirect = Handbrake = false;
    }
}
