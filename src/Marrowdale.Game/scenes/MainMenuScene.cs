using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The title screen, where the game starts: the chosen car on the floating stage with the camera circling it, the
/// game's name, the cash, the menu's buttons down the left, the sound switch and the settings panel.
/// </summary>
public sealed class MainMenuScene : IGameScene
{
    public string Name => SceneNames.MainMenu;
    public int BuildOrder => 0;

    private static Picture? _shade;
    /// <summary>
    /// Darkens the left of the screen, under the title and the buttons, and fades out by the middle. It spans the whole
    /// width: a picture's edge column blends with its opposite one when drawn, and here both are clear.
    /// </summary>
    private static Picture Shade => _shade ??= Picture.Draw("menu shade", 256, 16, (u, _) =>
        new Rgba(8, 12, 30, (byte)(215 * Math.Clamp(1.3f - u * 2.6f, 0, 1))));

    public void Build(SceneBuilder scene)
    {
        var car = VehicleCatalog.Of(scene.Runtime).FindOrFallback(scene.Runtime.GamePrefs().PlayerIndex, scene.Runtime.Log);
        BuildWorld(scene, car);

        var canvas = GameUi.Canvas(scene);
        Ui.Picture(canvas, "Shade", Place.Fill(), Shade);
        var menu = canvas.AddComponent<MainMenu>();
        var menuAd = canvas.AddComponent<Ads.ShowInterstitialAd>();
        menuAd.Slot = 0;
        menuAd.OnlyAfterARun = true; // not as the game opens, only when a player comes back from a level

        Ui.Label(canvas, "Title", Place.TopLeft(900, 150, 110, 90), "MARROWDALE", 120, UiArt.Gold, bold: true, TextAlign.Left);
        Ui.Label(canvas, "Subtitle", Place.TopLeft(900, 60, 116, 235), "Stunt driving on tracks above the clouds", 40, GameUi.SoftText, align: TextAlign.Left);

        // The fixed-size banner takes the lower left (from 750 down): the main buttons stand above it, the rest
        // along the bottom right, so that no banner covers a button.
        var buttons = Ui.Column(canvas, "Buttons", Place.TopLeft(620, 384, 110, 320), spacing: 22);
        Ui.Button(buttons.Object, "Play", Place.Sized(620, 140), "PLAY", menu.Play, ButtonStyle.Primary with { FontSize = 72, CornerRadius = 40 });
        Ui.Button(buttons.Object, "IAP", Place.Sized(620, 100), "Garage", menu.IAP);
        Ui.Button(buttons.Object, "Settings", Place.Sized(620, 100), "Settings", menu.Settings);
        var store = Ui.Row(canvas, "Store", Place.BottomRight(940, 100, 70, 50), spacing: 20);
        Ui.Button(store.Object, "More", Place.Sized(360, 100), "More games", menu.More);
        Ui.Button(store.Object, "Rate", Place.Sized(300, 100), "Rate us", menu.Rate);
        Ui.Button(store.Object, "Exit", Place.Sized(240, 100), "Exit", menu.Exit, ButtonStyle.Ghost);

        menu.txtCash = GameUi.CashPill(canvas);
        // The sound switch: a speaker while there is sound (pressing it turns the sound off), a crossed-out one while not.
        menu.SoundOffFace = Ui.IconButton(canvas, "SoundOff", Place.TopRight(96, 96, 390, 56), UiArt.Speaker, menu.SoundOff, ButtonStyle.Ghost with { CornerRadius = 48 }).Object;
        menu.SoundOnFace = Ui.IconButton(canvas, "SoundOn", Place.TopRight(96, 96, 390, 56), UiArt.SpeakerMuted, menu.SoundOn, ButtonStyle.Ghost with { CornerRadius = 48 }).Object;

        if (car is not null)
            Ui.Label(canvas, "Car", Place.BottomRight(700, 60, 70, 170), $"Your car: {car.Name}", 40, GameUi.SoftText, bold: true, TextAlign.Right);

        // The fixed-size banner and the promotion pop-up, while the menu is up.
        Ui.Group(canvas, "BannerPlace", Place.AcrossBottom(150)).AddComponent<Ads.ShowNativeBanner>().BanerArgue = 0;

        menu.settingPanel = BuildSettings(canvas);
    }

    private static void BuildWorld(SceneBuilder scene, VehicleDefinition? car)
    {
        var top = FrontendStage.Build(scene);
        if (car is not null) FrontendStage.Vehicle(scene, top, car, car.Name, yawDegrees: 30);

        var camera = scene.Create("Camera");
        camera.AddComponent<CameraView>().FieldOfView = 42f;
        var orbit = camera.AddComponent<OrbitCamera>();
        // The car sits right of the middle: the camera circles a point to the car's left, so the menu has room.
        orbit.Center = new Vector3(0, FrontendStage.Top + 1.2f, 0);
        orbit.Radius = 9.5f;
        orbit.Height = 2.6f;
        orbit.Angle = 2.4f;
        orbit.Speed = 0.07f;
    }

    /// <summary>The settings panel: master volume, on-screen controls, full screen, vertical sync, smooth edges and a progress reset.</summary>
    private static SceneObject BuildSettings(SceneObject canvas)
    {
        // Right of the middle: the menu's banner stays up at the lower left while the panel is open.
        var (layer, card) = GameUi.Dialog(canvas, "SettingsPanel", "Settings", 1000, 1040, accent: UiArt.Gold, x: ClearOfBanner);
        var panel = layer.AddComponent<SettingsPanel>();
        var rows = Ui.Column(card, "Rows", Place.Top(900, 714, 150), spacing: 14);

        var volume = Row(rows.Object, "Volume", "Volume");
        Ui.Button(volume, "Down", Place.Right(100, 78, 340), "-", panel.VolumeDown, ButtonStyle.Secondary with { FontSize = 60 });
        panel.VolumeText = Ui.Label(volume, "Value", Place.Right(200, 78, 130), "", 46, bold: true);
        Ui.Button(volume, "Up", Place.Right(100, 78, 20), "+", panel.VolumeUp, ButtonStyle.Secondary with { FontSize = 60 });

        panel.ControlsText = Toggle(Row(rows.Object, "Controls", "Driving controls"), "Toggle", panel.ToggleControls, 420);
        panel.ControlsShownText = Toggle(Row(rows.Object, "ControlsShown", "Show them"), "Toggle", panel.CycleControlsShown, 420);
        panel.FullscreenText = Toggle(Row(rows.Object, "Fullscreen", "Full screen"), "Toggle", panel.ToggleFullscreen, 200);
        panel.VSyncText = Toggle(Row(rows.Object, "VSync", "Vertical sync"), "Toggle", panel.ToggleVSync, 200);
        panel.MultisamplingText = Toggle(Row(rows.Object, "Multisampling", "Smooth edges"), "Toggle", panel.ToggleMultisampling, 420);
        var reset = Row(rows.Object, "Reset", "Level progress");
        Ui.Button(reset, "ResetProgress", Place.Right(420, 78, 20), "Start again", panel.ResetProgress, ButtonStyle.Danger with { FontSize = 40 });

        var buttons = GameUi.ButtonRow(card);
        // btnBack hides the panel; it is wired once the menu exists (below, by the scene's own code).
        var close = Ui.Button(buttons.Object, "btnBack", Place.Sized(360, 110), "Done", null, ButtonStyle.Primary);
        close.AddListener(canvas.GetComponent<MainMenu>()!.btnBack);
        close.IsBackButton = true;

        var (confirm, confirmCard) = GameUi.Dialog(layer, "ConfirmReset", "Start again?", 960, 520, accent: new Rgba(214, 60, 60), x: ClearOfBanner);
        Ui.Label(confirmCard, "Question", Place.Centre(820, 150, 0, -20), "Every level but the first is locked again and all stars are lost. Your cash and cars stay.", 40, GameUi.SoftText);
        var answers = GameUi.ButtonRow(confirmCard);
        Ui.Button(answers.Object, "Yes", Place.Sized(340, 110), "Start again", panel.ResetProgress_Yes, ButtonStyle.Danger);
        Ui.Button(answers.Object, "No", Place.Sized(340, 110), "Keep it", panel.ResetProgress_No, ButtonStyle.Secondary).IsBackButton = true;
        panel.ConfirmReset = confirm;
        return layer;
    }

    /// <summary>How far right of the middle the menu's dialogs stand: their left edges clear the banner's right one (840).</summary>
    private const float ClearOfBanner = 400f;

    private static SceneObject Row(SceneObject rows, string name, string caption)
    {
        var row = Ui.Panel(rows, name, Place.Sized(900, 90), new Rgba(255, 255, 255, 16), 24);
        Ui.Label(row, "Caption", Place.Left(420, 90, 30), caption, 44, align: TextAlign.Left);
        return row;
    }

    private static Text Toggle(SceneObject row, string name, Action onClick, float width) =>
        Ui.Button(row, name, Place.Right(width, 78, 20), "", onClick, ButtonStyle.Secondary with { FontSize = 40 }).Object.Find("Label")!.GetComponent<Text>()!;
}
