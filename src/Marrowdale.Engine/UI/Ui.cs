using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.UI;

/// <summary>
/// Where a block sits inside its parent's rectangle. The named edges take their offsets inward (a block placed
/// <c>TopRight(300, 96, 60, 56)</c> is 60 units in from the right and 56 down from the top); <see cref="Centre"/>
/// takes them as given (x to the right, y down).
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Fills the parent, <paramref name="inset"/> units in from every edge.</summary>
    public static Place Fill(float inset = 0) => new(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-2 * inset));

    /// <summary>A fixed-size box anchored at a point of the parent (0..1 each way), with the pivot at the same point.</summary>
    public static Place At(Vector2 anchor, float width, float height, Vector2 offset = default) =>
        new(anchor, anchor, anchor, offset, new(width, height));

    public static Place Centre(float width, float height, float x = 0, float y = 0) => At(new(0.5f, 0.5f), width, height, new(x, y));
    public static Place Top(float width, float height, float down = 0, float x = 0) => At(new(0.5f, 0), width, height, new(x, down));
    public static Place Bottom(float width, float height, float up = 0, float x = 0) => At(new(0.5f, 1), width, height, new(x, -up));
    public static Place Left(float width, float height, float right = 0, float y = 0) => At(new(0, 0.5f), width, height, new(right, y));
    public static Place Right(float width, float height, float left = 0, float y = 0) => At(new(1, 0.5f), width, height, new(-left, y));
    public static Place TopLeft(float width, float height, float right = 0, float down = 0) => At(new(0, 0), width, height, new(right, down));
    public static Place TopRight(float width, float height, float left = 0, float down = 0) => At(new(1, 0), width, height, new(-left, down));
    public static Place BottomLeft(float width, float height, float right = 0, float up = 0) => At(new(0, 1), width, height, new(right, -up));
    public static Place BottomRight(float width, float height, float left = 0, float up = 0) => At(new(1, 1), width, height, new(-left, -up));

    /// <summary>A band across the parent's whole width, <paramref name="height"/> tall, its top <paramref name="down"/> from the top.</summary>
    public static Place AcrossTop(float height, float down = 0, float inset = 0) =>
        new(new(0, 0), new(1, 0), new(0.5f, 0), new(0, down), new(-2 * inset, height));

    /// <summary>A band across the parent's whole width, <paramref name="height"/> tall, its bottom <paramref name="up"/> from the bottom.</summary>
    public static Place AcrossBottom(float height, float up = 0, float inset = 0) =>
        new(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -up), new(-2 * inset, height));

    /// <summary>A box of <paramref name="width"/> x <paramref name="height"/>, for blocks that a row or column places.</summary>
    public static Place Sized(float width, float height) => Centre(width, height);

    public void ApplyTo(RectLayout rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.Position = Position;
        rect.SizeDelta = Size;
    }
}

/// <summary>How a button looks: its face in each state, its label, its corners.</summary>
public sealed record ButtonStyle(Rgba Face, Rgba Hover, Rgba Pressed, Rgba Disabled, Rgba LabelColor, float FontSize = 44, float CornerRadius = 28, bool Bold = true)
{
    /// <summary>The one obvious action of a screen.</summary>
    public static readonly ButtonStyle Primary = new(new(255, 190, 40), new(255, 212, 90), new(220, 150, 20), new(120, 120, 130, 200), new(40, 28, 8));
    /// <summary>Everything else a screen offers.</summary>
    public static readonly ButtonStyle Secondary = new(new(48, 112, 220), new(84, 148, 255), new(30, 80, 180), new(80, 86, 104, 200), Rgba.White);
    /// <summary>Actions that cost or undo something.</summary>
    public static readonly ButtonStyle Danger = new(new(214, 60, 60), new(240, 96, 96), new(170, 40, 40), new(110, 80, 80, 200), Rgba.White);
    /// <summary>A quiet button on a dark background (back, close, small toggles).</summary>
    public static readonly ButtonStyle Ghost = new(new(255, 255, 255, 40), new(255, 255, 255, 80), new(255, 255, 255, 120), new(255, 255, 255, 20), Rgba.White);
}

/// <summary>
/// The building blocks every screen is made of: a canvas, panels, labels, buttons, bars, pictures, rows and
/// columns. Each makes one child object of <paramref name="parent"/> with its layout and components set, so that
/// a screen reads as a list of what is on it. A parent may be a live object or part of a template; the block
/// goes where the parent is.
/// </summary>
public static class Ui
{
    /// <summary>The root of a screen's UI, drawn above canvases with a lower <paramref name="sortOrder"/>.</summary>
    public static SceneObject Canvas(SceneBuilder scene, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = scene.Create(name);
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty placed box: a group that other blocks go into.</summary>
    public static SceneObject Group(SceneObject parent, string name, Place place, bool active = true)
    {
        var obj = Child(parent, name);
        place.ApplyTo(obj.AddComponent<RectLayout>());
        if (!active) obj.SetActive(false);
        return obj;
    }

    /// <summary>A coloured, optionally rounded box that stops clicks from reaching what lies under it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Place place, Rgba color, float cornerRadius = 0, bool active = true)
    {
        var panel = Group(parent, name, place, active);
        var image = panel.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return panel;
    }

    /// <summary>A text. Texts never take clicks, so a label may sit on a button.</summary>
    public static Text Label(SceneObject parent, string name, Place place, string text, float fontSize = 40, Rgba? color = null,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = Group(parent, name, place).AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? Rgba.White;
        label.Bold = bold;
        label.Align = align;
        return label;
    }

    /// <summary>
    /// A button with a text on it. <paramref name="onClick"/> should be a method of a component (a method group):
    /// copies of a template then call their own component's method.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Place place, string label, Action? onClick, ButtonStyle? style = null)
    {
        style ??= ButtonStyle.Secondary;
        var button = Face(parent, name, place, style, onClick);
        Label(button.Object, "Label", Place.Fill(12), label, style.FontSize, style.LabelColor, style.Bold);
        return button;
    }

    /// <summary>A button showing a picture instead of a text (arrows, close crosses, sound toggles).</summary>
    public static Button IconButton(SceneObject parent, string name, Place place, Picture icon, Action? onClick, ButtonStyle? style = null, float iconInset = 14)
    {
        var button = Face(parent, name, place, style ?? ButtonStyle.Ghost, onClick);
        Picture(button.Object, "Icon", Place.Fill(iconInset), icon, preserveAspect: true);
        return button;
    }

    /// <summary>
    /// A horizontal bar: a track and a fill image cut from the left by its fill amount (a gauge, a loading bar).
    /// Returns the fill image; set its <see cref="Image.FillAmount"/>.
    /// </summary>
    public static Image Bar(SceneObject parent, string name, Place place, Rgba fill, Rgba track, float cornerRadius = 0, float fillAmount = 1, float inset = 0)
    {
        var bar = Panel(parent, name, place, track, cornerRadius);
        bar.GetComponent<Image>()!.BlocksClicks = false;
        var image = Group(bar, "Fill", Place.Fill(inset)).AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = MathF.Max(0, cornerRadius - inset);
        image.Filled = true;
        image.FillAmount = fillAmount;
        image.BlocksClicks = false;
        return image;
    }

    /// <summary>A picture; decoration by default, so clicks pass through it.</summary>
    public static Image Picture(SceneObject parent, string name, Place place, Picture? picture, Rgba? tint = null,
        bool preserveAspect = false, bool blocksClicks = false)
    {
        var image = Group(parent, name, place).AddComponent<Image>();
        image.Picture = picture;
        image.Color = tint ?? Rgba.White;
        image.PreserveAspect = preserveAspect;
        image.BlocksClicks = blocksClicks;
        return image;
    }

    /// <summary>A box whose children are lined up left to right in the order they are added, centred on its middle line.</summary>
    public static StackLayout Row(SceneObject parent, string name, Place place, float spacing = 20, float padding = 0) =>
        Stack(parent, name, place, vertical: false, spacing, padding);

    /// <summary>A box whose children are lined up top to bottom in the order they are added, centred on its middle line.</summary>
    public static StackLayout Column(SceneObject parent, string name, Place place, float spacing = 20, float padding = 0) =>
        Stack(parent, name, place, vertical: true, spacing, padding);

    private static StackLayout Stack(SceneObject parent, string name, Place place, bool vertical, float spacing, float padding)
    {
        var stack = Group(parent, name, place).AddComponent<StackLayout>();
        stack.Vertical = vertical;
        stack.Spacing = spacing;
        stack.Padding = padding;
        stack.FitContent = false;
        stack.ArrangeOnFirstFrame = true;
        stack.Centred = true;
        return stack;
    }

    private static Button Face(SceneObject parent, string name, Place place, ButtonStyle style, Action? onClick)
    {
        var obj = Group(parent, name, place);
        var face = obj.AddComponent<Image>();
        face.CornerRadius = style.CornerRadius; // white: the button's state colours paint it
        var button = obj.AddComponent<Button>();
        button.NormalColor = style.Face;
        button.HoverColor = style.Hover;
        button.PressedColor = style.Pressed;
        button.DisabledColor = style.Disabled;
        if (onClick is not null) button.AddListener(onClick);
        return button;
    }

    /// <summary>A new child of <paramref name="parent"/>: in the parent's scene when it is live, in its template otherwise.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        if (parent.Runtime is { } runtime && parent.Scene is { } scene) return runtime.CreateObjectIn(scene, name, parent);
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }
}
