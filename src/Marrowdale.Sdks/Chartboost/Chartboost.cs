using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.Chartboost;

/// <summary>A named place in the game where Chartboost shows its ads.</summary>
public sealed record CBLocation(string Name)
{
    public static readonly CBLocation HomeScreen = new("Home Screen");
    public override string ToString() => Name;
}

public enum CBImpressionError { Internal, NoAdFound, NetworkFailure, SessionNotStarted }

/// <summary>
/// The Chartboost SDK: started with an app identifier and signature, it caches interstitials per location when asked
/// and shows a cached one. It caches nothing by itself. Its delegates are called on the game's main thread.
/// </summary>
public sealed class Chartboost
{
    private readonly AdDevice _device;
    private readonly Dictionary<CBLocation, LoadableAd> _cache = new();

    private Chartboost(AdDevice device) => _device = device;

    public static Chartboost Of(AdDevice device) => device.Shared(d => new Chartboost(d));

    public string? AppId { get; private set; }
    public string? AppSignature { get; private set; }
    public bool IsStarted { get; private set; }
    public int CacheRequests { get; private set; }

    public event Action<CBLocation, CBImpressionError>? DidFailToLoadInterstitial;
    public event Action<CBLocation>? DidCloseInterstitial;

    public void SetAppId(string appId, string appSignature)
    {
        AppId = appId;
        AppSignature = appSignature;
        if (!_device.AcceptsIdentifier("Chartboost", "app identifier", appId)) return;
        if (string.IsNullOrEmpty(appSignature)) _device.Log.Warn("Chartboost: the app signature is empty; the session is started without it.");
        IsStarted = true;
        _device.MarkStarted(AdNetworkNames.Chartboost);
    }

    public bool HasInterstitial(CBLocation location) => _cache.TryGetValue(location, out var ad) && ad.IsLoaded;

    public void CacheInterstitial(CBLocation location)
    {
        CacheRequests++;
        if (!IsStarted)
        {
            _device.Notify(() => DidFailToLoadInterstitial?.Invoke(location, CBImpressionError.SessionNotStarted));
            return;
        }
        if (!_cache.TryGetValue(location, out var ad)) _cache[location] = ad = new LoadableAd(_device, AdNetworkNames.Chartboost);
        if (ad.IsLoading || ad.IsLoaded) return;
        ad.Load(() => { }, message => _device.Notify(() =>
            DidFailToLoadInterstitial?.Invoke(location, message == "No fill" ? CBImpressionError.NoAdFound : CBImpressionError.NetworkFailure)));
    }

    /// <summary>Shows the interstitial cached for the location; with none cached it reports "no ad found".</summary>
    public void ShowInterstitial(CBLocation location)
    {
        if (!_cache.TryGetValue(location, out var ad) || !ad.Take())
        {
            _device.Notify(() => DidFailToLoadInterstitial?.Invoke(location, CBImpressionError.NoAdFound));
            return;
        }
        _device.ShowFullScreen(AdNetworkNames.Chartboost, FullScreenAdKind.Interstitial, _ => _device.Notify(() => DidCloseInterstitial?.Invoke(location)));
    }
}
