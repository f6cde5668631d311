using System.Numerics;
using Marrowdale.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>Draws the game's flat shapes (<see cref="Shapes"/>) over the UI, scaled from the canvas to the window.</summary>
internal static class ShapeRenderer
{
    /// <summary>Draws every shape; returns the number of draw calls.</summary>
    public static int Draw(Shapes shapes, UiScale ui)
    {
        // By index: a foreach over the read-only list would box its enumerator, 88 bytes a frame.
        var all = shapes.All;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            var color = new Color(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
            switch (s.Kind)
            {
                case ShapeKind.RoundedRect: RL.DrawRectangleRounded(ui.ToScreen(s.Rect), s.Size, 8, color); break;
                case ShapeKind.Triangle: Triangle(ui.ToScreen(s.A), ui.ToScreen(s.B), ui.ToScreen(s.C), color); break;
                case ShapeKind.Ring: RL.DrawRing(ui.ToScreen(s.A), s.Size * ui.Scale, s.Size2 * ui.Scale, 0, 360, 48, color); break;
                case ShapeKind.Circle: RL.DrawCircleV(ui.ToScreen(s.A), s.Size * ui.Scale, color); break;
                case ShapeKind.Line: RL.DrawLineEx(ui.ToScreen(s.A), ui.ToScreen(s.B), s.Size * ui.Scale, color); break;
            }
        }
        return all.Count;
    }

    // raylib fills a triangle only when its corners run counter-clockwise on the screen (y down).
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) RL.DrawTriangle(a, c, b, color); else RL.DrawTriangle(a, b, c, color);
    }
}
