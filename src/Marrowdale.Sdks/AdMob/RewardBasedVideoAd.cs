/*
 * Offers one rewarded video object per device, which takes its ad unit with each load instead of
 * at construction. LoadAd passes the outcome of the LoadableAd on as events, and Show claims the
 * loaded ad and hands it to the device for display. Events are raised inside the device's Notify.
 * There is no destroy step, so the object can be loaded and shown again and again.
 */
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.AdMob;

/// <summary>
/// AdMob's rewarded video: one shared object for the whole game (<see cref="Instance"/>), loaded for an ad unit and
/// shown once per load. <see cref="OnAdRewarded"/> comes only when the video was watched to its end.
/// </summary>
public sealed class RewardBasedVideoAd
{
    private readonly AdDevice _device;
    private readonly LoadableAd _ad;

    private RewardBasedVideoAd(AdDevice device)
    {
        _device = device;
        _ad = new LoadableAd(device, AdNetworkNames.AdMob);
    }

    /// <summary>
    /// The private constructor makes this the way to get the object; the factory is passed to the
    /// device, which keeps the shared one.
    /// </summary>
    public static RewardBasedVideoAd Instance(AdDevice device) => device.Shared(d => new RewardBasedVideoAd(d));

    public int LoadsRequested => _ad.LoadsRequested;
    /// <summary>The ad unit of the latest load.</summary>
    public string? AdUnitId { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        // Set before the identifier check, so it also changes when the load is refused; null is
        // stored as an empty string.
        AdUnitId = adUnitId ?? "";
        if (!string.IsNullOrEmpty(adUnitId)) _device.MarkStarted(AdNetworkNames.AdMob);
        if (!_device.AcceptsIdentifier("AdMob", "rewarded video ad unit identifier", adUnitId))
        {
            _device.Notify(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("Invalid ad unit identifier (empty)")));
            return;
        }
        _ad.Load(() => _device.Notify(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)),
                 message => _device.Notify(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message))));
    }

    public bool IsLoaded() => _ad.IsLoaded;

    public void Show()
    {
        if (!_ad.Take()) return;
        _device.Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        _device.ShowFullScreen(AdNetworkNames.AdMob, FullScreenAdKind.Rewarded, watched => _device.Notify(() =>
        {
            // Reward and close share one notice, so a handler for the reward has finished before
            // OnAdClosed is raised. A video left early raises OnAdClosed alone.
            if (watched) OnAdRewarded?.Invoke(this, new Reward("coins", 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }), () => _device.Notify(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)));
    }
}
