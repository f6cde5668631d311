/*
 * Drives banners and interstitials through a headless AdsWorld and checks the views, the log lines
 * and the device's counts. The banner tests take an inactive object from WithBannerSpot, switch it
 * on and off, and read the two view fields of the mediator's admobBanner. The interstitial tests
 * take an inactive panel from WithTrigger and pulse it with Flash. Networks answer 0.5 s after a
 * request, so the tests run 0.6 s before they look at a loaded ad. Whoever calls either helper
 * must dispose the returned world, because disposal also checks the log for unexpected errors.
 */
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Progress;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>The banner components, the cross-promotion hand-over and the interstitial moments with their pacing.</summary>
public class BannerAndTriggerTests
{
    /// <summary>
    /// Counts each call before it throws, so a failing pop-up still records that it was asked.
    /// </summary>
    private sealed class PopUp(bool failing = false) : ICrossPromotionPopUp
    {
        public int Shown, Removed;
        public void showPopUp() { Shown++; if (failing) throw new InvalidOperationException("no promotion to show"); }
        public void destroyPopUp() { Removed++; if (failing) throw new InvalidOperationException("no pop-up"); }
    }

    /// <summary>
    /// The object is switched off before the component is added, so nothing is asked for until the
    /// test activates it. StandIn is set on the type and not on the world, so it is assigned even
    /// when popUp is null, which replaces whatever an earlier test put there.
    /// </summary>
    private static (AdsWorld, SceneObject) WithBannerSpot(int banerArgue, ICrossPromotionPopUp? popUp = null)
    {
        var world = new AdsWorld(AdsWorld.Fill()).Start().Configure();
        CrossPromotion.StandIn = popUp;
        var spot = world.Runtime.CreateObject("BannerSpot");
        spot.SetActive(false);
        spot.AddComponent<ShowNativeBanner>().BanerArgue = banerArgue;
        return (world, spot);
    }

    /// <summary>
    /// Kind 0 fills bannerView, kind 1 fills bannerViewloading, and kind 2 asks for no banner while
    /// the pop-up still comes and goes. Both shapes use the identifier at position 2.
    /// </summary>
    [Theory]
    [InlineData(0, 90f, 750f, 750f, 150f)]
    [InlineData(1, 0f, 0f, 1920f, 96f)]
    [InlineData(2, 0f, 0f, 0f, 0f)]
    public void A_banner_spot_shows_the_pop_up_and_its_banner_while_active_and_removes_both_after(int kind, float x, float y, float w, float h)
    {
        var popUp = new PopUp();
        var (world, spot) = WithBannerSpot(kind, popUp);
        // A tuple cannot be deconstructed into a using declaration, so this second name is what
        // gets the world disposed.
        using var _ = world;
        spot.SetActive(true);
        world.RunSeconds(0.6f);
        var banner = world.Mediator.admobBanner!;
        var view = kind == 0 ? banner.bannerView : kind == 1 ? banner.bannerViewloading : null;
        Assert.Equal(1, popUp.Shown);
        if (kind == 2) Assert.True(banner.bannerView is null && banner.bannerViewloading is null);
        else
        {
            Assert.True(view!.IsShown);
            Assert.Equal(new UiRect(x, y, w, h), view.Rect);
            Assert.Equal("id-2", view.AdUnitId);
        }

        spot.SetActive(false);
        Assert.Equal(1, popUp.Removed);
        // The line is written for kind 2 as well, where there was no view to destroy.
        Assert.Contains("destroyed", world.Lines);
        Assert.True(view is null || (view.IsDestroyed && !view.IsShown));
    }

    [Fact]
    public void A_failing_pop_up_never_stops_the_banner()
    {
        // This pop-up throws from both of its methods, so the banner must load although showPopUp
        // failed.
        var (world, spot) = WithBannerSpot(0, new PopUp(failing: true));
        using var _ = world;
        spot.SetActive(true);
        world.RunSeconds(0.6f);
        Assert.True(world.Mediator.admobBanner!.bannerView!.IsShown);
        world.Mediator.NativeDestroy();
        Assert.Null(world.Mediator.admobBanner.bannerView);
    }

    [Fact]
    public void The_remove_button_takes_banner_and_pop_up_away_and_the_spot_later_finds_nothing_left()
    {
        var popUp = new PopUp();
        var (world, spot) = WithBannerSpot(0, popUp);
        using var _ = world;
        spot.SetActive(true);
        world.RunSeconds(0.6f);
        // Kept in a local because the mediator's field is null once the banner has been removed.
        var view = world.Mediator.admobBanner!.bannerView!;
        var remove = Ui.Button(world.Runtime.CreateObject("Canvas"), "Remove", Place.Sized(300, 100), "Remove", null);
        remove.Object.AddComponent<DestroyNativeBanner>();

        remove.Click();
        Assert.True(view.IsDestroyed);
        Assert.Equal(1, popUp.Removed);
        Assert.Equal(2, world.Lines.Count(l => l == "destroyed")); // its own removal, then NativeDestroy's
        // Switching the spot off runs its removal again with no banner left. That must only add a
        // third line.
        spot.SetActive(false);
        Assert.Equal(3, world.Lines.Count(l => l == "destroyed"));
        Assert.Null(world.Mediator.admobBanner.bannerView);
    }

    [Fact]
    public void Removing_banners_when_none_was_asked_for_only_writes_destroyed()
    {
        using var world = new AdsWorld().Start();
        // Marked after start-up, so that the lines of starting do not count.
        int mark = world.Mark;
        world.Mediator.DestroyBannerAds();
        Assert.Equal(["destroyed"], world.LinesSince(mark));
    }

    [Fact]
    public void An_empty_cached_banner_identifier_is_refused_with_a_clear_line()
    {
        // Configure is left out, so the fresh data folder has no cached identifier to give. The
        // view object is still made, but it never gets to be shown.
        using var world = new AdsWorld(AdsWorld.Fill()).Start();
        world.Mediator.ShowBannerAds(0);
        world.RunSeconds(0.6f);
        Assert.Contains("warning: AdMob: the banner ad unit identifier is empty; nothing will load for it.", world.Lines);
        Assert.False(world.Mediator.admobBanner!.bannerView!.IsShown);
    }

    /// <summary>
    /// Gives the slot a list with one network and runs 0.6 s so that its first ad is loaded before
    /// the trigger is tried. The panel is inactive while the trigger's fields are set, since
    /// activating it is what makes the request.
    /// </summary>
    private static (AdsWorld, SceneObject) WithTrigger(int slot, bool onlyAfterARun = false, AdViewer viewer = AdViewer.Watch)
    {
        var settings = AdsWorld.Fill();
        settings.Viewer = viewer;
        var world = new AdsWorld(settings).Start().Configure(interstitial: ["CORVANEADS"], slot: slot);
        world.RunSeconds(0.6f);
        var panel = world.Runtime.CreateObject("Panel");
        panel.SetActive(false);
        var trigger = panel.AddComponent<ShowInterstitialAd>();
        trigger.Slot = slot;
        trigger.OnlyAfterARun = onlyAfterARun;
        return (world, panel);
    }

    /// <summary>
    /// One activation is one interstitial moment. The wait ends when no overlay is up, or after 600
    /// frames (10 s), and the panel is then switched off so that the next call activates it afresh.
    /// </summary>
    private static void Flash(AdsWorld world, SceneObject panel)
    {
        panel.SetActive(true);
        world.Host.RunUntil(() => !world.Runtime.Overlays.AnyUp, 60 * 10);
        panel.SetActive(false);
    }

    [Fact]
    public void At_most_one_interstitial_per_90_seconds_of_play()
    {
        var (world, panel) = WithTrigger(1);
        using var _ = world;
        Flash(world, panel);
        Assert.Equal(1, world.Device.InterstitialsShown);
        // 80 s falls inside the pause, so the second flash shows nothing. The further 10 s bring
        // the wait to 90 s and the third flash shows an ad.
        world.RunSeconds(80);
        Flash(world, panel);
        Assert.Equal(1, world.Device.InterstitialsShown);
        world.RunSeconds(10);
        Flash(world, panel);
        Assert.Equal(2, world.Device.InterstitialsShown);
    }

    [Fact]
    public void The_main_menus_interstitial_waits_for_a_run()
    {
        var (world, panel) = WithTrigger(0, onlyAfterARun: true);
        using var _ = world;
        Flash(world, panel);
        Assert.Equal(0, world.Device.InterstitialsShown);
        // The refused flash did not start the 90 s pause: with RunSeen set, the very next flash
        // shows an ad.
        AdPacing.Of(world.Runtime).RunSeen = true;
        Flash(world, panel);
        Assert.Equal(1, world.Device.InterstitialsShown);
    }

    [Fact]
    public void With_ads_off_nothing_loads_and_no_moment_shows_an_ad()
    {
        var (world, panel) = WithTrigger(2, viewer: AdViewer.Off);
        using var _ = world;
        // Three ways in are tried: a rewarded request, the trigger, and an interstitial request
        // made directly on the mediator, which does not pass through the trigger.
        world.Mediator.ShowRewardedAds(3);
        Flash(world, panel);
        world.Mediator.ShowInterstitialAds(2);
        Assert.Equal(0, world.Device.InterstitialsShown + world.Device.RewardedShown);
        Assert.Contains("Ads are off: the desktop ad networks serve nothing.", world.Lines);
    }

    [Fact]
    public void A_second_request_of_the_same_shape_replaces_the_first_banner()
    {
        using var world = new AdsWorld(AdsWorld.Fill()).Start().Configure();
        world.Mediator.ShowBannerAds(0);
        world.RunSeconds(0.6f);
        // Held here because the second request puts another view into the same field.
        var first = world.Mediator.admobBanner!.bannerView!;
        world.Mediator.ShowBannerAds(0);
        world.RunSeconds(0.6f);
        Assert.True(first.IsDestroyed && !first.IsShown);
        Assert.True(world.Mediator.admobBanner.bannerView!.IsShown);
    }
}
