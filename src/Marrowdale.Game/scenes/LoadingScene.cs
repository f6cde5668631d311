using System.Globalization;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The loading screen between the level strip and the driving scene: a picture of the chosen level with its number,
/// the car it will be driven with, a driving tip, and the bar that fills while the driving scene loads behind it.
/// </summary>
public sealed class LoadingScene : IGameScene
{
    public string Name => SceneNames.Loading;
    public int BuildOrder => 3;

    /// <summary>Tips shown under the level's picture, one per visit (chosen by the level's number).</summary>
    public static readonly string[] Tips =
    [
        "Boost pads double your top speed for 15 seconds: line up before you hit one.",
        "Fuel cans refill the tank. An empty tank at a standstill ends the run.",
        "Touching the ground ends the run, unless you passed a checkpoint and watch a video to drive on.",
        "Every coin is worth 10 points, and a won level adds 1000 more to your cash.",
        "Upgrades in the garage raise top speed, engine power and the size of the tank.",
        "Ease off before a jump: landing straight matters more than flying far.",
        "Watch the clock: when it runs out, the run is over.",
    ];

    // Drawn once by the art maker, for every game in the process.
    private static Picture Backdrop => UiArt.Backdrop(new Rgba(24, 34, 72), new Rgba(8, 10, 26), new Rgba(80, 110, 210));
    private static Picture LevelPicture(int level) => UiArt.Landscape(level, 1280, 600, 48);

    public void Build(SceneBuilder scene)
    {
        var prefs = scene.Runtime.GamePrefs();
        int level = Math.Max(1, prefs.CurrentLevel);
        string car = VehicleCatalog.Of(scene.Runtime).Find(prefs.PlayerIndex)?.Name ?? "";

        var canvas = Ui.Canvas(scene);
        GameUi.Backdrop(canvas, Backdrop);
        var frame = Ui.Panel(canvas, "Frame", Place.Top(1300, 560, 70), new Rgba(0, 0, 0, 120), 56);
        Ui.Picture(frame, "Level", Place.Fill(10), LevelPicture(level));
        Ui.Label(frame, "Number", Place.Top(1200, 200, 90), $"Level {level.ToString(CultureInfo.InvariantCulture)}", 150, bold: true);
        if (car.Length > 0)
        {
            var pill = Ui.Panel(frame, "CarPill", Place.Bottom(520, 84, 40), new Rgba(0, 0, 0, 120), 42);
            Ui.Label(pill, "Car", Place.Fill(), car, 44, UiArt.Gold, bold: true);
        }

        Ui.Label(canvas, "TipHeading", Place.Top(1300, 56, 656), "TIP", 40, UiArt.Gold, bold: true);
        Ui.Label(canvas, "Tip", Place.Top(1600, 120, 706), Tips[(level - 1) % Tips.Length], 44, GameUi.SoftText);

        var bar = Ui.Bar(canvas, "LoadingBar", Place.Bottom(1300, 44, 110), UiArt.Gold, new Rgba(0, 0, 0, 140), 22, fillAmount: 0, inset: 6);
        var status = Ui.Label(canvas, "Status", Place.Bottom(1300, 56, 166), "Loading", 40, Rgba.White, bold: true);

        // The full-width banner along the top while the level loads, and the loading screen's interstitial.
        Ui.Group(canvas, "BannerPlace", Place.AcrossTop(110)).AddComponent<Ads.ShowNativeBanner>().BanerArgue = 1;
        canvas.AddComponent<Ads.ShowInterstitialAd>().Slot = 4;

        var loading = canvas.AddComponent<Loading>();
        loading.imgLoadingFill = bar;
        // The level loads in well under a second: the quickest fill the bar allows (3.3 s) rather than 10 s of waiting.
        loading.fillSpeed = Loading.MaxFillSpeed;
        var shown = canvas.AddComponent<LoadingStatus>();
        shown.Bar = bar;
        shown.Status = status;
    }
}
