// The network enumerations. Their names are also the texts by which the remote configuration names networks, and
// their values are what the placement lists hold: both are an external format, spelled and numbered as they are.

namespace Marrowdale.Game.Ads;

public enum MyInterstitialAdsMediation
{
    EMPTY = -1,
    FACEBOOKINTERSTITIAL = 0,
    CORVANEADS = 1,
    ADMOBINTERSTITIAL = 2,
    APPLOVININTERSTITIAL = 3,
    CHARTBOOST = 4,
    VUNGLEINTERSTITIAL = 5,
}

public enum MyRewardedVideoAdsMediation
{
    EMPTY = -1,
    CORVANEADSREWARDEDVIDEO = 0,
    ADMOBREWARDEDVIDEO = 1,
    FACEBOOKREWARDED = 2,
}

public enum MyNativeAdsMediation
{
    EMPTY = -1,
    FacebookNative = 0,
    AdmobNative = 1,
}

public enum MyBannerAdsMediation
{
    EMPTY = -1,
    AdmobBanner = 0,
    FacebookBanner = 1,
    ApplovinBanner = 2,
}

/// <summary>A placement's label only; operations take a slot number 0 to 4, which does not follow these values.</summary>
public enum AdsPlacement
{
    None = -1,
    MainMenu = 0,
    SelectionScene = 1,
    FinalScene = 2,
    OnSuccess = 3,
    OnFailure = 4,
    Gameplay = 5,
    LoadingScene1 = 6,
    onReward = 7,
}
