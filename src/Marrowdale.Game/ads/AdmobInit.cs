/*
 * Keeps one AdMob interstitial on hand. initialize creates the object and starts its first load,
 * and ShowAdmob later shows it if that load has finished. The reloads in ShowAdmob and in the
 * close handler reuse the same object, so its ad unit stays as chosen until RequestInterstitial
 * runs again.
 */
using Marrowdale.Sdks.AdMob;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>AdMob interstitials: one interstitial object, loaded again after every close and after every show request that found it empty.</summary>
public sealed class AdmobInit(AdsSequence mediator, AdDevice device)
{
    public InterstitialAd? interstitial;

    public void initialize(string id) => RequestInterstitial(id);

    public void RequestInterstitial(string adUnitId)
    {
        string unit = adUnitId;
        // Test mode overrides the caller's identifier, whatever it holds.
        if (mediator.Test_Ads)
        {
            device.Log.Info("Admob interstial Test_Ads");
            unit = device.Settings.BuiltInIds.AdmobTestInterstitial;
        }
        // A repeated request replaces the object, so the handlers below are attached once to each
        // one.
        interstitial?.Destroy();
        interstitial = new InterstitialAd(device, unit);
        // Handlers go on before LoadAd, so an event raised during that call still reaches them.
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// AdmobrewardedInit builds its requests here too, so a change also reaches the rewarded
    /// videos.
    /// </summary>
    public static AdRequest CreateAdRequest() =>
        new AdRequest.Builder().TagForChildDirectedTreatment(false).AddExtra("color_bg", "9B30FF").Build();

    /// <summary>Shows the loaded interstitial; otherwise loads again and answers false (also before the network was started).</summary>
    public bool ShowAdmob()
    {
        if (interstitial is null) return false;
        if (interstitial.IsLoaded())
        {
            interstitial.Show();
            return true;
        }
        // This load serves a later call; the current one answers false even if it finishes at
        // once.
        interstitial.LoadAd(CreateAdRequest());
        return false;
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => device.Log.Info("HandleInterstitialLoaded event received");

    /// <summary>
    /// Only logs: after a failure this class loads nothing until the next ShowAdmob or
    /// RequestInterstitial.
    /// </summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        device.Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => device.Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        device.Log.Info("HandleInterstitialClosed event received");
        interstitial?.LoadAd(CreateAdRequest());
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => device.Log.Info("HandleInterstitialLeftApplication event received");

    public override string ToString() => "AdsSequence (AdmobInit)";
}
