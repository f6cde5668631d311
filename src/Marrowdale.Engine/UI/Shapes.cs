using System.Numerics;

namespace Marrowdale.Engine.UI;

public enum ShapeKind { RoundedRect, Triangle, Ring, Circle, Line }

/// <summary>
/// One flat shape in canvas units (1920x1080): a rounded rectangle (<see cref="Rect"/>, <see cref="Size"/> its
/// roundness 0..1), a triangle (<see cref="A"/>, <see cref="B"/>, <see cref="C"/>, in any order), a ring or a circle
/// round <see cref="A"/> (radii <see cref="Size"/> inner and <see cref="Size2"/> outer; a circle's radius is
/// <see cref="Size"/>), or a line from <see cref="A"/> to <see cref="B"/> <see cref="Size"/> thick.
/// </summary>
public readonly record struct Shape(ShapeKind Kind, UiRect Rect, Vector2 A, Vector2 B, Vector2 C, float Size, float Size2, Rgba Color);

/// <summary>
/// Shapes drawn over the UI, refilled every frame by whatever draws with them (the on-screen driving controls): the
/// window host draws them as they are, so that what is drawn is decided by the game, not by the host.
/// </summary>
public sealed class Shapes
{
    private readonly List<Shape> _shapes = new();

    public IReadOnlyList<Shape> All => _shapes;
    public void Clear() => _shapes.Clear();

    public void RoundedRect(UiRect rect, float roundness, Rgba color) => _shapes.Add(new(ShapeKind.RoundedRect, rect, default, default, default, roundness, 0, color));
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => _shapes.Add(new(ShapeKind.Triangle, default, a, b, c, 0, 0, color));
    public void Ring(Vector2 centre, float inner, float outer, Rgba color) => _shapes.Add(new(ShapeKind.Ring, default, centre, default, default, inner, outer, color));
    public void Circle(Vector2 centre, float radius, Rgba color) => _shapes.Add(new(ShapeKind.Circle, default, centre, default, default, radius, 0, color));
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => _shapes.Add(new(ShapeKind.Line, default, from, to, default, thickness, 0, color));
}
