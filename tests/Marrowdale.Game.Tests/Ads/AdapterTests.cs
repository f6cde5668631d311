/*
 * Runs each ad network's adapter against simulated desktop networks and checks what it answers,
 * when it loads again and which lines it logs. World scripts which networks have ads, Configure
 * starts the mediator with its ids and lists, and the tests then call an adapter directly or go
 * through the mediator's waterfall. Loads finish only as simulated time passes, so tests run 0.6 s
 * to get past the 0.5 s load, and often one more frame for an event to arrive. Lines collects the
 * log, and a mark taken before a step limits a check to what that step wrote.
 */
using Marrowdale.Game.Ads;
using Marrowdale.Sdks.AppLovin;
using Marrowdale.Sdks.Chartboost;
using Marrowdale.Sdks.Desktop;
using Marrowdale.Sdks.Vungle;
using static Marrowdale.Game.Ads.MyInterstitialAdsMediation;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>Each network's show, miss and reload through scripted fill, with its exact log lines.</summary>
public class AdapterTests
{
    /// <summary>Loads take 0.5 s; the networks named fill, the others never do.</summary>
    private static AdsWorld World(bool testAds = false, params string[] filling)
    {
        var settings = new AdSettings();
        // Every known network gets an entry, fill 1 if named and 0 if not, so none is left on its
        // default. World() with no names therefore makes every load end without an ad.
        foreach (var name in AdNetworkNames.All) settings.Set(name, new NetworkFill(filling.Contains(name) ? 1 : 0, 0.5f));
        return new AdsWorld(settings, testAds).Start();
    }

    /// <summary>
    /// The limit of 1800 turns an ad that never closes into a failed test instead of an endless
    /// run.
    /// </summary>
    private static void WatchToTheEnd(AdsWorld world) => Assert.True(world.Host.RunUntil(() => !world.Runtime.Overlays.AnyUp, 60 * 30));

    [Fact]
    public void AdMob_misses_while_loading_shows_once_loaded_and_reloads_after_the_close()
    {
        using var world = World(false, AdNetworkNames.AdMob).Configure(ids: AdsWorld.Ids());
        var admob = world.Mediator.admob!;
        Assert.False(admob.ShowAdmob());          // still loading: another load of the same object
        // One load from the start and one from the miss, both on the same interstitial object.
        Assert.Equal(2, admob.interstitial!.LoadsRequested);
        world.RunSeconds(0.6f);
        Assert.Contains("HandleInterstitialLoaded event received", world.Lines);
        Assert.Equal("id-0", admob.interstitial.AdUnitId);
        Assert.Equal("9B30FF", admob.interstitial.LastRequest!.Extras["color_bg"]);
        Assert.False(admob.interstitial.LastRequest.TagForChildDirectedTreatment);

        Assert.True(admob.ShowAdmob());
        // The opened event is not there as soon as the show call returns; it arrives with the next
        // frame. The closed event below needs a frame for the same reason.
        world.Host.RunFrames(1);
        Assert.Contains("HandleInterstitialOpened event received", world.Lines);
        WatchToTheEnd(world);
        world.Host.RunFrames(1);
        Assert.Contains("HandleInterstitialClosed event received", world.Lines);
        // The start, the miss and the close have each asked for one load.
        Assert.Equal(3, admob.interstitial.LoadsRequested);
        Assert.Equal(1, world.Device.InterstitialsShown);
    }

    [Fact]
    public void A_failed_AdMob_load_logs_the_networks_message()
    {
        // No network is named, so both the interstitial and the rewarded load come back with No
        // fill.
        using var world = World().Configure();
        world.RunSeconds(0.6f);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill", world.Lines);
        Assert.Contains("HandlerewardedFailedToLoad event received with message: No fill", world.Lines);
        // The rewarded failure also has to be kept as state, not just logged.
        Assert.Equal(adAvailable.Failed, adAvailable.AdmobRewardLoaded);
    }

    [Fact]
    public void An_AdMob_that_was_never_started_answers_false_and_the_waterfalls_go_on_to_the_next_network()
    {
        // Without the mend the missing AdMob object ended both requests before Corvane Ads was asked.
        using var world = World(false, AdNetworkNames.Corvane)
            .Configure(interstitial: ["ADMOBINTERSTITIAL", "CORVANEADS"], rewarded: ["ADMOBREWARDEDVIDEO", "CORVANEADSREWARDEDVIDEO"], ids: AdsWorld.Ids((0, ""), (1, "")));
        world.RunSeconds(0.6f);
        world.Mediator.ShowInterstitialAds(0);
        Assert.True(world.Mediator.run);
        Assert.Equal("corvane", world.Device.Showing!.Network);
        // The interstitial has to close first, or Showing would still hold it when the rewarded
        // request is checked.
        WatchToTheEnd(world);

        world.Mediator.ShowRewardedAds(3);
        Assert.True(world.Mediator.runRewarded);
        Assert.Equal(FullScreenAdKind.Rewarded, world.Device.Showing!.Kind);
        Assert.DoesNotContain(world.Lines, l => l.Contains("stopped", StringComparison.Ordinal));
    }

    public static TheoryData<int, string?> AdMobLines => new()
    {
        // list entry, the line the waterfall writes before asking AdMob or Vungle
        { (int)ADMOBINTERSTITIAL, "3" },
        { (int)VUNGLEINTERSTITIAL, "5" },
        { (int)EMPTY, null },  // tried as AdMob, without "3"
        { 9, null },
    };

    [Theory, MemberData(nameof(AdMobLines))]
    public void The_waterfall_writes_3_before_AdMob_and_5_before_Vungle_and_tries_other_values_as_AdMob(int entry, string? line)
    {
        using var world = World(false, AdNetworkNames.AdMob).Configure();
        world.RunSeconds(0.6f);
        world.Mediator.scenesArray[0].interstialScene.interstitialAndVideoDetails = [(MyInterstitialAdsMediation)entry];
        // Taken right before the request, so lines from start-up cannot count as the waterfall's.
        int mark = world.Mark;
        world.Mediator.ShowInterstitialAds(0);
        var lines = world.LinesSince(mark);
        if (line is null) Assert.DoesNotContain(lines, l => l is "3" or "5");
        else Assert.Equal(line, lines[0]);
        // Only AdMob has ads here, so it must be showing for every entry except Vungle's. If
        // nothing shows, the comparison is simply false.
        Assert.Equal(entry != (int)VUNGLEINTERSTITIAL, world.Device.Showing?.Network == "admob");
    }

    [Fact]
    public void Audience_Network_before_its_first_load_replaces_its_object_on_every_miss()
    {
        using var world = World().Configure();
        var fb = world.Mediator.fb!;
        var first = fb.interstitialAd;
        Assert.False(fb.ShowInterstitial());
        // A miss disposes the unloaded object and puts a new one in its place, so a reference held
        // from before is no longer usable.
        Assert.True(first!.IsDisposed);
        Assert.NotSame(first, fb.interstitialAd);
        Assert.Equal("id-7", fb.Unit_id);
        // Long enough for the replacement's own load to finish, which also ends without an ad.
        world.RunSeconds(0.6f);
        Assert.Contains("No fill", world.Lines);
    }

    [Fact]
    public void Audience_Network_answers_true_only_while_it_holds_a_loaded_ad()
    {
        // Without the mend isLoaded stayed true after the first load, so the second request answered true with
        // nothing shown and the waterfall stopped on it.
        using var world = World(false, AdNetworkNames.AudienceNetwork).Configure();
        var fb = world.Mediator.fb!;
        world.RunSeconds(0.6f);
        int mark = world.Mark;
        Assert.True(fb.ShowInterstitial());
        world.Host.RunFrames(1);
        // Lines that start with audience: are filtered out, leaving the two the adapter is checked
        // for, in this order.
        Assert.Equal(["2", "show"], world.LinesSince(mark).Where(l => !l.StartsWith("audience:", StringComparison.Ordinal)));
        // The flag drops as soon as the ad is on screen, because the adapter then holds a
        // replacement that has not loaded yet.
        Assert.False(fb.isLoaded);
        WatchToTheEnd(world);
        world.RunSeconds(0.6f);
        Assert.True(fb.isLoaded); // the object made at the impression has loaded
        Assert.Equal(1, world.Device.InterstitialsShown);
    }

    [Fact]
    public void Audience_Network_misses_while_the_replacement_is_loading_and_the_waterfall_goes_on()
    {
        var settings = AdsWorld.Fill();
        // A slow 8 s load keeps the replacement unfinished for longer than the first ad is on
        // screen. With a short delay it could be ready by the second request, and the waterfall
        // would not need to go on.
        settings.Set(AdNetworkNames.AudienceNetwork, new NetworkFill(1, 8));
        using var world = new AdsWorld(settings).Start().Configure(interstitial: ["FACEBOOKINTERSTITIAL", "CORVANEADS"]);
        // Just past the 8 s load, so the first ad is ready to show.
        world.RunSeconds(8.1f);
        world.Mediator.fb!.ShowInterstitial();
        WatchToTheEnd(world);
        world.Mediator.scenesArray[0].interstialScene.interstitialAndVideoDetails = [FACEBOOKINTERSTITIAL, CORVANEADS];
        // The list and this scene's counter are set by hand, so the request starts from a known
        // state.
        world.Mediator.sceneNumb[0] = -1;
        world.Mediator.ShowInterstitialAds(0);
        Assert.Equal("corvane", world.Device.Showing?.Network);
    }

    [Fact]
    public void Chartboost_caches_nothing_at_start_so_the_first_show_misses_and_asks_for_the_first_cache()
    {
        using var world = World(false, AdNetworkNames.Chartboost).Configure();
        var cb = world.Mediator.CBinit!;
        var sdk = Chartboost.Of(world.Device);
        Assert.Equal(0, sdk.CacheRequests);
        Assert.False(cb.showintertstial());
        // The miss itself made the first cache request; before it there were none.
        Assert.Equal(1, sdk.CacheRequests);
        world.RunSeconds(0.6f);
        Assert.True(cb.showintertstial());
        WatchToTheEnd(world);
        world.Host.RunFrames(1);
        Assert.Contains("didCloseInterstitial: Home Screen", world.Lines);
        // One request came from the miss and one more has been made by the time the ad has closed.
        Assert.Equal(2, sdk.CacheRequests);
    }

    [Fact]
    public void A_failed_Chartboost_cache_logs_the_error_and_the_location()
    {
        using var world = World().Configure();
        // Nothing is cached at the start, so this missed show is what begins the load that fails.
        world.Mediator.CBinit!.showintertstial();
        world.RunSeconds(0.6f);
        Assert.Contains("didFailToLoadInterstitial: NoAdFound at location Home Screen", world.Lines);
    }

    [Fact]
    public void An_AppLovin_miss_answers_false_and_requests_no_preload()
    {
        using var world = World().Configure();
        world.RunSeconds(0.6f);
        Assert.False(world.Mediator.applovin!.ShowInterstitial());
        // The single request dates from the start; a miss that preloaded again would make it 2.
        Assert.Equal(1, AppLovin.Of(world.Device).PreloadRequests);
        Assert.Equal("AdsSequence", AppLovin.Of(world.Device).ListenerName);
    }

    [Fact]
    public void Vungle_plays_a_fallback_placement_when_the_main_one_has_no_ad()
    {
        using var world = World(false, AdNetworkNames.Vungle).Configure(ids: AdsWorld.Ids((14, "")));
        var vungle = world.Mediator.vungle_init!;
        // Gives only the second placement an ad, so a successful show has to come from the
        // fallback.
        Vungle.Of(world.Device).PreloadForTesting(vungle.placementID2);
        world.RunSeconds(0.6f);
        Assert.True(vungle.ShowVungle_intrst());
        Assert.Contains("SDK initialized", world.Lines);
        Assert.True(vungle.adInited);
        // Marked before the ad ends, so the blank line counted below belongs to the reload after
        // the finish and not to start-up.
        int mark = world.Mark;
        WatchToTheEnd(world);
        world.Host.RunFrames(1);
        Assert.Equal("DEFAULT2-0000002", Vungle.Of(world.Device).LoadRequests[^1]); // the finished placement is loaded again
        Assert.Equal(1, world.LinesSince(mark).Count(l => l == ""));                   // loadVungle writes the main placement
        Assert.Contains("warning: Vungle: the placement is empty; nothing will load for it.", world.Lines);
    }

    [Fact]
    public void Vungle_started_twice_handles_each_notice_once()
    {
        // Without the mend the second start added a second set of handlers: one finish reloaded twice.
        using var world = World(false, AdNetworkNames.Vungle).Configure();
        // Configure has already started the networks once, so this is the second start.
        world.Mediator.AdsIdsInit(AdsWorld.Ids());
        world.RunSeconds(0.6f);
        Assert.Equal(2, world.Lines.Count(l => l == "SDK initialized")); // one notice per start, each handled once
        var sdk = Vungle.Of(world.Device);
        Assert.True(world.Mediator.vungle_init!.ShowVungle_intrst());
        // Counted after the show has begun, so the difference holds only the reload caused by the
        // finish.
        int loads = sdk.LoadRequests.Count;
        WatchToTheEnd(world);
        world.Host.RunFrames(1);
        Assert.Equal(loads + 1, sdk.LoadRequests.Count);
    }

    [Fact]
    public void Corvane_Ads_loads_by_itself_and_shows_its_default_placement()
    {
        using var world = World(false, AdNetworkNames.Corvane).Configure();
        // Too early for an ad, as the 0.5 s load is still running. The later show succeeds
        // although the test never asks for a load.
        Assert.False(world.Mediator.corvane!.Show());
        world.RunSeconds(0.6f);
        Assert.True(world.Mediator.corvane.Show());
        Assert.Equal(FullScreenAdKind.Interstitial, world.Device.Showing!.Kind);
    }

    [Fact]
    public void The_mediators_Chartboost_call_shows_at_once_without_asking_and_reports_a_miss_through_the_SDK()
    {
        using var world = World(false, AdNetworkNames.Chartboost).Configure();
        world.Mediator.charboost();                 // nothing cached yet: the SDK says so
        // The call gives no answer of its own; the miss comes back as an SDK event, which needs a
        // frame to arrive.
        world.Host.RunFrames(1);
        Assert.Contains("didFailToLoadInterstitial: NoAdFound at location Home Screen", world.Lines);
        // With an ad cached and its load finished, the same call now puts it on screen.
        world.Mediator.CBinit!.cacheInterstitial();
        world.RunSeconds(0.6f);
        world.Mediator.charboost();
        Assert.Equal("chartboost", world.Device.Showing?.Network);
    }
}
