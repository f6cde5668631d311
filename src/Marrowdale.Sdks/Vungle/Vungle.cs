using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.Vungle;

public enum Consent { Accepted, Denied }

/// <summary>
/// The Vungle SDK: initialised with an app identifier, it loads placements when asked, tells whether a placement
/// has an ad and plays it. Its notices are the SDK's own (one set per game), raised on the game's main thread; a
/// handler added twice runs twice.
/// </summary>
public sealed class Vungle
{
    private readonly AdDevice _device;
    private readonly Dictionary<string, LoadableAd> _placements = new(StringComparer.Ordinal);

    private Vungle(AdDevice device) => _device = device;

    public static Vungle Of(AdDevice device) => device.Shared(d => new Vungle(d));

    public string? AppId { get; private set; }
    public bool IsInitialized { get; private set; }
    public Consent? ConsentStatus { get; private set; }
    public string? ConsentMessageVersion { get; private set; }
    /// <summary>Placements asked to load so far, in order.</summary>
    public List<string> LoadRequests { get; } = new();

    public event Action? onInitializeEvent;
    public event Action? onAdStartedEvent;
    public event Action<string>? onAdFinishedEvent;
    public event Action<string, bool>? adPlayableEvent;

    public void init(string appId)
    {
        AppId = appId;
        if (!_device.AcceptsIdentifier("Vungle", "app identifier", appId)) return;
        _device.MarkStarted(AdNetworkNames.Vungle);
        _device.After(_device.Settings.For(AdNetworkNames.Vungle).LoadDelay * 0.5f, () => _device.Notify(() =>
        {
            IsInitialized = true;
            onInitializeEvent?.Invoke();
        }));
    }

    public bool isAdvertAvailable(string placementId) =>
        placementId is not null && _placements.TryGetValue(placementId, out var ad) && ad.IsLoaded;

    public void loadAd(string placementId)
    {
        if (AppId is null || !_device.AcceptsIdentifier("Vungle", "placement", placementId)) return;
        LoadRequests.Add(placementId);
        if (!_placements.TryGetValue(placementId, out var ad)) _placements[placementId] = ad = new LoadableAd(_device, AdNetworkNames.Vungle);
        if (ad.IsLoading || ad.IsLoaded) return;
        ad.Load(() => _device.Notify(() => adPlayableEvent?.Invoke(placementId, true)),
                _ => _device.Notify(() => adPlayableEvent?.Invoke(placementId, false)));
    }

    /// <summary>Lets a test or a settings file give a placement an ad at once (a fallback placement the game never loads).</summary>
    public void PreloadForTesting(string placementId)
    {
        if (!_placements.TryGetValue(placementId, out var ad)) _placements[placementId] = ad = new LoadableAd(_device, AdNetworkNames.Vungle);
        ad.Load(() => { }, _ => { });
    }

    public void playAd(string placementId)
    {
        if (!_placements.TryGetValue(placementId, out var ad) || !ad.Take()) return;
        _device.Notify(() => onAdStartedEvent?.Invoke());
        _device.ShowFullScreen(AdNetworkNames.Vungle, FullScreenAdKind.Interstitial, _ => _device.Notify(() => onAdFinishedEvent?.Invoke(placementId)));
    }

    public void updateConsentStatus(Consent consent, string messageVersion)
    {
        ConsentStatus = consent;
        ConsentMessageVersion = messageVersion;
    }
}
