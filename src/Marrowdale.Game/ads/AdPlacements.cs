namespace Marrowdale.Game.Ads;

// A slot's lists are null ("absent") until a list filler assigns one; a request on an absent list does nothing.

public sealed class InterstitialAds
{
    public List<MyInterstitialAdsMediation>? interstitialAndVideoDetails;
}

public sealed class RewardedAds
{
    public List<MyRewardedVideoAdsMediation>? RewardedVideoDetails;
}

public sealed class NativeAds
{
    public List<MyNativeAdsMediation>? NativeDetails;
}

public sealed class BannerAds
{
    public List<MyBannerAdsMediation>? bannerDetail;
}

/// <summary>One placement slot: which networks to try, in order, for each kind of ad.</summary>
public sealed class AdScene
{
    public AdsPlacement placeholderName = AdsPlacement.MainMenu;
    public InterstitialAds interstialScene = new();
    public RewardedAds rewardedScene = new();
    /// <summary>Never created: the banner is always AdMob's.</summary>
    public BannerAds? bannerScene;
    public NativeAds nativeAdScene = new();
}
