using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A text drawn inside its object's rectangle; it wraps at the rectangle's width.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool VerticalCenter { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
}

/// <summary>A filled rectangle or picture. <see cref="FillAmount"/> cuts it from the left for bars.</summary>
public sealed class Image : Component
{
    private float _fill = 1f;
    public Picture? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Corner rounding in canvas units (0 = square corners).</summary>
    public float CornerRadius { get; set; }
    /// <summary>When set, only the left <see cref="FillAmount"/> of the image is drawn.</summary>
    public bool Filled { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Whether a click on the image stops at it (panels) or passes through (decoration).</summary>
    public bool BlocksClicks { get; set; } = true;
}

/// <summary>
/// A button: an image or text on the same object shows it. Clicks reach the listeners only while it is interactable
/// and active. <see cref="Click"/> is what the mouse does; tests call it directly.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Escape presses the visible button with this flag (pause, back).</summary>
    public bool IsBackButton { get; set; }
    public Rgba NormalColor { get; set; } = Rgba.White;
    public Rgba HoverColor { get; set; } = new(235, 235, 235);
    public Rgba PressedColor { get; set; } = new(200, 200, 200);
    public Rgba DisabledColor { get; set; } = new(160, 160, 160, 200);
    /// <summary>
    /// What the button would tell a player who points at it or moves the focus to it (why a locked level is locked).
    /// A button with a hint can take the keyboard's focus even while it cannot be pressed.
    /// </summary>
    public string? Hint { get; set; }
    /// <summary>Arrows, Tab and Enter reach it. Off for controls that the same keys work otherwise (the driving view's).</summary>
    public bool KeyboardFocusable { get; set; } = true;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Presses the button. Returns whether it was pressable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        if (OwnCanvas() is { ButtonSound: { } sound } canvas) Runtime.Audio.PlayOnce(sound, Transform.Position, canvas.ButtonSoundVolume);
        foreach (var listener in _listeners.ToArray()) listener();
        return true;
    }

    private Canvas? OwnCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }
}

/// <summary>
/// A horizontally scrolling strip: the <see cref="Content"/> child is wider than this object's rectangle and is moved
/// left as <see cref="HorizontalPosition"/> goes from 0 (left edge) to 1 (right edge).
/// </summary>
public sealed class ScrollView : Component
{
    private float _position;
    public RectLayout? Content { get; set; }
    public float HorizontalPosition { get => _position; set => _position = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    /// <summary>Canvas units moved by one wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>How far the content is moved left, in canvas units (0 or negative).</summary>
    public float ContentOffsetX
    {
        get
        {
            if (Content is null || Object.GetComponent<RectLayout>() is not { } own) return 0;
            float overflow = ContentWidthUnscrolled() - own.Rect.Width;
            return overflow > 0 ? -overflow * _position : 0;
        }
    }

    /// <summary>Moves the strip by a distance in canvas units (a drag or a wheel turn).</summary>
    public void ScrollBy(float canvasUnits)
    {
        if (Content is null || Object.GetComponent<RectLayout>() is not { } own) return;
        float overflow = ContentWidthUnscrolled() - own.Rect.Width;
        if (overflow > 0) HorizontalPosition += canvasUnits / overflow;
    }

    private float ContentWidthUnscrolled()
    {
        var own = Object.GetComponent<RectLayout>()!.Rect;
        var c = Content!;
        return own.Width * (c.AnchorMax.X - c.AnchorMin.X) + c.SizeDelta.X;
    }
}

/// <summary>Lines up the children of its object from left to right (or top to bottom) and sizes the object to hold them.</summary>
public sealed class StackLayout : Component
{
    public bool Vertical { get; set; }
    public float Spacing { get; set; } = 20;
    public float Padding { get; set; } = 20;
    /// <summary>Grow this object's own size to hold its children.</summary>
    public bool FitContent { get; set; } = true;
    /// <summary>Place the children by itself on its first frame (rows and columns built whole in a scene).</summary>
    public bool ArrangeOnFirstFrame { get; set; }
    /// <summary>Centre the line of children in this object instead of starting at its edge.</summary>
    public bool Centred { get; set; }

    protected override void FirstFrame()
    {
        if (ArrangeOnFirstFrame) Arrange();
    }

    /// <summary>Places the active children; call after adding or removing children.</summary>
    public void Arrange()
    {
        var own = Object.GetComponent<RectLayout>();
        float at = Padding;
        if (Centred && own is not null)
        {
            float length = Padding * 2 - Spacing;
            foreach (var child in Object.Transform.Children)
                if (child.Object.ActiveSelf && child.Object.GetComponent<RectLayout>() is { } c) length += (Vertical ? c.SizeDelta.Y : c.SizeDelta.X) + Spacing;
            at += ((Vertical ? own.Rect.Height : own.Rect.Width) - length) / 2;
        }
        foreach (var child in Object.Transform.Children)
        {
            if (!child.Object.ActiveSelf || child.Object.GetComponent<RectLayout>() is not { } r) continue;
            if (Vertical)
            {
                r.AnchorMin = r.AnchorMax = new(0.5f, 0); r.Pivot = new(0.5f, 0);
                r.Position = new(0, at);
                at += r.SizeDelta.Y + Spacing;
            }
            else
            {
                r.AnchorMin = r.AnchorMax = new(0, 0.5f); r.Pivot = new(0, 0.5f);
                r.Position = new(at, 0);
                at += r.SizeDelta.X + Spacing;
            }
        }
        at += Padding - Spacing;
        if (FitContent && own is not null)
            own.SizeDelta = Vertical ? own.SizeDelta with { Y = at } : own.SizeDelta with { X = at };
    }
}
