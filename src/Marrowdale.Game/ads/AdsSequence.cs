using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;
using Marrowdale.Sdks.Chartboost;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Ads;

/// <summary>
/// The ad mediator: five placement slots (0 main menu, 1 level success, 2 level failure, 3 rewarded video and
/// native, 4 loading screen), each naming in order the networks to try. Interstitial requests start one position
/// further on each time (a per-slot rotation) and walk to the end of the list; rewarded requests always start at the
/// head. It lives on one object kept across scene loads; a later copy removes itself before it acts.
/// </summary>
public class AdsSequence : Component, IAdConfigurationTarget
{
    public const int SlotCount = 5;
    private const int RotationEntries = 10;

    private static readonly GameLocal<AdsSequence?> Live = new();
    private static readonly GameLocal<bool> Reachable = new();
    private static readonly GameLocal<Action?> RewardedCompleted = new();

    /// <summary>The current game's live mediator; null until one is created.</summary>
    public static AdsSequence? instance { get => Live.Value; set => Live.Value = value; }

    /// <summary>Whether a network was reachable when the current game asked for the configuration (set by the configuration reader).</summary>
    public static bool Internet_Available { get => Reachable.Value; set => Reachable.Value = value; }
    bool IAdConfigurationTarget.Internet_Available { get => Reachable.Get(Runtime); set => Reachable.Set(Runtime, value); }

    /// <summary>Told when a rewarded video of the current game was watched to its end. A handler added twice runs twice.</summary>
    public static event Action? onRewardedVideoAdCompletedEvent
    {
        add => RewardedCompleted.Value += value;
        remove => RewardedCompleted.Value -= value;
    }

    /// <summary>The mediator of <paramref name="runtime"/>, whichever game is current.</summary>
    public static AdsSequence? Of(GameRuntime runtime) => Live.Get(runtime);

    /// <summary>Whether a network was reachable when <paramref name="runtime"/> asked for the configuration.</summary>
    public static bool InternetAvailableIn(GameRuntime runtime) => Reachable.Get(runtime);

    /// <summary><see cref="onRewardedVideoAdCompletedEvent"/> of <paramref name="runtime"/>, for a component that has its game at hand.</summary>
    public static void AddRewardedCompleted(GameRuntime runtime, Action handler) => RewardedCompleted.Set(runtime, RewardedCompleted.Get(runtime) + handler);
    public static void RemoveRewardedCompleted(GameRuntime runtime, Action handler) => RewardedCompleted.Set(runtime, RewardedCompleted.Get(runtime) - handler);

    /// <summary>Test-ads mode: the networks serve their test ads (see the adapters). Set before the first frame.</summary>
    public bool Test_Ads;
    public List<AdScene> scenesArray = new();
    public AdNetworkIDs AdIdList = new();
    public bool run;
    public bool runRewarded;
    public List<int> sceneNumb = new();
    public List<int> Sub_scene = new();
    public AdmobInit? admob;
    public AdmobrewardedInit? admobrewarded;
    public CorvaneInit? corvane;
    public ApplovinInit? applovin;
    public FacebookInit? fb;
    public AdmobBanner? admobBanner;
    public ChartboostInit? CBinit;
    public Vungle_Ads? vungle_init;
    public bool SneAssign;
    public int k;

    private AdsReport? _report;

    /// <summary>Rewarded videos watched to their end in this run of the game.</summary>
    public int RewardsEarned { get; private set; }
    /// <summary>Whether the start-up step has made the adapters.</summary>
    public bool IsStartedUp => admob is not null;
    /// <summary>Where fallback lists draw their networks: the game's seeded random unless a test scripts them.</summary>
    internal Random Draws
    {
        get => _draws ??= GameRandom.Of(Runtime).Draws;
        set => _draws = value;
    }
    private Random? _draws;

    internal AdDevice Device => AdDevice.Of(Runtime);

    protected override void Created()
    {
        var live = Live.Get(Runtime);
        if (live is { IsLive: false }) live = null;
        if (live is null)
        {
            Live.Set(Runtime, this);
            Runtime.Retain(Object);
            adAvailable.ResetStatuses(Runtime);
            _report = new AdsReport(this);
            Runtime.AddReportSection(_report);
        }
        else if (live != this)
        {
            // The mediator of an earlier scene stays, with its lists, adapters and rotation.
            Object.SetActive(false);
            Runtime.Remove(Object);
        }
        scenesArray = new List<AdScene>(SlotCount);
        for (int i = 0; i < SlotCount; i++) scenesArray.Add(new AdScene());
        sceneNumb = Enumerable.Repeat(0, RotationEntries).ToList();
        Sub_scene = Enumerable.Repeat(0, RotationEntries).ToList();
    }

    protected override void FirstFrame()
    {
        if (Live.Get(Runtime) == this) StartUp();
    }

    protected override void Removed()
    {
        if (Live.Get(Runtime) != this) return;
        Live.Set(Runtime, null);
        if (_report is not null) Runtime.RemoveReportSection(_report);
    }

    /// <summary>The start-up step: makes the adapters in their fixed order. No network is started here.</summary>
    internal void StartUp()
    {
        if (IsStartedUp) return;
        var device = Device;
        admobBanner = new AdmobBanner(this, device);
        admob = new AdmobInit(this, device);
        corvane = new CorvaneInit(this, device);
        applovin = new ApplovinInit(this, device);
        fb = new FacebookInit(this, device);
        admobrewarded = new AdmobrewardedInit(this, device);
        CBinit = new ChartboostInit(device);
        vungle_init = new Vungle_Ads(this, device);
        for (int i = 0; i < RotationEntries; i++) { sceneNumb[i] = -1; Sub_scene[i] = -1; }
        Log("Start");
    }

    private bool IsSlot(int slot) => slot >= 0 && slot < scenesArray.Count;

    // ---- interstitials ----

    /// <summary>The interstitial waterfall of slot <paramref name="S_no"/>, starting one past the previous request's position.</summary>
    public void ShowInterstitialAds(int S_no)
    {
        if (!IsStartedUp || !IsSlot(S_no)) return;
        SneAssign = true;
        int i = 0;
        try
        {
            while (scenesArray[S_no].interstialScene.interstitialAndVideoDetails is { } list && i < list.Count)
            {
                run = false;
                if (sceneNumb[S_no] == S_no && SneAssign)
                {
                    Sub_scene[S_no] += 1;
                    if (Sub_scene[S_no] >= list.Count) Sub_scene[S_no] = 0;
                    i = Sub_scene[S_no];
                    k = (int)list[i];
                    SneAssign = false;
                    Log("False");
                }
                else k = (int)list[i];
                sceneNumb[S_no] = S_no;
                Sub_scene[S_no] = i;
                run = ShowInterstitialOn(k);
                if (run) return;
                i++;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A network that fails ends this request; the rotation keeps what it last wrote.
            Runtime.Log.Warn($"The interstitial request for slot {S_no} stopped: {e.Message}");
        }
    }

    /// <summary>Asks network <paramref name="network"/> (a list entry) for an interstitial.</summary>
    protected virtual bool ShowInterstitialOn(int network)
    {
        switch ((MyInterstitialAdsMediation)network)
        {
            case MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL: return fb!.ShowInterstitial();
            case MyInterstitialAdsMediation.CORVANEADS: return corvane!.Show();
            case MyInterstitialAdsMediation.ADMOBINTERSTITIAL: Log("3"); return admob!.ShowAdmob();
            case MyInterstitialAdsMediation.APPLOVININTERSTITIAL: return applovin!.ShowInterstitial();
            case MyInterstitialAdsMediation.CHARTBOOST: return CBinit!.showintertstial();
            case MyInterstitialAdsMediation.VUNGLEINTERSTITIAL: Log("5"); return vungle_init!.ShowVungle_intrst();
            default: return admob!.ShowAdmob(); // "EMPTY" and unknown values are tried as AdMob
        }
    }

    /// <summary>Shows a Chartboost interstitial at its home-screen location at once, without asking whether one is loaded.</summary>
    public void charboost()
    {
        if (CBinit is null) return;
        CBinit.ShowAtHomeScreen();
    }

    // ---- rewarded videos ----

    /// <summary>The rewarded waterfall of slot <paramref name="i"/>: the first network with a video shows it.</summary>
    public virtual void ShowRewardedAds(int i)
    {
        if (!IsStartedUp || !IsSlot(i) || scenesArray[i].rewardedScene.RewardedVideoDetails is not { } list) return;
        try
        {
            for (int j = 0; j < list.Count; j++)
            {
                runRewarded = false;
                switch (list[j])
                {
                    case MyRewardedVideoAdsMediation.CORVANEADSREWARDEDVIDEO: runRewarded = corvane!.ShowRewardedAd(CorvaneInit.RewardedZone); break;
                    case MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO: runRewarded = admobrewarded!.ShowAdmob(); break;
                }
                if (runRewarded) return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Runtime.Log.Warn($"The rewarded request for slot {i} stopped: {e.Message}");
        }
    }

    /// <summary>
    /// Whether asking for slot <paramref name="slot"/>'s rewarded video now would show one: the ad layer is started and
    /// a network of the slot's list has a video loaded. Buttons that offer a video say so when it is false.
    /// </summary>
    public virtual bool CanShowRewarded(int slot)
    {
        if (!IsStartedUp || !IsSlot(slot) || scenesArray[slot].rewardedScene.RewardedVideoDetails is not { } list) return false;
        foreach (var network in list)
        {
            if (network == MyRewardedVideoAdsMediation.CORVANEADSREWARDEDVIDEO && adAvailable.CorvaneRewardLoaded == adAvailable.Loaded) return true;
            if (network == MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO && adAvailable.AdmobRewardLoaded == adAvailable.Loaded) return true;
        }
        return false;
    }

    /// <summary>Always false, whatever is loaded (callers ask the availability statuses instead).</summary>
    public bool IsRewardedVideoAvailable(int index) => false;

    /// <summary>Asks the rewarded networks whose last load failed to load again.</summary>
    public virtual void LoadRewarded()
    {
        if (!IsStartedUp) return;
        if (adAvailable.CorvaneRewardLoaded == adAvailable.Failed) corvane!.Loadreward();
        if (adAvailable.AdmobRewardLoaded == adAvailable.Failed) admobrewarded!.Loadreward();
    }

    /// <summary>Tells the subscribers that a rewarded video was watched to its end.</summary>
    public void onRewardedVideoAdCompleted()
    {
        // A mediator outside any game (a template an adapter holds) speaks for the current game.
        if ((Object.Runtime ?? GameRuntime.Current) is not { } game) return;
        if (Live.Get(game) is { } live && live != this) { live.onRewardedVideoAdCompleted(); return; }
        RewardsEarned++;
        RewardedCompleted.Get(game)?.Invoke();
    }

    // ---- banners and native ads ----

    /// <summary>Requests the AdMob banner: 0 the fixed-size one, 1 the full-width one along the top; other values nothing.</summary>
    public void ShowBannerAds(int i)
    {
        if (admobBanner is null) return;
        string id = Runtime.Preferences.GetString(PrefKeys.Id(2));
        if (i == 0)
        {
            Log(id);
            admobBanner.RequestBanner(id);
        }
        else if (i == 1) admobBanner.RequestBannerLoding(id);
    }

    public void DestroyBannerAds() => admobBanner?.DestroyBanner();

    /// <summary>Removes the cross-promotion pop-up (whatever goes wrong there), then the banners.</summary>
    public void NativeDestroy()
    {
        CrossPromotion.TryDestroyPopUp(Runtime);
        Live.Get(Runtime)?.DestroyBannerAds();
    }

    /// <summary>Native lists are kept but nothing shows a native ad.</summary>
    public void ShowNativeAds(int i) { }

    // ---- lists from the configuration ----

    public void InspectorInterstitialAdsInit(string[]? adsName, int index)
    {
        if (SlotFor(index, "interstitial") is { } slot) slot.interstialScene.interstitialAndVideoDetails = FromNames<MyInterstitialAdsMediation>(adsName);
    }

    public void InspectorRewardAdsInit(string[]? adsName, int index)
    {
        if (SlotFor(index, "rewarded") is { } slot) slot.rewardedScene.RewardedVideoDetails = FromNames<MyRewardedVideoAdsMediation>(adsName);
    }

    public void InspectorNativeAdsInit(string[]? adsName, int index)
    {
        if (SlotFor(index, "native") is { } slot) slot.nativeAdScene.NativeDetails = FromNames<MyNativeAdsMediation>(adsName);
    }

    private AdScene? SlotFor(int index, string kind)
    {
        if (IsSlot(index)) return scenesArray[index];
        Runtime.Log.Warn($"There is no ad slot {index} for a {kind} list (slots are 0 to {SlotCount - 1}); the list is ignored.");
        return null;
    }

    /// <summary>
    /// One entry per name, matched exactly (case and blanks count) against the network names from value 0 up; a name
    /// that matches none, "EMPTY" included, is value 0.
    /// </summary>
    internal static List<T> FromNames<T>(string[]? names) where T : struct, Enum
    {
        var list = new List<T>(names?.Length ?? 0);
        if (names is null) return list;
        var values = Enum.GetValues<T>();
        foreach (var name in names)
        {
            T found = default;
            foreach (var value in values)
            {
                if (Convert.ToInt32(value) < 0) continue;
                if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) { found = value; break; }
            }
            list.Add(found);
        }
        return list;
    }

    /// <summary>Fallback when the configuration could not be fetched: four networks drawn at random (0 to 4) per slot.</summary>
    public void InspectorInterstitialAdsInit_Withoutnet()
    {
        for (int slot = 0; slot < SlotCount; slot++)
        {
            var list = new List<MyInterstitialAdsMediation>(4);
            for (int n = 0; n < 4; n++)
            {
                var drawn = (MyInterstitialAdsMediation)Draws.Next(0, 5);
                list.Add(drawn);
                Log(drawn.ToString());
            }
            scenesArray[slot].interstialScene.interstitialAndVideoDetails = list;
        }
    }

    public void InspectorRewardAdsInit_Withoutnet() =>
        scenesArray[3].rewardedScene.RewardedVideoDetails =
            [MyRewardedVideoAdsMediation.CORVANEADSREWARDEDVIDEO, MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO, MyRewardedVideoAdsMediation.FACEBOOKREWARDED];

    public void InspectorNativeAdsInit_Withoutnet() =>
        scenesArray[3].nativeAdScene.NativeDetails = [MyNativeAdsMediation.FacebookNative, MyNativeAdsMediation.AdmobNative];

    // ---- identifiers and network start ----

    /// <summary>Takes the 15 identifiers of a downloaded configuration: caches all of them and starts every network whose identifier is set.</summary>
    public void AdsIdsInit(string[]? id)
    {
        if (id is null || id.Length < PrefKeys.IdCount)
        {
            Runtime.Log.Warn($"The ad configuration gave {id?.Length ?? 0} identifiers instead of {PrefKeys.IdCount}; nothing is cached or started.");
            return;
        }
        StartUp();
        foreach (int position in AdNetworkIDs.CopiedPositions) AdIdList.Set(position, id[position] ?? "");
        for (int n = 0; n < id.Length && n < PrefKeys.IdCount; n++) Runtime.Preferences.SetString(PrefKeys.Id(n), id[n] ?? "");

        var ids = AdIdList;
        if (ids.AdmobInterstitialAdUnitID != "") admob!.RequestInterstitial(ids.AdmobInterstitialAdUnitID);
        if (ids.AdmobRewardedVideoAdUnitID != "") admobrewarded!.initialize(ids.AdmobRewardedVideoAdUnitID);
        if (ids.CorvaneadsAppID != "") corvane!.initialize(ids.CorvaneadsAppID);
        if (ids.ApplovinID != "") applovin!.initialize(ids.ApplovinID);
        if (ids.ChartboostAppID != "") CBinit!.cbInit(ids.ChartboostAppID, ids.ChartboostAppSignature);
        if (ids.VungleID != "")
        {
            Log(ids.VunglePlacementId);
            vungle_init!.init(ids.VungleID, ids.VunglePlacementId);
        }
        if (ids.FacebookInterstitialUnitId != "") fb!.Init_Fb(ids.FacebookInterstitialUnitId);
    }

    /// <summary>After a failed download: reads the cached identifiers back and starts the networks the same way (Facebook before Chartboost and Vungle).</summary>
    public void AdsIdsInit_withoutNet()
    {
        StartUp();
        var prefs = Runtime.Preferences;
        foreach (int position in AdNetworkIDs.CopiedPositions) AdIdList.Set(position, prefs.GetString(PrefKeys.Id(position)));
        Log(admob!.ToString());

        var ids = AdIdList;
        if (ids.AdmobInterstitialAdUnitID != "") admob.RequestInterstitial(ids.AdmobInterstitialAdUnitID);
        if (ids.AdmobRewardedVideoAdUnitID != "") admobrewarded!.initialize(ids.AdmobRewardedVideoAdUnitID);
        if (ids.CorvaneadsAppID != "") corvane!.initialize(ids.CorvaneadsAppID);
        if (ids.ApplovinID != "") applovin!.initialize(ids.ApplovinID);
        if (ids.FacebookInterstitialUnitId != "") fb!.Init_Fb(ids.FacebookInterstitialUnitId);
        if (ids.ChartboostAppID != "") CBinit!.cbInit(ids.ChartboostAppID, ids.ChartboostAppSignature);
        if (ids.VungleID != "") vungle_init!.init(ids.VungleID, ids.VunglePlacementId);
    }
}
