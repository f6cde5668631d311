using Marrowdale.Sdks.AppLovin;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>AppLovin interstitials: one preload for the default zone; a miss requests none (the SDK preloads again after a show).</summary>
public sealed class ApplovinInit(AdsSequence mediator, AdDevice device)
{
    private AppLovin Sdk => AppLovin.Of(device);

    public void initialize(string id)
    {
        Sdk.SetSdkKey(id);
        Sdk.InitializeSdk();
        Sdk.SetUnityAdListener(mediator.Object.Name);
        Sdk.PreloadInterstitial();
    }

    public bool ShowInterstitial()
    {
        if (!Sdk.HasPreloadedInterstitial()) return false;
        Sdk.ShowInterstitial();
        return true;
    }
}
