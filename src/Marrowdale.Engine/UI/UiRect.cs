using System.Numerics;

namespace Marrowdale.Engine.UI;

/// <summary>A rectangle in canvas units (the 1920x1080 reference, origin top left, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public UiRect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}
