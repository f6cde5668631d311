using Marrowdale.Sdks.AdMob;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>The AdMob banners: a fixed-size one at a fixed place, and a full-width one along the top.</summary>
public sealed class AdmobBanner(AdsSequence mediator, AdDevice device)
{
    public BannerView? bannerView;
    public BannerView? bannerViewloading;
    public AdSize adSize;

    public void RequestBanner(string adUnitId)
    {
        adSize = new AdSize(250, 50);
        string unit = adUnitId;
        if (mediator.Test_Ads)
        {
            device.Log.Info("Admob banner Test_Ads");
            unit = device.Settings.BuiltInIds.AdmobTestBanner;
        }
        // A second request replaces the banner rather than leaving the first one on screen for ever.
        bannerView?.Destroy();
        bannerView = new BannerView(device, unit, adSize, 30, 250);
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    public void RequestBannerLoding(string adUnitId)
    {
        bannerViewloading?.Destroy();
        bannerViewloading = new BannerView(device, adUnitId, AdSize.SmartBanner, AdPosition.Top);
        bannerViewloading.LoadAd(new AdRequest.Builder().Build());
    }

    public void DestroyBanner()
    {
        device.Log.Info("destroyed");
        if (bannerView is { } fixedSize)
        {
            fixedSize.Hide();
            fixedSize.Destroy();
            bannerView = null;
        }
        if (bannerViewloading is { } top)
        {
            top.Hide();
            top.Destroy();
            bannerViewloading = null;
        }
    }
}
