/*
 * Draws pedals in every mode, then two arrow buttons or a wheel as the mode asks, reading held
 * flags and wheel angle without changing them. Layout comes from OnScreenControls in UI units, and
 * each helper converts it to screen pixels through UiScale before drawing. Helpers return how many
 * shapes they drew, and Draw sums these.
 */
using System.Numerics;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>Draws the on-screen driving controls over the UI: pedals, arrow buttons or a steering wheel.</summary>
internal static class ControlsRenderer
{
    private static readonly Color Plate = new(20, 28, 40, 120);
    private static readonly Color PlateHeld = new(255, 196, 64, 190);
    private static readonly Color Mark = new(255, 255, 255, 220);
    private static readonly Color GasMark = new(150, 236, 150, 235), BrakeMark = new(255, 150, 138, 235);

    public static int Draw(OnScreenControls c, UiScale ui)
    {
        int calls = 0;
        calls += Pedal(ui, OnScreenControls.BrakePedal, c.BrakeHeld, gas: false);
        calls += Pedal(ui, OnScreenControls.GasPedal, c.GasHeld, gas: true);
        if (c.Mode == OnScreenControlMode.Pedals)
        {
            calls += Arrow(ui, OnScreenControls.LeftButton, c.LeftHeld, left: true);
            calls += Arrow(ui, OnScreenControls.RightButton, c.RightHeld, left: false);
        }
        else if (c.Mode == OnScreenControlMode.SteeringWheel)
        {
            calls += Wheel(ui, c.WheelAngle, c.WheelHeld);
        }
        // Pedals alone give 5 + 7 = 12; arrows bring it to 16, the wheel to 17.
        return calls;
    }

    private static int Pedal(UiScale ui, UiRect r, bool held, bool gas)
    {
        var rect = ui.ToScreen(r);
        RL.DrawRectangleRounded(rect, 0.25f, 8, held ? PlateHeld : Plate);
        // Ribs across the pedal, like a rubber tread.
        int ribs = gas ? 6 : 4;
        for (int i = 0; i < ribs; i++)
        {
            // Spreads rib centres evenly from 20% to 80% of the height: four ribs sit at 0.2, 0.4,
            // 0.6 and 0.8. Dividing by ribs - 1 needs at least two ribs.
            float y = r.Y + r.Height * (0.2f + 0.6f * i / (ribs - 1));
            var rib = ui.ToScreen(new UiRect(r.X + r.Width * 0.2f, y - 6, r.Width * 0.6f, 12));
            RL.DrawRectangleRounded(rib, 1f, 4, gas ? GasMark : BrakeMark);
        }
        return 1 + ribs;
    }

    private static int Arrow(UiScale ui, UiRect r, bool held, bool left)
    {
        var rect = ui.ToScreen(r);
        RL.DrawRectangleRounded(rect, 0.3f, 8, held ? PlateHeld : Plate);
        var c = ui.ToScreen(r.Center);
        // The centre is already in pixels, so this offset must be scaled by hand.
        float s = r.Width * 0.26f * ui.Scale;
        Vector2 tip = c + new Vector2(left ? -s : s, 0), top = c + new Vector2(left ? s * 0.7f : -s * 0.7f, -s), bottom = c + new Vector2(left ? s * 0.7f : -s * 0.7f, s);
        // raylib wants the corners counter-clockwise.
        if (left) RL.DrawTriangle(tip, bottom, top, Mark); else RL.DrawTriangle(tip, top, bottom, Mark);
        return 2;
    }

    private static int Wheel(UiScale ui, float angle, bool held)
    {
        var c = ui.ToScreen(OnScreenControls.WheelCenter);
        float r = OnScreenControls.WheelRadius * ui.Scale;
        RL.DrawRing(c, r * 0.78f, r, 0, 360, 48, held ? PlateHeld : new Color(30, 36, 48, 170));
        RL.DrawCircleV(c, r * 0.2f, new Color(30, 36, 48, 200));
        // Three spokes turned with the wheel; the top one is marked.
        for (int i = 0; i < 3; i++)
        {
            // Screen y grows downward, so -90 points the marked spoke straight up at angle 0, and
            // a positive angle turns it clockwise.
            float a = (angle - 90 + i * 120) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Spokes overlap the hub (0.2 r) and the rim's inner edge (0.78 r) slightly, leaving
            // no gaps.
            RL.DrawLineEx(c + dir * r * 0.18f, c + dir * r * 0.8f, r * 0.09f, i == 0 ? PlateHeld : new Color(210, 214, 222, 220));
        }
        // Ring, hub and three spokes; keep in step with the drawing above.
        return 5;
    }
}
