namespace Marrowdale.Game.Ads;

/// <summary>
/// The networks' account identifiers as the remote configuration delivers them (list position n is cached under
/// "ID_" + n). Nothing here is built in: a field is empty until a configuration or the cache fills it.
/// </summary>
public sealed class AdNetworkIDs
{
    public string ChartboostAppID = "";
    public string ChartboostAppSignature = "";
    public string AdmobBannerAdUnitID = "";
    public string AdmobInterstitialAdUnitID = "";
    public string AdmobRewardedVideoAdUnitID = "";
    public string AdmobNativeAdUnitID = "";
    public string CorvaneadsAppID = "";
    public string ApplovinID = "";
    public string FacebookBannerId = "";
    public string FacebookInterstitialUnitId = "";
    public string FacebookRewardedUnitId = "";
    public string FacebookNativeId = "";
    public string StartappApplicationId = "";
    public string KidozPubId = "";
    public string KidozSecToken = "";
    public string VungleID = "";
    public string VunglePlacementId = "";

    /// <summary>Stores list position <paramref name="position"/> in its field; 8, 9, 10 and unknown positions have none.</summary>
    public void Set(int position, string value)
    {
        value ??= "";
        switch (position)
        {
            case 0: AdmobInterstitialAdUnitID = value; break;
            case 1: AdmobRewardedVideoAdUnitID = value; break;
            case 2: AdmobBannerAdUnitID = value; break;
            case 3: AdmobNativeAdUnitID = value; break;
            case 4: ApplovinID = value; break;
            case 5: CorvaneadsAppID = value; break;
            case 6: StartappApplicationId = value; break;
            case 7: FacebookInterstitialUnitId = value; break;
            case 11: ChartboostAppID = value; break;
            case 12: ChartboostAppSignature = value; break;
            case 13: VungleID = value; break;
            case 14: VunglePlacementId = value; break;
        }
    }

    /// <summary>The positions that have a field, in order.</summary>
    public static readonly int[] CopiedPositions = [0, 1, 2, 3, 4, 5, 6, 7, 11, 12, 13, 14];
}
