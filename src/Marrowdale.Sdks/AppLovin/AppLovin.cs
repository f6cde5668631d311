using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.AppLovin;

/// <summary>
/// The AppLovin SDK: an SDK key, an initialise call, a named receiver for its messages, and one preloaded
/// interstitial for the default zone, which it preloads again by itself after each show.
/// </summary>
public sealed class AppLovin
{
    private readonly AdDevice _device;
    private readonly LoadableAd _ad;

    private AppLovin(AdDevice device)
    {
        _device = device;
        _ad = new LoadableAd(device, AdNetworkNames.AppLovin);
    }

    public static AppLovin Of(AdDevice device) => device.Shared(d => new AppLovin(d));

    public string? SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }
    public int Initializations { get; private set; }
    public string? ListenerName { get; private set; }
    public int PreloadRequests => _ad.LoadsRequested;

    public void SetSdkKey(string key) => SdkKey = key;

    public void InitializeSdk()
    {
        Initializations++;
        if (!_device.AcceptsIdentifier("AppLovin", "SDK key", SdkKey)) return;
        IsInitialized = true;
        _device.MarkStarted(AdNetworkNames.AppLovin);
    }

    /// <summary>Names the scene object that receives the SDK's messages (the desktop SDK sends none).</summary>
    public void SetUnityAdListener(string objectName) => ListenerName = objectName;

    public void PreloadInterstitial()
    {
        if (!IsInitialized || _ad.IsLoading || _ad.IsLoaded) return;
        _ad.Load(() => { }, message => _device.Log.Info($"AppLovin: the interstitial preload failed ({message})."));
    }

    public bool HasPreloadedInterstitial() => _ad.IsLoaded;

    public void ShowInterstitial()
    {
        if (!_ad.Take()) return;
        _device.ShowFullScreen(AdNetworkNames.AppLovin, FullScreenAdKind.Interstitial, _ => PreloadInterstitial());
    }
}
