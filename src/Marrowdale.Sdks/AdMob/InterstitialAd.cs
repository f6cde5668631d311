/*
 * Runs a full-screen ad through load, show and close, and reports each stage as an event. A
 * LoadableAd holds the load state, the AdDevice displays the ad, and events are raised inside the
 * device's Notify. Show needs a finished load and uses it up, so another LoadAd must come before
 * the next Show. After Destroy, LoadAd and Show do nothing.
 */
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.AdMob;

/// <summary>An AdMob interstitial for one ad unit: load it, ask whether it is loaded, show it once. Notices arrive on the game's main thread.</summary>
public sealed class InterstitialAd
{
    private readonly AdDevice _device;
    private readonly LoadableAd _ad;
    private bool _destroyed;

    public InterstitialAd(AdDevice device, string adUnitId)
    {
        _device = device;
        AdUnitId = adUnitId ?? "";
        _ad = new LoadableAd(device, AdNetworkNames.AdMob);
        if (AdUnitId.Length > 0) device.MarkStarted(AdNetworkNames.AdMob);
    }

    public string AdUnitId { get; }
    public int LoadsRequested => _ad.LoadsRequested;
    public AdRequest? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        // Recorded before the identifier check, so a refused request is kept here too.
        LastRequest = request;
        if (!_device.AcceptsIdentifier("AdMob", "interstitial ad unit identifier", AdUnitId))
        {
            _device.Notify(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("Invalid ad unit identifier (empty)")));
            return;
        }
        // The event is read when the notice runs, not here, so a handler added in between is still
        // called.
        _ad.Load(() => _device.Notify(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)),
                 message => _device.Notify(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message))));
    }

    public bool IsLoaded() => !_destroyed && _ad.IsLoaded;

    public void Show()
    {
        // Take claims the loaded ad; when it returns false, Show ends without raising any event.
        if (_destroyed || !_ad.Take()) return;
        _device.Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        _device.ShowFullScreen(AdNetworkNames.AdMob, FullScreenAdKind.Interstitial, _ => _device.Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty)),
            () => _device.Notify(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)));
    }

    public void Destroy()
    {
        _destroyed = true;
        _ad.Drop();
    }
}
