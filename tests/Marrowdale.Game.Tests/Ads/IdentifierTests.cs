/*
 * Follows the fifteen ad identifiers from the configuration into the preferences, the mediator's
 * AdIdList and the network SDKs. Identifiers go by position: AdsIdsInit takes a downloaded array
 * and caches it, while AdsIdsInit_withoutNet starts from what is already cached. The tests call
 * one of the two on a started world, the first mostly through Configure, and then read the
 * device's SDK objects to see which networks were started and with which identifiers. Test-ads
 * mode is compared with normal mode on the same calls.
 */
using Marrowdale.Game.Ads;
using Marrowdale.Game.Progress;
using Marrowdale.Sdks.AdMob;
using Marrowdale.Sdks.AppLovin;
using Marrowdale.Sdks.Chartboost;
using Marrowdale.Sdks.CorvaneAds;
using Marrowdale.Sdks.Vungle;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>The identifier cache, the two start orders, the empty-identifier guards and test-ads mode.</summary>
public class IdentifierTests
{
    [Fact]
    public void A_download_caches_all_fifteen_identifiers_and_copies_twelve()
    {
        using var world = new AdsWorld(AdsWorld.Fill()).Start().Configure();
        var prefs = world.Runtime.Preferences;
        for (int n = 0; n < 15; n++) Assert.Equal($"id-{n}", prefs.GetString($"ID_{n}"));
        var ids = world.Mediator.AdIdList;
        Assert.Equal(("id-0", "id-1", "id-2", "id-3", "id-4", "id-5", "id-6", "id-7"),
            (ids.AdmobInterstitialAdUnitID, ids.AdmobRewardedVideoAdUnitID, ids.AdmobBannerAdUnitID, ids.AdmobNativeAdUnitID, ids.ApplovinID, ids.CorvaneadsAppID, ids.StartappApplicationId, ids.FacebookInterstitialUnitId));
        Assert.Equal(("id-11", "id-12", "id-13", "id-14"), (ids.ChartboostAppID, ids.ChartboostAppSignature, ids.VungleID, ids.VunglePlacementId));
        // Positions 8, 9 and 10 are cached but not copied, which leaves 15 - 3 = 12 identifiers in
        // the list.
        Assert.Equal(("", "", ""), (ids.FacebookRewardedUnitId, ids.FacebookNativeId, ids.FacebookBannerId));
    }

    [Fact]
    public void The_two_paths_start_the_networks_in_their_own_orders_and_only_the_download_logs_the_Vungle_placement()
    {
        using var online = new AdsWorld(AdsWorld.Fill()).Start().Configure();
        // Audience Network comes last after a download; from the cache it comes before Chartboost
        // and Vungle.
        Assert.Equal(["admob", "corvane", "applovin", "chartboost", "vungle", "audience"], online.Device.Started);
        // The mediator writes the placement before the start, and the adapter's load writes it again.
        Assert.Equal(2, online.Lines.Count(l => l == "id-14"));

        using var offline = new AdsWorld(AdsWorld.Fill()).Start();
        // Fills the cache by hand in place of an earlier download. The values differ from "id-n",
        // so they can only have come from here.
        for (int n = 0; n < 15; n++) offline.Runtime.Preferences.SetString(PrefKeys.Id(n), $"cached-{n}");
        offline.Mediator.AdsIdsInit_withoutNet();
        Assert.Equal(["admob", "corvane", "applovin", "audience", "chartboost", "vungle"], offline.Device.Started);
        Assert.Contains("AdsSequence (AdmobInit)", offline.Lines);
        // Only the adapter's load writes the placement on this path, so it appears once and not
        // twice.
        Assert.Equal(1, offline.Lines.Count(l => l == "cached-14"));
        Assert.Equal("cached-13", offline.Mediator.AdIdList.VungleID);
        Assert.Equal("", offline.Mediator.AdIdList.FacebookRewardedUnitId);
    }

    [Fact]
    public void A_device_that_never_downloaded_starts_nothing_offline()
    {
        // The data folder is new and Configure is not called, so all cached identifiers are empty.
        using var world = new AdsWorld(AdsWorld.Fill()).Start();
        world.Mediator.AdsIdsInit_withoutNet();
        // Asking the unstarted networks of a list (Audience Network's miss makes a new object) starts none of them.
        world.Mediator.scenesArray[0].interstialScene.interstitialAndVideoDetails = [MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL, MyInterstitialAdsMediation.CHARTBOOST];
        world.Mediator.ShowInterstitialAds(0);
        world.RunSeconds(1);
        Assert.Empty(world.Device.Started);
        Assert.Null(world.Mediator.admob!.interstitial);
        Assert.Contains("warning: Audience Network: the interstitial placement is empty; nothing will load for it.", world.Lines);
        Assert.Equal(1, Chartboost.Of(world.Device).CacheRequests); // asked, refused by the unstarted SDK, unheard (no handlers yet)
    }

    /// <summary>
    /// 14 is one short of the full list, and 0 is an empty one. The length is checked before
    /// anything is stored, so not even the first identifier is cached.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(0)]
    public void A_list_shorter_than_fifteen_caches_and_starts_nothing(int count)
    {
        using var world = new AdsWorld(AdsWorld.Fill()).Start();
        world.Mediator.AdsIdsInit(AdsWorld.Ids().Take(count).ToArray());
        Assert.False(world.Runtime.Preferences.HasKey("ID_0"));
        Assert.Empty(world.Device.Started);
        Assert.Contains(world.Lines, l => l.StartsWith("warning: The ad configuration gave", StringComparison.Ordinal));
    }

    /// <summary>
    /// Positions 12 and 14, the Chartboost signature and the Vungle placement, are not listed,
    /// because an empty value there does not keep the network from starting.
    /// </summary>
    public static TheoryData<int, string> Guards => new()
    {
        // the empty position, the network that is then not started (every other one is)
        { 0, "admob interstitial" },
        { 1, "admob rewarded" },
        { 5, "corvane" },
        { 4, "applovin" },
        { 11, "chartboost" },
        { 13, "vungle" },
        { 7, "audience" },
    };

    /// <summary>
    /// AdMob's interstitial and rewarded parts have separate identifiers but a single "admob" entry
    /// in Device.Started, so they are told apart by whether their ad object was made. The others
    /// are read from their own SDK or adapter objects.
    /// </summary>
    private static Dictionary<string, bool> WhatStarted(AdsWorld w)
    {
        var m = w.Mediator;
        return new()
        {
            ["admob interstitial"] = m.admob!.interstitial is not null,
            ["admob rewarded"] = m.admobrewarded!.rewarded is not null,
            ["corvane"] = Advertisement.Of(w.Device).isInitialized,
            ["applovin"] = AppLovin.Of(w.Device).IsInitialized,
            ["chartboost"] = Chartboost.Of(w.Device).IsStarted,
            ["vungle"] = Vungle.Of(w.Device).AppId is not null,
            ["audience"] = m.fb!.interstitialAd is not null,
        };
    }

    [Theory, MemberData(nameof(Guards))]
    public void A_network_with_an_empty_identifier_is_not_started_and_its_cache_key_is_empty(int position, string network)
    {
        using var world = new AdsWorld(AdsWorld.Fill()).Start().Configure(ids: AdsWorld.Ids((position, "")));
        // One comparison checks both directions: the network with the empty identifier must be
        // unstarted and all the others started. With position 5 empty, "corvane" must be false and
        // the remaining six true.
        foreach (var (name, started) in WhatStarted(world)) Assert.True(started == (name != network), $"{name} started: {started}");
        Assert.Equal("", world.Runtime.Preferences.GetString($"ID_{position}"));
        // GetString also gives an empty string for a missing key, so HasKey is needed to show that
        // the empty value was really stored.
        Assert.True(world.Runtime.Preferences.HasKey($"ID_{position}"));
    }

    [Fact]
    public void The_signature_and_the_Vungle_placement_go_through_unchanged_even_when_empty()
    {
        // Both are emptied at once, since each belongs to a different network.
        using var world = new AdsWorld(AdsWorld.Fill()).Start().Configure(ids: AdsWorld.Ids((12, ""), (14, "")));
        Assert.True(Chartboost.Of(world.Device).IsStarted);
        Assert.Equal("", Chartboost.Of(world.Device).AppSignature);
        Assert.Equal("", world.Mediator.vungle_init!.placementID);
        Assert.Contains("warning: Chartboost: the app signature is empty; the session is started without it.", world.Lines);
    }

    /// <summary>
    /// A null line means there is no log line to check for that row. Rows with the same value twice
    /// are those test-ads mode leaves alone. AdMob's rewarded video is listed twice because its
    /// first request keeps the configured identifier and only a reload switches to the test one.
    /// </summary>
    public static TheoryData<string, string, string, string?> TestAdsTable => new()
    {
        // network, what it uses in test-ads mode, what it uses otherwise, the line test-ads mode writes
        { "admob interstitial", "test-admob/interstitial", "id-0", "Admob interstial Test_Ads" },
        { "admob rewarded, first request", "id-1", "id-1", null },
        { "admob rewarded, reload", "test-admob/rewarded", "id-1", "Admob Rewarded Test_Ads" },
        { "admob banner", "test-admob/banner", "id-2", "Admob banner Test_Ads" },
        { "admob top banner", "id-2", "id-2", null },
        { "corvane", "test", "live", "Corvane Test_Ads" },
        { "audience", "VID_HD_16_9_46S_APP_INSTALL#YOUR_PLACEMENT_ID", "id-7", null },
        { "vungle", "000000000000000000000001 DEFAULT-0000001 no consent", "id-13 id-14 Accepted 1.0.0", "vungle Test_Ads" },
        { "applovin", "id-4", "id-4", null },
        { "chartboost", "id-11 id-12", "id-11 id-12", null },
    };

    [Theory, MemberData(nameof(TestAdsTable))]
    public void Test_ads_mode_replaces_identifiers_as_the_table_says(string network, string inTestMode, string otherwise, string? line)
    {
        // Each row runs in both modes, each with a world of its own, so the log line is shown to
        // be present in one and absent in the other.
        foreach (bool testAds in new[] { true, false })
        {
            using var world = new AdsWorld(AdsWorld.Fill(), testAds: testAds).Start().Configure();
            var m = world.Mediator;
            var video = RewardBasedVideoAd.Instance(world.Device);
            string used;
            switch (network)
            {
                case "admob interstitial": used = m.admob!.interstitial!.AdUnitId; break;
                case "admob rewarded, first request": used = video.AdUnitId!; break;
                case "admob rewarded, reload":
                    // Marks the first load as failed by hand. The 0.1 s that follow are shorter
                    // than the 0.5 s fill delay, so the real answer cannot overwrite this.
                    adAvailable.AdmobRewardLoaded = adAvailable.Failed;
                    world.RunSeconds(0.1f); // the first load is still in flight, so a reload is sent in both modes
                    m.admobrewarded!.Loadreward();
                    used = video.AdUnitId!;
                    break;
                case "admob banner": m.ShowBannerAds(0); used = m.admobBanner!.bannerView!.AdUnitId; break;
                case "admob top banner": m.ShowBannerAds(1); used = m.admobBanner!.bannerViewloading!.AdUnitId; break;
                case "corvane": used = Advertisement.Of(world.Device).TestMode ? "test" : "live"; break;
                case "audience": used = m.fb!.Unit_id!; break;
                case "vungle":
                    var sdk = Vungle.Of(world.Device);
                    // Puts application, placement and consent into one text, so that one row
                    // covers all three. Normal mode gives "id-13 id-14 Accepted 1.0.0", and test
                    // mode ends in "no consent" because no status was set.
                    used = $"{sdk.AppId} {m.vungle_init!.placementID} {(sdk.ConsentStatus is { } c ? $"{c} {sdk.ConsentMessageVersion}" : "no consent")}";
                    break;
                case "applovin": used = AppLovin.Of(world.Device).SdkKey!; break;
                default: used = $"{Chartboost.Of(world.Device).AppId} {Chartboost.Of(world.Device).AppSignature}"; break;
            }
            Assert.Equal(testAds ? inTestMode : otherwise, used);
            if (line is not null) Assert.Equal(testAds, world.Logged(line));
            Assert.Equal(testAds, MediatorSetup.TestAdsWanted(world.Runtime));
        }
    }

    [Fact]
    public void In_test_ads_mode_an_empty_Vungle_identifier_still_keeps_Vungle_unstarted()
    {
        // The configured identifier is what decides whether Vungle starts. Test mode would replace
        // it with a non-empty one, but that must not get round the check.
        using var world = new AdsWorld(AdsWorld.Fill(), testAds: true).Start().Configure(ids: AdsWorld.Ids((13, "")));
        Assert.DoesNotContain("vungle", world.Device.Started);
        Assert.DoesNotContain("vungle Test_Ads", world.Lines);
    }

    [Fact]
    public void The_test_ads_setting_turns_test_ads_mode_on_for_every_run()
    {
        using var world = new AdsWorld();
        // Set before the first scene is entered, because the mediator has taken its mode by the
        // end of its first frame. The session's own testAds option stays false, so the setting
        // alone turns the mode on.
        Marrowdale.Game.Frontend.GameSettings.Of(world.Runtime).TestAds = true;
        world.Start();
        Assert.True(world.Mediator.Test_Ads);
    }
}
