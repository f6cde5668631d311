using System.Numerics;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Vehicles;

public enum OnScreenControlMode { Hidden, Pedals, SteeringWheel }

/// <summary>
/// Driving controls drawn on the screen and worked with the pointer: gas and brake pedals on the right, and on the
/// left either two arrow buttons (<see cref="OnScreenControlMode.Pedals"/>) or a steering wheel dragged round
/// (<see cref="OnScreenControlMode.SteeringWheel"/>). The window host calls <see cref="Feed"/> each frame after reading
/// the devices and draws what <see cref="Draw"/> gives; what they do is added to the driving actions, so the keyboard
/// and a gamepad keep working beside them. Places are in canvas units (1920x1080).
/// </summary>
public sealed class OnScreenControls : Component, IPointerControls
{
    private static readonly Rgba Plate = new(20, 28, 40, 120), PlateHeld = new(255, 196, 64, 190), Mark = new(255, 255, 255, 220);
    private static readonly Rgba GasMark = new(150, 236, 150, 235), BrakeMark = new(255, 150, 138, 235);
    private static readonly Rgba WheelRim = new(30, 36, 48, 170), WheelHub = new(30, 36, 48, 200), Spoke = new(210, 214, 222, 220);

    public const float MaxWheelDegrees = 120f;
    private Held _held;
    private float _lastPointerAngle;

    private enum Held { None, Left, Right, Brake, Gas, Wheel }

    public OnScreenControlMode Mode { get; set; } = OnScreenControlMode.Pedals;

    public static UiRect LeftButton => new(70, 790, 210, 210);
    public static UiRect RightButton => new(320, 790, 210, 210);
    public static UiRect BrakePedal => new(1440, 770, 190, 240);
    public static UiRect GasPedal => new(1660, 700, 190, 310);
    public static Vector2 WheelCenter => new(300, 810);
    public const float WheelRadius = 200f;
    /// <summary>How fast the wheel turns back to straight once it is let go, in degrees per second.</summary>
    public float WheelReturnSpeed { get; set; } = 420f;

    public bool LeftHeld => _held == Held.Left && Mode == OnScreenControlMode.Pedals;
    public bool RightHeld => _held == Held.Right && Mode == OnScreenControlMode.Pedals;
    public bool BrakeHeld => _held == Held.Brake;
    public bool GasHeld => _held == Held.Gas;
    public bool WheelHeld => _held == Held.Wheel;
    /// <summary>The wheel's turn, -120 (left) .. 120 (right) degrees.</summary>
    public float WheelAngle { get; private set; }
    public bool IsShown => Mode != OnScreenControlMode.Hidden && IsActiveAndEnabled;

    /// <summary>True while a press that began on one of the controls lasts: the UI must not see that press.</summary>
    public bool CapturesPointer => _held != Held.None;

    /// <summary>Reads the pointer in <paramref name="input"/> and adds the controls' effect to it.</summary>
    public void Feed(InputState input, float realSeconds)
    {
        if (!IsShown) { _held = Held.None; WheelAngle = 0; return; }
        var p = input.Pointer;
        if (input.PointerPressed)
        {
            _held = HitTest(p);
            if (_held == Held.Wheel)
            {
                _lastPointerAngle = PointerAngle(p);
            }
        }
        else if (!input.PointerDown)
        {
            _held = Held.None;
        }

        switch (_held)
        {
            case Held.Left when LeftButton.Contains(p): input.Steer = MathF.Min(input.Steer, -1f); break;
            case Held.Right when RightButton.Contains(p): input.Steer = MathF.Max(input.Steer, 1f); break;
            case Held.Brake: input.Brake = 1f; break;
            case Held.Gas: input.Throttle = 1f; break;
        }

        if (Mode == OnScreenControlMode.SteeringWheel)
        {
            if (_held == Held.Wheel)
            {
                // Added up frame by frame so that a drag past the bottom of the wheel does not flip it.
                float now = PointerAngle(p);
                WheelAngle = Math.Clamp(WheelAngle + WrapDegrees(now - _lastPointerAngle), -MaxWheelDegrees, MaxWheelDegrees);
                _lastPointerAngle = now;
            }
            else
            {
                float back = WheelReturnSpeed * realSeconds;
                WheelAngle = MathF.Abs(WheelAngle) <= back ? 0 : WheelAngle - MathF.Sign(WheelAngle) * back;
            }
            float steer = WheelAngle / MaxWheelDegrees;
            if (MathF.Abs(steer) > MathF.Abs(input.Steer)) { input.Steer = steer; input.SteerIsDirect = true; }
        }
    }

    protected override void Deactivated() { _held = Held.None; WheelAngle = 0; }

    /// <summary>Pedals with ribs like a rubber tread, and arrow buttons or a wheel whose three spokes turn with it.</summary>
    public void Draw(Shapes shapes)
    {
        Pedal(shapes, BrakePedal, BrakeHeld, gas: false);
        Pedal(shapes, GasPedal, GasHeld, gas: true);
        if (Mode == OnScreenControlMode.Pedals)
        {
            Arrow(shapes, LeftButton, LeftHeld, left: true);
            Arrow(shapes, RightButton, RightHeld, left: false);
        }
        else if (Mode == OnScreenControlMode.SteeringWheel)
        {
            var c = WheelCenter;
            const float r = WheelRadius;
            shapes.Ring(c, r * 0.78f, r, WheelHeld ? PlateHeld : WheelRim);
            shapes.Circle(c, r * 0.2f, WheelHub);
            for (int i = 0; i < 3; i++)
            {
                float a = (WheelAngle - 90 + i * 120) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                shapes.Line(c + dir * r * 0.18f, c + dir * r * 0.8f, r * 0.09f, i == 0 ? PlateHeld : Spoke);
            }
        }
    }

    private static void Pedal(Shapes shapes, UiRect r, bool held, bool gas)
    {
        shapes.RoundedRect(r, 0.25f, held ? PlateHeld : Plate);
        int ribs = gas ? 6 : 4;
        for (int i = 0; i < ribs; i++)
        {
            float y = r.Y + r.Height * (0.2f + 0.6f * i / (ribs - 1));
            shapes.RoundedRect(new UiRect(r.X + r.Width * 0.2f, y - 6, r.Width * 0.6f, 12), 1f, gas ? GasMark : BrakeMark);
        }
    }

    private static void Arrow(Shapes shapes, UiRect r, bool held, bool left)
    {
        shapes.RoundedRect(r, 0.3f, held ? PlateHeld : Plate);
        var c = r.Center;
        float s = r.Width * 0.26f;
        shapes.Triangle(c + new Vector2(left ? -s : s, 0), c + new Vector2(left ? s * 0.7f : -s * 0.7f, -s), c + new Vector2(left ? s * 0.7f : -s * 0.7f, s), Mark);
    }

    private Held HitTest(Vector2 p)
    {
        if (!IsShown) return Held.None;
        if (GasPedal.Contains(p)) return Held.Gas;
        if (BrakePedal.Contains(p)) return Held.Brake;
        if (Mode == OnScreenControlMode.Pedals)
        {
            if (LeftButton.Contains(p)) return Held.Left;
            if (RightButton.Contains(p)) return Held.Right;
        }
        else if (Vector2.Distance(p, WheelCenter) <= WheelRadius)
        {
            return Held.Wheel;
        }
        return Held.None;
    }

    // Screen y points down, so a clockwise drag gives a growing angle: a turn to the right.
    private static float PointerAngle(Vector2 p) => MathF.Atan2(p.Y - WheelCenter.Y, p.X - WheelCenter.X) * 180f / MathF.PI;

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
