namespace Marrowdale.Game.Remote;

/// <summary>
/// What the configuration reader hands to the ad mediator, call by call and in the reader's order: the placement
/// lists, the identifiers, the fallback when the download failed, and whether a network was reachable. The
/// mediator implements it; <see cref="Reader"/> finds it through <see cref="Marrowdale.Game.Ads.AdsSequence.instance"/>
/// unless one is given.
/// </summary>
public interface IAdConfigurationTarget
{
    /// <summary>The interstitial networks, in the order they are tried, of the placement at <paramref name="position"/> (0 to 4).</summary>
    void InspectorInterstitialAdsInit(string[] names, int position);
    void InspectorRewardAdsInit(string[] names, int position);
    void InspectorNativeAdsInit(string[] names, int position);
    /// <summary>The 15 network identifiers (position 6 is always empty).</summary>
    void AdsIdsInit(string[] ids);

    // The download failed: default lists first, cached identifiers last.
    void InspectorInterstitialAdsInit_Withoutnet();
    void InspectorRewardAdsInit_Withoutnet();
    void InspectorNativeAdsInit_Withoutnet();
    void AdsIdsInit_withoutNet();

    /// <summary>Whether a network was reachable when the configuration was asked for (the mediator's static flag).</summary>
    bool Internet_Available { get; set; }
}
