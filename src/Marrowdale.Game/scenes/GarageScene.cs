/*
 * Builds the garage scene and wires it to the VelkInAppPurchase component, which runs it
 * afterwards. Build sets up the stage, the camera and one hidden vehicle per offer, then puts the
 * garage component on the canvas and fills its public fields with the vehicles, texts, buttons and
 * panels. BuildFigures and BuildPanels go on filling that same component, and GarageShowroom gets
 * the pieces that go with it: names, caps and bars. The bonus and the upgrade steps are set before
 * the panels are built, because panel texts are written once from them.
 */
using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The garage ("IAP"): the three vehicles on the floating stage's turntable, one at a time, with arrows to flip
/// through them, their speed, power and fuel as figures and as bars against their caps, the buy or play button and
/// the upgrade button, and the panels that confirm or refuse.
/// </summary>
public sealed class GarageScene : IGameScene
{
    public string Name => SceneNames.Garage;
    public int BuildOrder => 1;

    // Nearly opaque: the trees and track pieces behind must not show through the figures.
    private static readonly Rgba Card = new(14, 20, 42, 245);

    public void Build(SceneBuilder scene)
    {
        var catalog = VehicleCatalog.Of(scene.Runtime);
        var table = GarageTable.Of(scene.Runtime);
        var offers = table.Offers;
        var top = FrontendStage.Build(scene);
        // The turntable component sits on the object that is the parent of every vehicle, so what
        // it does to its own transform carries over to whichever vehicle is shown.
        top.AddComponent<Turntable>();
        var camera = scene.Create("Camera");
        // Top is 30.6, so the camera stands at height 33.2 and looks at a point at 31.5: slightly
        // down onto the deck.
        camera.Transform.Position = new Vector3(-1.2f, FrontendStage.Top + 2.6f, 9.8f);
        camera.AddComponent<CameraView>().FieldOfView = 40f;
        // Looks past the car's right, so that the car stands left of the middle and the figures have the right.
        camera.AddComponent<FixedCamera>().LookAt = new Vector3(2.2f, FrontendStage.Top + 0.9f, 0);

        // The plain canvas, without the click sound that GameUi.Canvas gives its buttons.
        var canvas = Ui.Canvas(scene);
        var garage = canvas.AddComponent<VelkInAppPurchase>();
        // Must come before BuildPanels, which puts this amount into the text of two panels; a
        // later change would not reach those texts.
        garage.VidoeWatchBonus = table.VideoBonus;
        (garage.SpeedStep, garage.PowerStep, garage.FuelStep) = (table.UpgradeSteps.Speed, table.UpgradeSteps.Power, table.UpgradeSteps.Fuel);
        var names = new string[offers.Count];
        // Players, names and the offers share one index, and the same index asks the catalog for
        // the vehicle. Reordering the offers alone would therefore pair a price and its caps with
        // another car.
        garage.Players = new VelkInAppPurchase.IAP[offers.Count];
        for (int i = 0; i < offers.Count; i++)
        {
            var offer = offers[i];
            // The lookup can give null. The entry then takes its name from the offer and an empty
            // object as its item, so that the later entries keep their index and no item is null.
            var definition = catalog.FindOrFallback(i, scene.Runtime.Log);
            names[i] = definition?.Name ?? offer.ObjectName;
            // The vehicles start hidden; the garage shows vehicle 0 at its first frame.
            var item = definition is null ? scene.Create(offer.ObjectName, top) : FrontendStage.Vehicle(scene, top, definition, offer.ObjectName, yawDegrees: -35);
            // Hides the display vehicle and the empty object alike, which is why Vehicle is called
            // with its default of active.
            item.SetActive(false);
            garage.Players[i] = new VelkInAppPurchase.IAP
            {
                item = item, price = offer.Price, UpgradePrice = offer.UpgradePrice,
                maxSpeed = offer.Caps.Speed, maxEnginePower = offer.Caps.Power, maxFuel = offer.Caps.Fuel,
            };
        }

        GameUi.Title(canvas, "Garage", 40);
        garage.btnBack = GameUi.BackButton(canvas, null, "Menu"); // the garage wires its own buttons at its first frame
        garage.txtCash = GameUi.CashPill(canvas);
        // The showroom is filled in steps: garage, names and name text here, the coin further
        // down, the caps and bars in BuildFigures.
        var showroom = canvas.AddComponent<GarageShowroom>();
        showroom.Garage = garage;
        showroom.Names = names;
        showroom.NameText = Ui.Label(canvas, "VehicleName", Place.TopLeft(1100, 110, 150, 190), "", 84, UiArt.Gold, bold: true);

        // The arrows, like the buy, play and upgrade buttons, get null for a handler, since the
        // garage wires them itself. A handler given here as well would be a second one for the
        // same press.
        garage.btnPrev = Ui.IconButton(canvas, "Prev", Place.Left(130, 130, 60, -30), UiArt.Chevron, null, ButtonStyle.Ghost with { CornerRadius = 65 }, 22);
        garage.btnNext = Ui.IconButton(canvas, "Next", Place.Left(130, 130, 1060, -30), UiArt.ChevronRight, null, ButtonStyle.Ghost with { CornerRadius = 65 }, 22);

        // Price and the buy or play button, under the car.
        var pricePill = Ui.Panel(canvas, "PricePill", Place.BottomLeft(420, 90, 460, 200), new Rgba(0, 0, 0, 120), 45);
        // The pill is only a background, so clicks go through it.
        pricePill.GetComponent<Image>()!.BlocksClicks = false;
        showroom.PriceCoin = Ui.Picture(pricePill, "Coin", Place.Left(60, 60, 22), UiArt.Coin).Object;
        garage.txtPrice = Ui.Label(pricePill, "Price", Place.Fill(), "", 52, UiArt.Gold, bold: true);
        // Buy and Play have the same place and size, so only one of them should be active at a
        // time.
        garage.btnBuy = Ui.Button(canvas, "Buy", Place.BottomLeft(520, 130, 410, 50), "BUY", null, ButtonStyle.Primary with { FontSize = 64 });
        garage.btnPlay = Ui.Button(canvas, "Play", Place.BottomLeft(520, 130, 410, 50), "PLAY", null, ButtonStyle.Primary with { FontSize = 64 });

        BuildFigures(canvas, garage, showroom, table.UpgradeSteps);
        BuildPanels(canvas, garage, table.UpgradeSteps);
    }

    /// <summary>The card on the right: the three figures with their bars, and the upgrade button with its price.</summary>
    private static void BuildFigures(SceneObject canvas, VelkInAppPurchase garage, GarageShowroom showroom, VehicleValues steps)
    {
        var card = Ui.Panel(canvas, "Figures", Place.Right(640, 820, 60, 50), Card, 40);
        Ui.Label(card, "Heading", Place.AcrossTop(80, 30, 40), "Performance", 52, bold: true);
        (garage.txtSpeed, showroom.SpeedCap, showroom.SpeedBar) = Figure(card, "Speed", "Top speed", 120, new Rgba(84, 200, 255));
        (garage.txtPower, showroom.PowerCap, showroom.PowerBar) = Figure(card, "Power", "Engine power", 250, new Rgba(255, 130, 70));
        (garage.txtFuel, showroom.FuelCap, showroom.FuelBar) = Figure(card, "Fuel", "Fuel tank", 380, new Rgba(110, 220, 110));

        garage.btnUpgrade = Ui.Button(card, "Upgrade", Place.Bottom(560, 150, 40), "", null, ButtonStyle.Secondary);
        var face = garage.btnUpgrade.Object;
        // The button's own label is switched off because the caption and the cost row are laid
        // over its face instead. The lookup relies on Ui.Button naming that child "Label".
        face.Find("Label")!.SetActive(false);
        Ui.Label(face, "Caption", Place.Top(520, 70, 12), "UPGRADE", 52, bold: true);
        var price = Ui.Row(face, "Cost", Place.Bottom(520, 60, 14), spacing: 10);
        Ui.Picture(price.Object, "Coin", Place.Sized(46, 46), UiArt.Coin);
        garage.txtUpgradePrice = Ui.Label(price.Object, "UpgradePrice", Place.Sized(200, 60), "", 44, UiArt.Gold, bold: true, TextAlign.Left);
        Ui.Label(card, "Steps", Place.Bottom(600, 40, 212), "Each upgrade: " + steps.AsSteps("speed", "power", "fuel"), 27, GameUi.SoftText);
    }

    /// <summary>
    /// Builds one row and hands back the three parts that change later; the caller stores the value
    /// text in the garage and the cap and bar in the showroom. All texts start empty.
    /// </summary>
    private static (Text Value, Text Cap, Image Bar) Figure(SceneObject card, string name, string caption, float down, Rgba colour)
    {
        var row = Ui.Group(card, name, Place.AcrossTop(120, down, 40));
        // The value carries its unit ("182.5 km/h"): room for it on one line beside the caption.
        Ui.Label(row, "Caption", Place.TopLeft(260, 56, 0, 0), caption, 38, GameUi.SoftText, align: TextAlign.Left);
        var value = Ui.Label(row, "Value", Place.TopRight(250, 56, 115, 0), "", 42, bold: true, align: TextAlign.Right);
        // The cap takes the rightmost 110 of the row and the value ends at 115 from the right,
        // which leaves a gap of 5 between them.
        var cap = Ui.Label(row, "Cap", Place.TopRight(110, 56, 0, 0), "", 34, GameUi.SoftText, align: TextAlign.Right);
        var bar = Ui.Bar(row, "Bar", Place.AcrossBottom(30, 16), colour, new Rgba(0, 0, 0, 140), 15, 0, 4);
        return (value, cap, bar);
    }

    /// <summary>
    /// Each dialog starts hidden, and its layer is stored in the garage, which can then show it by
    /// activating it. In each one the button that declines or closes is the back button, so Escape
    /// never buys or upgrades.
    /// </summary>
    private static void BuildPanels(SceneObject canvas, VelkInAppPurchase garage, VehicleValues steps)
    {
        // Created before the panels because the "Watch video" button below takes its method as
        // handler.
        var video = canvas.AddComponent<GarageVideoReward>();
        video.Garage = garage;

        var (buy, buyCard) = GameUi.Dialog(canvas, "pnlBuy", "Buy this car?", accent: UiArt.Gold);
        Ui.Label(buyCard, "Text", Place.Centre(800, 120, 0, -20), "It is yours for good: drive it on every level and upgrade it.", 42, GameUi.SoftText);
        var buyButtons = GameUi.ButtonRow(buyCard);
        Ui.Button(buyButtons.Object, "Yes", Place.Sized(330, 110), "Buy", garage.Buy_Yes, ButtonStyle.Primary);
        Ui.Button(buyButtons.Object, "No", Place.Sized(330, 110), "Not now", garage.Buy_No).IsBackButton = true;
        garage.pnlBuy = buy;

        var (upgrade, upgradeCard) = GameUi.Dialog(canvas, "pnlUpgrade", "Upgrade?", accent: new Rgba(84, 200, 255));
        // Written from the same steps that were given to the garage as SpeedStep, PowerStep and
        // FuelStep, so the text agrees with what it was told to add.
        Ui.Label(upgradeCard, "Text", Place.Centre(800, 120, 0, -20), steps.AsSteps("top speed", "engine power", "fuel tank") + ".", 42, GameUi.SoftText);
        var upgradeButtons = GameUi.ButtonRow(upgradeCard);
        Ui.Button(upgradeButtons.Object, "Yes", Place.Sized(330, 110), "Upgrade", garage.Upgrade_Yes, ButtonStyle.Primary);
        Ui.Button(upgradeButtons.Object, "No", Place.Sized(330, 110), "Not now", garage.Upgrade_No).IsBackButton = true;
        garage.pnlUpgrade = upgrade;

        var (notEnough, notEnoughCard) = GameUi.Dialog(canvas, "pnlNotEnough", "Not enough cash", accent: new Rgba(214, 60, 60));
        Ui.Label(notEnoughCard, "Text", Place.Centre(800, 120, 0, -20), $"Win levels to earn more, or watch a short video for {garage.VidoeWatchBonus} cash.", 42, GameUi.SoftText);
        var notEnoughButtons = GameUi.ButtonRow(notEnoughCard);
        // The garage starts waiting for the bonus first (its own listener), then the ad layer asks for the video.
        var watch = Ui.Button(notEnoughButtons.Object, "WatchVideo", Place.Sized(380, 110), "Watch video", video.WatchVideo, ButtonStyle.Primary);
        // The offer button below gets the same number as its Slot; change the two together.
        watch.Object.AddComponent<Ads.Rewarded_ad>().argu = 3;
        var offer = watch.Object.AddComponent<Ads.VideoOfferButton>();
        offer.Slot = 3;
        offer.Offer = "Watch video";
        Ui.Button(notEnoughButtons.Object, "Cancel", Place.Sized(300, 110), "Cancel", garage.WatchVideo_Cancel).IsBackButton = true;
        garage.pnlNotEnough = notEnough;

        var (maxed, maxedCard) = GameUi.Dialog(canvas, "pnlMaxed", "Fully upgraded", accent: UiArt.Gold);
        Ui.Label(maxedCard, "Text", Place.Centre(800, 120, 0, -20), "This car is as fast as it gets. Try another one!", 42, GameUi.SoftText);
        // This panel only informs, so its button hides the layer directly and calls nothing on the
        // garage.
        var ok = Ui.Button(GameUi.ButtonRow(maxedCard).Object, "Ok", Place.Sized(330, 110), "OK", () => maxed.SetActive(false), ButtonStyle.Primary);
        ok.IsBackButton = true;
        garage.pnlMaxed = maxed;

        var (again, againCard) = GameUi.Dialog(canvas, "pnlWatchVideoAgain", "Cash added!", accent: UiArt.Gold);
        Ui.Label(againCard, "Text", Place.Centre(800, 120, 0, -20), $"{garage.VidoeWatchBonus} cash is yours. Watch another video any time cash runs short.", 42, GameUi.SoftText);
        Ui.Button(GameUi.ButtonRow(againCard).Object, "Ok", Place.Sized(330, 110), "Great", () => again.SetActive(false), ButtonStyle.Primary).IsBackButton = true;
        // Closed by its own button like the maxed panel; the garage needs the reference only for
        // showing it.
        garage.pnlWatchVideoAgain = again;
    }
}
