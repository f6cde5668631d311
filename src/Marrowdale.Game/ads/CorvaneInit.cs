using Marrowdale.Sdks.CorvaneAds;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>Corvane Ads: interstitials from its default placement and rewarded videos from a zone. The network loads by itself once started.</summary>
public sealed class CorvaneInit(AdsSequence mediator, AdDevice device)
{
    public const string RewardedZone = Advertisement.RewardedZone;
    private Advertisement Sdk => Advertisement.Of(device);

    /// <summary>The zone of the latest rewarded show; null before the first.</summary>
    public string? Zone;

    public void initialize(string id)
    {
        if (mediator.Test_Ads)
        {
            device.Log.Info("Corvane Test_Ads");
            Sdk.Initialize(id, true);
        }
        else Sdk.Initialize(id, false);
    }

    public bool Show()
    {
        if (!Sdk.IsReady()) return false;
        Sdk.Show();
        return true;
    }

    public bool ShowRewardedAd(string zone)
    {
        Zone = zone;
        var options = new ShowOptions { resultCallback = HandleShowResult };
        if (!Sdk.IsReady(zone)) return false;
        Sdk.Show(zone, options);
        return true;
    }

    /// <summary>Only a video played to its end earns the reward; a skipped or failed one gives nothing.</summary>
    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished) mediator.onRewardedVideoAdCompleted();
    }

    public void Loadreward() => adAvailable.CorvaneRewardLoaded = Sdk.IsReady(Zone) ? adAvailable.Loaded : adAvailable.Failed;
}
