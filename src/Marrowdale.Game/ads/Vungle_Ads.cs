/*
 * Connects the ad mediator to the Vungle SDK. The constructor only copies the built-in
 * identifiers; init then starts the SDK, chooses the main placement, subscribes the handlers and
 * requests the first ad. A show plays an ad that has already loaded or, finding none, requests one
 * for a later call. When an ad finishes, its handler requests the next one for the same placement.
 */
using Marrowdale.Sdks.Desktop;
using Marrowdale.Sdks.Vungle;
using VungleSdk = Marrowdale.Sdks.Vungle.Vungle;

namespace Marrowdale.Game.Ads;

/// <summary>
/// Vungle interstitials: the main placement and two fallback placements, the first that has an ad is played. The
/// built-in app identifier and fallbacks are settings (used in test-ads mode). Handlers are subscribed once.
/// </summary>
public sealed class Vungle_Ads
{
    private readonly AdsSequence _mediator;
    private readonly AdDevice _device;
    private bool _subscribed;

    public string appID;
    public string placementID = "";
    public string placementID1;
    public string placementID2;
    public bool adInited;

    public Vungle_Ads(AdsSequence mediator, AdDevice device)
    {
        _mediator = mediator;
        _device = device;
        var ids = device.Settings.BuiltInIds;
        appID = ids.VungleAppId;
        placementID1 = ids.VunglePlacement1;
        placementID2 = ids.VunglePlacement2;
    }

    private VungleSdk Sdk => VungleSdk.Of(_device);

    public void init(string id, string placementId)
    {
        if (_mediator.Test_Ads)
        {
            _device.Log.Info("vungle Test_Ads");
            Sdk.init(appID);
            placementID = placementID1;
            initializeEventHandlers();
            loadVungle(placementID);
        }
        else
        {
            Sdk.init(id);
            placementID = placementId ?? "";
            initializeEventHandlers();
            loadVungle(placementID);
            Sdk.updateConsentStatus(Consent.Accepted, "1.0.0");
        }
    }

    /// <summary>
    /// True means that playback was requested, not that the ad has finished. In test mode
    /// placementID equals placementID1, so that placement is checked twice before placementID2.
    /// </summary>
    public bool ShowVungle_intrst()
    {
        foreach (var placement in (ReadOnlySpan<string>)[placementID, placementID1, placementID2])
        {
            if (!Sdk.isAdvertAvailable(placement)) continue;
            Sdk.playAd(placement);
            return true;
        }
        // Only the main placement is requested here, and the caller gets false without waiting for
        // the load.
        loadVungle(placementID);
        return false;
    }

    public void loadVungle(string P)
    {
        _device.Log.Info(placementID);
        if (!Sdk.isAdvertAvailable(P)) Sdk.loadAd(P);
    }

    public void initializeEventHandlers()
    {
        // A repeated init must not add the handlers again, or each finished ad would run the
        // reload twice.
        if (_subscribed) return;
        _subscribed = true;
        Sdk.onAdStartedEvent += () => { };
        Sdk.onAdFinishedEvent += placement => loadVungle(placement);
        Sdk.adPlayableEvent += (_, _) => { };
        Sdk.onInitializeEvent += () =>
        {
            adInited = true;
            _device.Log.Info("SDK initialized");
        };
    }
}
