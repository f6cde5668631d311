using Marrowdale.Sdks.Desktop;
using AudienceInterstitial = Marrowdale.Sdks.AudienceNetwork.InterstitialAd;

namespace Marrowdale.Game.Ads;

/// <summary>
/// Audience Network interstitials: one object at a time, replaced at each start, at each miss and when an ad is
/// about to log its impression. <see cref="isLoaded"/> tells whether the current object holds an ad: it is cleared
/// when that ad is shown or its object replaced, so a show request never answers true with nothing to show.
/// </summary>
public sealed class FacebookInit(AdsSequence mediator, AdDevice device)
{
    public const string TestPlacement = AudienceInterstitial.TestAdTypePrefix + "YOUR_PLACEMENT_ID";

    public AudienceInterstitial? interstitialAd;
    public bool isLoaded;
    public string? Unit_id;

    public void Init_Fb(string? id)
    {
        interstitialAd?.Dispose();
        isLoaded = false;
        Unit_id = mediator.Test_Ads ? TestPlacement : id;
        var ad = new AudienceInterstitial(device, Unit_id ?? "");
        interstitialAd = ad;
        ad.Register(mediator.Object);
        ad.InterstitialAdDidLoad = () => { if (ad == interstitialAd) isLoaded = true; };
        ad.InterstitialAdDidFailWithError = error => device.Log.Info(error);
        ad.InterstitialAdWillLogImpression = () =>
        {
            Init_Fb(Unit_id);
            device.Log.Info("show");
        };
        ad.InterstitialAdDidClick = () => { };
        ad.InterstitialAdDidClose = () => { };
        ad.LoadAd();
    }

    public bool ShowInterstitial()
    {
        if (isLoaded && interstitialAd is { } ad)
        {
            device.Log.Info("2");
            isLoaded = false;
            return ad.Show();
        }
        Init_Fb(Unit_id);
        return false;
    }
}
