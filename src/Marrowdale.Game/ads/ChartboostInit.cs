/*
 * Adapts Chartboost to the mediator's interstitial waterfall. The mediator calls cbInit once it
 * has an app ID; later show requests either display a cached ad or ask for one. Closing an ad
 * requests the next.
 */
using Marrowdale.Sdks.Chartboost;
using Marrowdale.Sdks.Desktop;
using ChartboostSdk = Marrowdale.Sdks.Chartboost.Chartboost;

namespace Marrowdale.Game.Ads;

/// <summary>Chartboost interstitials at the home-screen location. Nothing is cached at start; a miss asks for the first cache.</summary>
public sealed class ChartboostInit(AdDevice device)
{
    private bool _subscribed;
    private ChartboostSdk Sdk => ChartboostSdk.Of(device);

    public void cbInit(string appId, string appSignature)
    {
        Sdk.SetAppId(appId, appSignature);
        // Both identifier paths of the mediator can call this on one adapter; a second
        // subscription would run each handler twice per event.
        if (_subscribed) return;
        _subscribed = true;
        Sdk.DidFailToLoadInterstitial += didFailToLoadInterstitial;
        Sdk.DidCloseInterstitial += didCloseInterstitial;
    }

    public bool showintertstial()
    {
        if (Sdk.HasInterstitial(CBLocation.HomeScreen))
        {
            Sdk.ShowInterstitial(CBLocation.HomeScreen);
            return true;
        }
        // False sends the waterfall on to its next network, while this cache request serves a
        // later one.
        cacheInterstitial();
        return false;
    }

    public void cacheInterstitial()
    {
        if (!Sdk.HasInterstitial(CBLocation.HomeScreen)) Sdk.CacheInterstitial(CBLocation.HomeScreen);
    }

    /// <summary>Shows at the home-screen location without asking first (the mediator's <c>charboost</c>).</summary>
    public void ShowAtHomeScreen() => Sdk.ShowInterstitial(CBLocation.HomeScreen);

    /// <summary>
    /// Only logs: the next miss or close asks for a cache again.
    /// </summary>
    public void didFailToLoadInterstitial(CBLocation location, CBImpressionError error) =>
        device.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "didFailToLoadInterstitial: {0} at location {1}", error, location));

    public void didCloseInterstitial(CBLocation location)
    {
        device.Log.Info("didCloseInterstitial: " + location);
        cacheInterstitial();
    }
}
