/*
 * Checks what the mediator holds after the configuration reader has finished, once with a good
 * document and once with a server error. Settled builds a world that has both the reader and the
 * mediator, starts it and runs frames until the request and the picture downloads are over. Each
 * test then compares the slot lists, the cached identifiers and the started networks with what
 * that outcome should leave.
 */
using Marrowdale.Game.Ads;
using Marrowdale.Game.Remote;
using Marrowdale.Game.Tests.Remote;
using static Marrowdale.Game.Tests.Remote.ConfigDocuments;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>The mediator fed by the real configuration reader from the configuration server on a loopback port.</summary>
public sealed class ConfiguredMediatorTests(TestConfigServer server) : IClassFixture<TestConfigServer>
{
    [Fact]
    public void A_downloaded_configuration_fills_the_slots_caches_the_identifiers_and_starts_the_networks()
    {
        using var world = Settled(server.Document("ads-good.xml", Document(FullRecord())));
        Assert.Equal(6, world.Device.Started.Count);

        var slots = world.Mediator.scenesArray;
        Assert.Equal([MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.CHARTBOOST], slots[0].interstialScene.interstitialAndVideoDetails);
        Assert.Equal([MyInterstitialAdsMediation.CHARTBOOST], slots[4].interstialScene.interstitialAndVideoDetails);
        Assert.Equal([MyRewardedVideoAdsMediation.CORVANEADSREWARDEDVIDEO, MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO], slots[3].rewardedScene.RewardedVideoDetails);
        Assert.Equal([MyNativeAdsMediation.AdmobNative, MyNativeAdsMediation.FacebookNative], slots[3].nativeAdScene.NativeDetails);
        Assert.True(AdsSequence.Internet_Available);
        // The keys ID_0 to ID_14 must hold the record's identifiers in the record's order, because
        // the cache is read back by position.
        Assert.Equal(Ids(FullRecord()), Enumerable.Range(0, 15).Select(n => world.Runtime.Preferences.GetString($"ID_{n}")));
    }

    [Fact]
    public void A_failed_download_installs_the_fallback_lists_and_starts_nothing_on_a_fresh_device()
    {
        using var world = Settled(server.Url("/status/500"));
        Assert.NotNull(world.Mediator.scenesArray[3].rewardedScene.RewardedVideoDetails);
        // The fallback gives each slot four interstitial entries.
        Assert.All(world.Mediator.scenesArray, s => Assert.Equal(4, s.interstialScene.interstitialAndVideoDetails!.Count));
        Assert.Contains("Error", world.Lines);
        Assert.Contains("AdsSequence (AdmobInit)", world.Lines);
        // The fallback path starts networks from cached identifiers, and this new data folder has
        // none.
        Assert.Empty(world.Device.Started);
    }

    /// <summary>A game whose mediator came with the reader, run until the request and the picture downloads are over.</summary>
    private static AdsWorld Settled(string url)
    {
        // Passing an address is what adds the configuration reader to the world's long-lived
        // objects, ahead of the mediator.
        var world = new AdsWorld(AdsWorld.Fill(), configUrl: url);
        // The request finishes in real time: give its thread room rather than spinning frames.
        world.Start();
        var remote = world.Runtime.FindFirst<RemoteSetup>()!;
        // The limit is 600 frames. Both flags must clear, since picture downloads may still be
        // running when the request itself is over.
        Assert.True(world.Host.RunUntil(() => !remote.Reader.IsWaiting && !remote.Promo.IsDownloading, 60 * 10), "the request did not finish");
        world.Host.RunFrames(1);
        return world;
    }
}
