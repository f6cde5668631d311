using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Scenes;

/// <summary>Where a block sits in its parent: an anchor point (0..1 each way, also the pivot), a size and an offset, in canvas units.</summary>
public readonly record struct Spot(Vector2 Anchor, Vector2 Size, Vector2 Offset = default)
{
    public static Spot At(float ax, float ay, float w, float h, float x = 0, float y = 0) => new(new(ax, ay), new(w, h), new(x, y));
    public static readonly Spot Fill = new(new(-1, -1), Vector2.Zero);
}

/// <summary>
/// The front-end screens' building blocks: panels, labels, buttons, bars and pictures, each one call, so that a
/// screen's code reads as a list of what is on it.
/// </summary>
public sealed class ScreenKit(SceneBuilder scene)
{
    public static readonly Rgba Ink = new(20, 24, 44);
    public static readonly Rgba Card = new(16, 22, 44, 225);
    public static readonly Rgba Blue = new(44, 110, 226);
    public static readonly Rgba Green = new(46, 170, 92);
    public static readonly Rgba Red = new(206, 62, 62);
    public static readonly Rgba Glass = new(255, 255, 255, 40);

    public SceneBuilder Scene => scene;

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = scene.Create(name);
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        return canvas;
    }

    public SceneObject Box(SceneObject parent, string name, Spot spot)
    {
        var o = scene.Create(name, parent);
        var rect = o.AddComponent<RectLayout>();
        if (spot == Spot.Fill) rect.Stretch();
        else rect.Place(spot.Anchor, spot.Size, spot.Offset);
        return o;
    }

    /// <summary>A coloured, rounded panel that stops clicks.</summary>
    public SceneObject Panel(SceneObject parent, string name, Spot spot, Rgba color, float radius = 28)
    {
        var o = Box(parent, name, spot);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return o;
    }

    public Text Label(SceneObject parent, string name, string text, Spot spot, float size = 40, Rgba? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var t = Box(parent, name, spot).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Rgba.White;
        t.Bold = bold;
        t.Align = align;
        return t;
    }

    /// <summary>A rounded button of one colour with a bold caption; <paramref name="onClick"/> may be null (wired later).</summary>
    public Button Button(SceneObject parent, string name, string caption, Spot spot, Rgba color, Action? onClick = null, float textSize = 44, Rgba? textColor = null)
    {
        var o = Box(parent, name, spot);
        var image = o.AddComponent<Image>();
        image.CornerRadius = MathF.Min(spot.Size.Y / 2, 40);
        var button = o.AddComponent<Button>();
        button.NormalColor = color;
        button.HoverColor = color.Lerp(Rgba.White, 0.25f);
        button.PressedColor = color.Scale(0.75f);
        button.DisabledColor = new Rgba(90, 96, 116, 220);
        if (onClick is not null) button.AddListener(onClick);
        if (caption.Length > 0)
        {
            var label = Label(o, "Caption", caption, Spot.Fill, textSize, textColor ?? Rgba.White, bold: true);
            label.Object.GetComponent<RectLayout>()!.Stretch();
        }
        return button;
    }

    /// <summary>A bar: a dark track and a fill image cut to a fraction (returned).</summary>
    public Image Bar(SceneObject parent, string name, Spot spot, Rgba fill, float radius = 0)
    {
        var track = Panel(parent, name, spot, new Rgba(0, 0, 0, 110), radius);
        track.GetComponent<Image>()!.BlocksClicks = false;
        var inner = Box(track, "Fill", Spot.Fill);
        inner.GetComponent<RectLayout>()!.Stretch(4);
        var image = inner.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = MathF.Max(0, radius - 4);
        image.Filled = true;
        image.BlocksClicks = false;
        return image;
    }

    public Image Picture(SceneObject parent, string name, Picture picture, Spot spot, bool blocksClicks = false)
    {
        var image = Box(parent, name, spot).AddComponent<Image>();
        image.Picture = picture;
        image.BlocksClicks = blocksClicks;
        return image;
    }

    /// <summary>A full-screen picture behind everything else of the canvas.</summary>
    public Image Backdrop(SceneObject canvas, Picture picture) => Picture(canvas, "Backdrop", picture, Spot.Fill);

    /// <summary>A hidden modal: a dim cover over the whole screen with a card in the middle (returned with the cover).</summary>
    public (SceneObject Cover, SceneObject Card) Modal(SceneObject canvas, string name, Vector2 size)
    {
        var cover = Panel(canvas, name, Spot.Fill, new Rgba(4, 6, 16, 170), 0);
        var card = Panel(cover, "Card", Spot.At(0.5f, 0.5f, size.X, size.Y), new Rgba(24, 32, 62, 245), 36);
        cover.SetActive(false);
        return (cover, card);
    }

    /// <summary>The cash: a coin and the amount in gold on a dark pill (the amount's text returned).</summary>
    public Text CashPill(SceneObject parent, Spot spot)
    {
        var pill = Panel(parent, "Cash", spot, new Rgba(0, 0, 0, 110), spot.Size.Y / 2);
        pill.GetComponent<Image>()!.BlocksClicks = false;
        Picture(pill, "Coin", UiArt.Coin, Spot.At(0, 0.5f, spot.Size.Y * 0.66f, spot.Size.Y * 0.66f, 18));
        return Label(pill, "Amount", "0", Spot.At(0, 0.5f, spot.Size.X - spot.Size.Y - 20, spot.Size.Y, spot.Size.Y + 6), spot.Size.Y / 2, UiArt.Gold, bold: true, align: TextAlign.Left);
    }

    /// <summary>A glassy back button with a chevron, top left.</summary>
    public Button BackButton(SceneObject parent, string caption = "Back")
    {
        var button = Button(parent, "Back", "", Spot.At(0, 0, 250, 96, 60, 56), new Rgba(255, 255, 255, 40));
        button.IsBackButton = true;
        Picture(button.Object, "Arrow", UiArt.Chevron, Spot.At(0, 0.5f, 52, 52, 26));
        Label(button.Object, "Label", caption, Spot.At(1, 0.5f, 160, 96, -24), 44, bold: true);
        return button;
    }
}
