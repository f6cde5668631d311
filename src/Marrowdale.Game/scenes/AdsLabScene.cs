using System.Globalization;
using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Remote;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// A debug scene for the ad layer: the mediator configured as a successful download would configure it (with
/// stand-in identifiers), and buttons for an interstitial, a rewarded video, the two banners and their removal. A
/// spinning block and a clock show the game standing still behind a full-screen ad.
/// </summary>
public sealed class AdsLabScene : IGameScene
{
    /// <summary>The lists a download would give: every interstitial network in slots 0 and 1, both rewarded networks in slot 3.</summary>
    public static readonly string[] InterstitialNames = ["ADMOBINTERSTITIAL", "FACEBOOKINTERSTITIAL", "CORVANEADS", "APPLOVININTERSTITIAL", "CHARTBOOST", "VUNGLEINTERSTITIAL"];
    public static readonly string[] RewardedNames = ["CORVANEADSREWARDEDVIDEO", "ADMOBREWARDEDVIDEO"];

    /// <summary>Identifiers of the lab's own, one per list position (none of any real account).</summary>
    public static readonly string[] LabIds =
    [
        "lab-admob-interstitial", "lab-admob-rewarded", "lab-admob-banner", "lab-admob-native", "lab-applovin-key",
        "lab-corvane-game", "", "lab-audience-interstitial", "lab-audience-rewarded", "lab-audience-native",
        "lab-audience-banner", "lab-chartboost-app", "lab-chartboost-signature", "lab-vungle-app", "lab-vungle-placement",
    ];

    public string Name => SceneNames.AdsLab;
    public int BuildOrder => 110;

    public void Build(SceneBuilder scene)
    {
        // The lab hands its own configuration to the game's mediator instead of the fetched one.
        scene.Create("LabConfiguration").AddComponent<LabConfiguration>();

        SandboxScene.SpinningBlock(scene);

        var canvas = Ui.Canvas(scene);
        GameUi.Title(canvas, "Ads lab");
        var band = Ui.Panel(canvas, "StatusBand", Place.AcrossBottom(110, 20, 60), GameUi.CardColor, 24);
        var status = Ui.Label(band, "Status", Place.Fill(10), "", 38, GameUi.SoftText);
        canvas.AddComponent<LabStatus>().Status = status;

        var card = Ui.Panel(canvas, "ButtonCard", Place.Right(620, 720, 40), GameUi.CardColor, 24);
        var buttons = Ui.Column(card, "Buttons", Place.Fill(), spacing: 24, padding: 40);
        Ui.Button(buttons.Object, "Interstitial", Place.Sized(520, 100), "Interstitial", canvas.GetComponent<LabStatus>()!.ShowInterstitial);
        var watch = Ui.Button(buttons.Object, "WatchVideo", Place.Sized(520, 100), "Watch video", null, ButtonStyle.Secondary);
        watch.Object.AddComponent<adAvailable>();
        watch.Object.AddComponent<Rewarded_ad>().argu = 3;
        var banner = Ui.Group(canvas, "BannerSpot", Place.Fill(), active: false);
        banner.AddComponent<ShowNativeBanner>().BanerArgue = 0;
        var top = Ui.Group(canvas, "TopBannerSpot", Place.Fill(), active: false);
        top.AddComponent<ShowNativeBanner>().BanerArgue = 1;
        Ui.Button(buttons.Object, "Banner", Place.Sized(520, 100), "Banner", () => { top.SetActive(false); banner.SetActive(true); }, ButtonStyle.Primary);
        Ui.Button(buttons.Object, "TopBanner", Place.Sized(520, 100), "Top banner", () => { banner.SetActive(false); top.SetActive(true); }, ButtonStyle.Primary);
        var remove = Ui.Button(buttons.Object, "RemoveBanners", Place.Sized(520, 100), "Remove banners", null, ButtonStyle.Danger);
        remove.Object.AddComponent<DestroyNativeBanner>();
        buttons.ArrangeOnFirstFrame = true;
    }

    /// <summary>Stands in for the configuration reader: hands over the lab's lists and identifiers once.</summary>
    private sealed class LabConfiguration : Component
    {
        // Before the reader's first frame: it fetches nothing, so that no answer (or failure) replaces the lab's lists.
        protected override void Created() => RemoteSetup.Of(Runtime)?.Reader.FetchNothing();

        protected override void FirstFrame()
        {
            if (AdsSequence.Of(Runtime) is not { } mediator) return;
            AdsSequence.Internet_Available = true;
            mediator.InspectorInterstitialAdsInit(InterstitialNames, 0);
            mediator.InspectorInterstitialAdsInit(InterstitialNames, 1);
            mediator.InspectorRewardAdsInit(RewardedNames, 3);
            mediator.AdsIdsInit(LabIds);
        }
    }

    private sealed class LabStatus : Component, IEveryFrame
    {
        private readonly Action _earned;
        private int _rewards;
        private long _shownSecond = -1;
        public Text? Status;

        public LabStatus() => _earned = () => { _rewards++; _shownSecond = -1; };

        protected override void Activated() => AdsSequence.AddRewardedCompleted(Runtime, _earned);
        protected override void Deactivated() => AdsSequence.RemoveRewardedCompleted(Runtime, _earned);

        public void ShowInterstitial() => AdsSequence.Of(Runtime)?.ShowInterstitialAds(0);

        public void EveryFrame()
        {
            long tenth = (long)(Clock.Time * 10);
            if (tenth == _shownSecond || Status is null) return;
            _shownSecond = tenth;
            Status.Value = string.Create(CultureInfo.InvariantCulture,
                $"Game time {Clock.Time:0.0} s   ·   rewards earned {_rewards}   ·   Corvane {adAvailable.CorvaneRewardLoaded}, AdMob {adAvailable.AdmobRewardLoaded}");
        }
    }

    private sealed class Spinner : Component, IEveryFrame
    {
        public void EveryFrame() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Clock.Time);
    }
}
