using System.Globalization;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The pieces every screen of the game shares, in the game's look: a full-screen backdrop, a screen title, the back
/// button, the cash pill and the modal card that pause, win, fail and shop panels are made of. Built from the
/// engine's <see cref="Ui"/> blocks.
/// </summary>
public static class GameUi
{
    public static readonly Rgba Ink = new(20, 24, 44);
    public static readonly Rgba CardColor = new(24, 32, 58, 245);
    public static readonly Rgba Dim = new(6, 8, 20, 170);
    public static readonly Rgba SoftText = new(200, 210, 240);

    /// <summary>
    /// A screen's canvas whose buttons tick when pressed. The garage's is a plain one: its operations play their own
    /// click, on the buttons that have one.
    /// </summary>
    public static SceneObject Canvas(SceneBuilder scene, int sortOrder = 0)
    {
        var canvas = Ui.Canvas(scene, sortOrder: sortOrder);
        canvas.GetComponent<Canvas>()!.ButtonSound = Audio.GameSounds.Click;
        return canvas;
    }

    /// <summary>A picture over the whole canvas, under everything else; clicks pass through it.</summary>
    public static Image Backdrop(SceneObject canvas, Picture picture) => Ui.Picture(canvas, "Backdrop", Place.Fill(), picture);

    /// <summary>The big bold heading of a screen, centred at its top.</summary>
    public static Text Title(SceneObject canvas, string text, float down = 50) =>
        Ui.Label(canvas, "Title", Place.Top(1000, 110, down), text, 76, bold: true);

    /// <summary>The back button at the top left, pressed by Escape as well. A null <paramref name="onBack"/> leaves it for a component to wire.</summary>
    public static Button BackButton(SceneObject canvas, Action? onBack, string label = "Back")
    {
        var back = Ui.Button(canvas, "Back", Place.TopLeft(250, 96, 60, 56), "", onBack, ButtonStyle.Ghost with { CornerRadius = 48 });
        back.IsBackButton = true;
        Ui.Picture(back.Object, "Arrow", Place.Left(52, 52, 26), UiArt.Chevron);
        var text = back.Object.Find("Label")!.GetComponent<Text>()!;
        text.Value = label;
        var layout = text.GetComponent<RectLayout>()!;
        Place.Right(160, 96, 24).ApplyTo(layout);
        return back;
    }

    /// <summary>The player's cash in a dark pill with a coin, at the top right. Returns the amount's text.</summary>
    public static Text CashPill(SceneObject canvas, Place? place = null)
    {
        var pill = Ui.Panel(canvas, "Cash", place ?? Place.TopRight(300, 96, 60, 56), new Rgba(0, 0, 0, 90), 48);
        pill.GetComponent<Image>()!.BlocksClicks = false;
        Ui.Picture(pill, "Coin", Place.Left(64, 64, 18), UiArt.Coin);
        return Ui.Label(pill, "Amount", Place.Left(200, 96, 100), "0", 48, UiArt.Gold, bold: true, TextAlign.Left);
    }

    /// <summary>Writes a cash amount the way every screen shows it.</summary>
    public static void ShowCash(Text text, int amount) => text.Value = amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A modal panel: a dimmed full-screen layer that swallows clicks, with a rounded card in its middle and a title
    /// at the card's top. Returns the layer (activate it to show the panel) and the card (put its content in it).
    /// </summary>
    public static (SceneObject Layer, SceneObject Card) Dialog(SceneObject canvas, string name, string title, float width = 900, float height = 560,
        bool active = false, Rgba? accent = null, float x = 0)
    {
        var layer = Ui.Panel(canvas, name, Place.Fill(), Dim, active: active);
        var card = Ui.Panel(layer, "Card", Place.Centre(width, height, x), CardColor, 40);
        if (accent is { } colour) Ui.Panel(card, "Accent", Place.AcrossTop(14, 0, 60), colour, 7).GetComponent<Image>()!.BlocksClicks = false;
        Ui.Label(card, "Heading", Place.AcrossTop(110, 36, 40), title, 68, bold: true);
        return (layer, card);
    }

    /// <summary>A row of buttons along the bottom of a dialog's card.</summary>
    public static StackLayout ButtonRow(SceneObject card, float up = 48, float height = 110, float spacing = 30) =>
        Ui.Row(card, "Buttons", Place.AcrossBottom(height, up, 40), spacing);
}
