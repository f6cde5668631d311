using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Progress;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>How this run of the game treats ads, set from the command line (absent: the settings decide).</summary>
public sealed class AdsOptions
{
    /// <summary>--test-ads: the networks serve their test ads for this run.</summary>
    public bool TestAds { get; init; }
}

/// <summary>
/// Makes the ad mediator's object (the mediator and its rewarded-video reload timer), one of the objects that live for
/// the whole game (see <see cref="GameSession.LongLivedObjects"/>).
/// </summary>
public static class MediatorSetup
{
    public const string ObjectName = "AdsSequence";

    /// <summary>Builds the mediator's object unless one is live, and returns it; null when the live one serves.</summary>
    public static SceneObject? AddTo(SceneBuilder scene)
    {
        var rt = scene.Runtime;
        if (AdsSequence.Of(rt) is { IsLive: true }) return null;

        var obj = scene.Create(ObjectName);
        var mediator = obj.AddComponent<AdsSequence>();
        mediator.Test_Ads = TestAdsWanted(rt);
        obj.AddComponent<LoadRewarded>();
        return obj;
    }

    /// <summary>Test-ads mode: the --test-ads option for this run, or the test-ads setting.</summary>
    public static bool TestAdsWanted(GameRuntime rt) =>
        rt.FindService<AdsOptions>() is { TestAds: true } || Frontend.GameSettings.Of(rt).TestAds;

    /// <summary>Whether ads are turned off for this run (--ads off, or "viewer": "off" in the ad settings).</summary>
    public static bool AdsOff(GameRuntime rt) => AdDevice.Of(rt).Settings.Viewer == AdViewer.Off;
}

/// <summary>
/// When the game's own moments may show an interstitial: at most one per <see cref="MinSecondsBetween"/> seconds of
/// play, and the main menu's only after a run. One per running game.
/// </summary>
public sealed class AdPacing
{
    public const float MinSecondsBetween = 90f;
    private double? _lastShownAt;

    public static AdPacing Of(GameRuntime rt) => rt.GetService(_ => new AdPacing());

    /// <summary>A driving scene has been entered in this run of the game.</summary>
    public bool RunSeen { get; set; }

    public bool MayShowAt(double playSeconds) => _lastShownAt is not { } last || playSeconds - last >= MinSecondsBetween;

    public void ShownAt(double playSeconds) => _lastShownAt = playSeconds;
}

/// <summary>
/// Shows an interstitial of slot <see cref="Slot"/> when its object becomes active (a result panel, the loading
/// screen, the main menu), within the pacing of <see cref="AdPacing"/>; nothing when ads are off.
/// </summary>
public sealed class ShowInterstitialAd : Component
{
    public int Slot;
    /// <summary>Only once a run has been played (the main menu: not at the game's start).</summary>
    public bool OnlyAfterARun;

    protected override void Activated()
    {
        if (AdsSequence.Of(Runtime) is not { } mediator || MediatorSetup.AdsOff(Runtime)) return;
        var pacing = AdPacing.Of(Runtime);
        if (OnlyAfterARun && !pacing.RunSeen) return;
        // Play time is the frame loop's real time: it stands still behind a full-screen ad, not in a pause.
        double now = Clock.UnscaledTime;
        if (!pacing.MayShowAt(now)) return;
        mediator.ShowInterstitialAds(Slot);
        if (mediator.run) pacing.ShownAt(now);
    }
}
