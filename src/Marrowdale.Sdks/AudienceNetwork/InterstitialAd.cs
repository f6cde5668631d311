using Marrowdale.Engine.Scenes;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Sdks.AudienceNetwork;

/// <summary>
/// An Audience Network interstitial for one placement: register it with a scene object, load, show once, dispose.
/// Its delegates are called on the game's main thread. A placement of the form "TYPE#ID" whose type is one of the
/// network's test-ad types always fills.
/// </summary>
public sealed class InterstitialAd : IDisposable
{
    public const string TestAdTypePrefix = "VID_HD_16_9_46S_APP_INSTALL#";
    private readonly AdDevice _device;
    private readonly LoadableAd _ad;

    public InterstitialAd(AdDevice device, string placementId)
    {
        _device = device;
        PlacementId = placementId ?? "";
        _ad = new LoadableAd(device, AdNetworkNames.AudienceNetwork);
        if (PlacementId.Length > 0) device.MarkStarted(AdNetworkNames.AudienceNetwork);
    }

    public string PlacementId { get; }
    public SceneObject? RegisteredWith { get; private set; }
    public bool IsDisposed { get; private set; }
    public bool IsTestAd => PlacementId.StartsWith(TestAdTypePrefix, StringComparison.Ordinal);

    public Action? InterstitialAdDidLoad { get; set; }
    public Action<string>? InterstitialAdDidFailWithError { get; set; }
    public Action? InterstitialAdWillLogImpression { get; set; }
    public Action? InterstitialAdDidClick { get; set; }
    public Action? InterstitialAdDidClose { get; set; }

    public void Register(SceneObject owner) => RegisteredWith = owner;

    public void LoadAd()
    {
        if (IsDisposed) return;
        if (!_device.AcceptsIdentifier("Audience Network", "interstitial placement", PlacementId))
        {
            _device.Notify(() => { if (!IsDisposed) InterstitialAdDidFailWithError?.Invoke("Invalid placement (empty)"); });
            return;
        }
        _ad.Load(() => _device.Notify(() => { if (!IsDisposed) InterstitialAdDidLoad?.Invoke(); }),
                 message => _device.Notify(() => { if (!IsDisposed) InterstitialAdDidFailWithError?.Invoke(message); }), testAd: IsTestAd);
    }

    public bool IsValid() => !IsDisposed && _ad.IsLoaded;

    /// <summary>Shows the loaded ad; false (and nothing shown) when there is none.</summary>
    public bool Show()
    {
        if (IsDisposed || !_ad.Take()) return false;
        _device.Notify(() => InterstitialAdWillLogImpression?.Invoke());
        _device.ShowFullScreen(AdNetworkNames.AudienceNetwork, FullScreenAdKind.Interstitial, _ => _device.Notify(() => InterstitialAdDidClose?.Invoke()),
            () => _device.Notify(() => InterstitialAdDidClick?.Invoke()));
        return true;
    }

    public void Dispose()
    {
        IsDisposed = true;
        _ad.Drop();
    }
}
