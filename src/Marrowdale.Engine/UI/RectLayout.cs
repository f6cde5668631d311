using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Anchors are fractions of the parent (0,0 top left,
/// 1,1 bottom right); the element's pivot sits at the anchor point plus <see cref="Position"/>; its size is the
/// anchor span plus <see cref="SizeDelta"/>. A scroll view's content is offset by the scroll position.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The rectangle in canvas units, worked out from the parents' rectangles.</summary>
    public UiRect Rect => RectIn(ParentRect());

    /// <summary>The rectangle inside a parent rectangle that is already known (a renderer walking down the tree).</summary>
    public UiRect RectIn(UiRect parent)
    {
        float w = parent.Width * (AnchorMax.X - AnchorMin.X) + SizeDelta.X;
        float h = parent.Height * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y;
        float ax = parent.X + parent.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        float ay = parent.Y + parent.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        var rect = new UiRect(ax + Position.X - Pivot.X * w, ay + Position.Y - Pivot.Y * h, w, h);
        if (Object.Parent?.GetComponent<ScrollView>() is { } scroll && scroll.Content == this)
            rect = rect.Offset(scroll.ContentOffsetX, 0);
        return rect;
    }

    private UiRect ParentRect()
    {
        for (var p = Object.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<RectLayout>() is { } layout) return layout.Rect;
        return Canvas.ReferenceRect;
    }

    /// <summary>Fills the parent entirely.</summary>
    public RectLayout Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero;
        SizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>A fixed-size box anchored at one point of the parent (0..1 each way) with the same pivot.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        Position = offset;
        return this;
    }
}
