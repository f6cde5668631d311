using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.CorvaneAds;

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What goes with a show: the callback told how the ad ended.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// The Corvane Ads SDK: initialised with a game identifier and a test flag, it loads its placements by itself (the
/// default placement, an interstitial, and the zone "rewardedVideo") and loads a placement again after it was shown.
/// In test mode every load fills. Results reach the game on its main thread.
/// </summary>
public sealed class Advertisement
{
    public const string DefaultPlacement = "video";
    public const string RewardedZone = "rewardedVideo";
    public const float RetrySeconds = 10f;
    private readonly AdDevice _device;
    private readonly Dictionary<string, LoadableAd> _zones = new(StringComparer.Ordinal);

    private Advertisement(AdDevice device) => _device = device;

    public static Advertisement Of(AdDevice device) => device.Shared(d => new Advertisement(d));

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool isInitialized { get; private set; }
    public int Initializations { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        Initializations++;
        GameId = gameId;
        TestMode = testMode;
        if (!_device.AcceptsIdentifier("Corvane Ads", "game identifier", gameId)) return;
        isInitialized = true;
        _device.MarkStarted(AdNetworkNames.Corvane);
        Fetch(DefaultPlacement);
        Fetch(RewardedZone);
    }

    /// <summary>Whether the zone (the default placement when none is named) has an ad ready.</summary>
    public bool IsReady(string? zone = null) => isInitialized && _zones.TryGetValue(zone ?? DefaultPlacement, out var ad) && ad.IsLoaded;

    public void Show(string? zone = null, ShowOptions? options = null)
    {
        string placement = zone ?? DefaultPlacement;
        if (!IsReady(placement))
        {
            if (options?.resultCallback is { } failed) _device.Notify(() => failed(ShowResult.Failed));
            return;
        }
        _zones[placement].Take();
        var kind = placement == RewardedZone ? FullScreenAdKind.Rewarded : FullScreenAdKind.Interstitial;
        _device.ShowFullScreen(AdNetworkNames.Corvane, kind, watched =>
        {
            Fetch(placement);
            if (options?.resultCallback is { } done) _device.Notify(() => done(watched ? ShowResult.Finished : ShowResult.Skipped));
        });
    }

    private void Fetch(string placement)
    {
        if (!_zones.TryGetValue(placement, out var ad)) _zones[placement] = ad = new LoadableAd(_device, AdNetworkNames.Corvane);
        if (ad.IsLoading || ad.IsLoaded) return;
        // The network refills by itself: a failed load is tried again a little later.
        ad.Load(() => { }, message =>
        {
            _device.Log.Info($"Corvane Ads: {placement} did not load ({message}); trying again in {RetrySeconds:0} s.");
            _device.After(RetrySeconds, () => Fetch(placement));
        }, testAd: TestMode);
    }
}
