using Marrowdale.Sdks.AdMob;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>AdMob rewarded videos over the SDK's one shared video object. Its handlers are subscribed once, however often it is started.</summary>
public sealed class AdmobrewardedInit(AdsSequence mediator, AdDevice device)
{
    private bool _subscribed;
    public RewardBasedVideoAd? rewarded;
    public string adID = "";

    public void initialize(string id)
    {
        adID = id ?? "";
        Requestrewarded(adID);
        if (_subscribed) return;
        _subscribed = true;
        var video = rewarded!;
        video.OnAdLoaded += HandlerewardedLoaded;
        video.OnAdFailedToLoad += HandlerewardedFailedToLoad;
        video.OnAdOpening += HandlerewardedOpened;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandlerewardedClosed;
        video.OnAdLeavingApplication += HandlerewardedLeftApplication;
    }

    public void Requestrewarded(string adUnitId)
    {
        rewarded = RewardBasedVideoAd.Instance(device);
        rewarded.LoadAd(CreateAdRequest(), adUnitId);
    }

    public static AdRequest CreateAdRequest() => AdmobInit.CreateAdRequest();

    /// <summary>Called by the reload timer while the status is "Failed": requests a video (in test-ads mode always, with the sample unit).</summary>
    public void Loadreward()
    {
        if (mediator.Test_Ads)
        {
            device.Log.Info("Admob Rewarded Test_Ads");
            Requestrewarded(device.Settings.BuiltInIds.AdmobTestRewarded);
        }
        else
        {
            // Never started (no identifier): nothing to ask, and the status stays "Failed".
            if (rewarded is null) return;
            if (!rewarded.IsLoaded()) Requestrewarded(adID);
        }
        adAvailable.AdmobRewardLoaded = adAvailable.Called;
    }

    /// <summary>Shows the loaded video; otherwise loads again and answers false (also before the network was started).</summary>
    public bool ShowAdmob()
    {
        if (rewarded is null) return false;
        if (rewarded.IsLoaded())
        {
            rewarded.Show();
            return true;
        }
        rewarded.LoadAd(CreateAdRequest(), adID);
        return false;
    }

    public void HandlerewardedLoaded(object? sender, EventArgs args)
    {
        device.Log.Info("HandlerewardedLoaded event received");
        adAvailable.AdmobRewardLoaded = adAvailable.Loaded;
    }

    public void HandlerewardedFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        device.Log.Info("HandlerewardedFailedToLoad event received with message: " + args.Message);
        adAvailable.AdmobRewardLoaded = adAvailable.Failed;
    }

    public void HandlerewardedOpened(object? sender, EventArgs args)
    {
        device.Log.Info("HandlerewardedOpened event received");
        rewarded?.LoadAd(CreateAdRequest(), adID);
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward reward) => mediator.onRewardedVideoAdCompleted();

    public void HandlerewardedClosed(object? sender, EventArgs args) => device.Log.Info("HandlerewardedClosed event received");

    public void HandlerewardedLeftApplication(object? sender, EventArgs args) => device.Log.Info("HandlerewardedLeftApplication event received");
}
