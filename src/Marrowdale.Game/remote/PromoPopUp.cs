using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Remote;

/// <summary>
/// The promotion card, built from the game's dialog: a dimmed layer, a card headed "More games from Quillfen", the
/// promoted game's picture in a gold frame with an "AD" tag, a "Get it" button and a close cross. A tap on the
/// picture or on "Get it" opens the store page; the cross and "Not now" only hide the card.
/// </summary>
public static class PromoPopUp
{
    public const string Heading = "More games from Quillfen";
    /// <summary>The pop-up's layer object (the campaign bot closes it as a player would).</summary>
    public const string ObjectName = "PromoPopUp";
    public const float PictureWidth = 760, PictureHeight = 380;

    private static readonly ButtonStyle PictureFrame = new(UiArt.Gold, new(255, 226, 120), UiArt.GoldDark, UiArt.Gold, GameUi.Ink, CornerRadius: 24);
    private static Picture? _placeholder;
    // Seen only if the card were ever shown before a picture was set.
    private static Picture Placeholder => _placeholder ??= Picture.Draw("promotion", 64, 32, (u, _) => new Rgba(40, 60, 120).Lerp(new Rgba(90, 40, 110), u));

    /// <summary>Builds the card, hidden, on <paramref name="canvas"/> and wires it to <paramref name="promo"/>.</summary>
    public static SceneObject AddTo(SceneObject canvas, Promo_Image promo)
    {
        var (layer, card) = GameUi.Dialog(canvas, ObjectName, Heading, 1000, 720, active: false, accent: UiArt.Gold);

        var picture = Ui.IconButton(card, "Promotion", Place.Centre(PictureWidth, PictureHeight, 0, -6), Placeholder,
            () => promo.playLink(""), PictureFrame, iconInset: 8);
        var tag = Ui.Panel(picture.Object, "AdTag", Place.TopLeft(76, 44, 22, 20), UiArt.Gold, 12);
        tag.GetComponent<Image>()!.BlocksClicks = false;
        Ui.Label(tag, "Text", Place.Fill(), "AD", 28, GameUi.Ink, bold: true);

        var buttons = GameUi.ButtonRow(card, up: 40, height: 100);
        Ui.Button(buttons.Object, "NotNow", Place.Sized(300, 100), "Not now", promo.destroyPopUp, ButtonStyle.Ghost);
        Ui.Button(buttons.Object, "GetIt", Place.Sized(300, 100), "Get it", () => promo.playLink(""), ButtonStyle.Primary);
        Ui.IconButton(card, "Close", Place.TopRight(84, 84, -22, -22), UiArt.Cross, promo.destroyPopUp, ButtonStyle.Ghost with { CornerRadius = 42 }, iconInset: 20);

        promo.promoImage = picture.Object.Find("Icon")!.GetComponent<Image>();
        promo.popUp = layer;
        return layer;
    }
}
