using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Remote;

/// <summary>
/// The promotion card: the promoted game's picture with rounded corners and a gold frame, an "AD" tag, a caption
/// band with a GET button, and a close button. A tap anywhere on the card opens the store page; the close button
/// only hides it. It sits on a canvas of its own, above the screens, on the object that outlives them.
/// </summary>
public static class PromoPopUp
{
    public const int CanvasOrder = 40;
    public static readonly Vector2 Size = new(600, 300);
    /// <summary>Bottom right of the screen, clear of the fixed-size banner on the left.</summary>
    public static readonly Vector2 Offset = new(-50, -60);
    private static readonly Rgba Ink = new(20, 24, 44);
    private static Picture? _frame, _placeholder;
    private static Picture Frame => _frame ??= UiArt.Ring((int)Size.X, (int)Size.Y, 28, 6, UiArt.Gold);
    // Shown only if the card is ever made visible before a picture was set.
    private static Picture Placeholder => _placeholder ??= Picture.Draw("promotion", 64, 32, (u, v) => new Rgba(40, 60, 120).Lerp(new Rgba(90, 40, 110), u));

    /// <summary>Builds the card, hidden, under <paramref name="parent"/> and wires it to <paramref name="promo"/>.</summary>
    public static Image AddTo(SceneObject parent, Promo_Image promo)
    {
        var runtime = parent.Runtime ?? throw new InvalidOperationException("The pop-up needs a live parent.");
        var canvasObject = runtime.CreateObject("PromoCanvas", parent);
        canvasObject.AddComponent<Canvas>().SortOrder = CanvasOrder;

        var card = runtime.CreateObject("PromoPopUp", canvasObject);
        card.AddComponent<RectLayout>().Place(new Vector2(1, 1), Size, Offset);
        var picture = card.AddComponent<Image>();
        picture.Picture = Placeholder;
        picture.CornerRadius = 28;
        var tap = card.AddComponent<Button>();
        tap.HoverColor = new Rgba(245, 245, 255);
        tap.PressedColor = new Rgba(215, 215, 230);
        tap.AddListener(() => promo.playLink(""));

        Decoration(runtime.CreateObject("Frame", card), r => r.Stretch()).Picture = Frame;

        var tag = Decoration(runtime.CreateObject("AdTag", card), r => r.Place(new Vector2(0, 0), new Vector2(70, 40), new Vector2(22, 20)));
        tag.Color = UiArt.Gold;
        tag.CornerRadius = 12;
        Label(runtime.CreateObject("AdText", tag.Object), "AD", 26, Ink);

        var band = Decoration(runtime.CreateObject("Caption", card), r => r.Place(new Vector2(0.5f, 1), new Vector2(Size.X - 12, 76), new Vector2(0, -6)));
        band.Color = new Rgba(10, 12, 28, 190);
        band.CornerRadius = 22;
        var caption = Label(runtime.CreateObject("CaptionText", band.Object), "More games from Quillfen", 32, Rgba.White);
        caption.Align = TextAlign.Left;
        caption.Object.GetComponent<RectLayout>()!.Place(new Vector2(0, 0.5f), new Vector2(400, 76), new Vector2(28, 0));
        var get = Decoration(runtime.CreateObject("Get", band.Object), r => r.Place(new Vector2(1, 0.5f), new Vector2(130, 54), new Vector2(-16, 0)));
        get.Color = new Rgba(70, 200, 110);
        get.CornerRadius = 27;
        Label(runtime.CreateObject("GetText", get.Object), "GET", 32, Rgba.White);

        var close = runtime.CreateObject("Close", card);
        close.AddComponent<RectLayout>().Place(new Vector2(1, 0), new Vector2(64, 64), new Vector2(20, -20));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = Rgba.White;
        closeImage.CornerRadius = 32;
        var closeButton = close.AddComponent<Button>();
        closeButton.NormalColor = new Rgba(30, 34, 60);
        closeButton.HoverColor = new Rgba(70, 76, 120);
        closeButton.PressedColor = new Rgba(15, 16, 30);
        closeButton.AddListener(promo.destroyPopUp);
        Label(runtime.CreateObject("X", close), "X", 34, Rgba.White);

        promo.promoImage = picture;
        card.SetActive(false);
        return picture;
    }

    private static Image Decoration(SceneObject obj, Action<RectLayout> place)
    {
        place(obj.AddComponent<RectLayout>());
        var image = obj.AddComponent<Image>();
        image.BlocksClicks = false;
        return image;
    }

    private static Text Label(SceneObject obj, string value, float size, Rgba color)
    {
        obj.AddComponent<RectLayout>().Stretch();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.Color = color;
        return text;
    }
}
