/*
 * Plays rewarded videos in a simulated ads world and checks what reaches the game. A test builds a
 * world with World or directly from AdsWorld, usually configures its networks, runs host frames
 * until loads are answered, shows a video or asks for one, and runs more frames until the overlay
 * has gone. The completion event and the online flag on AdsSequence, like the two statuses on
 * adAvailable, are static and thus shared between worlds. CountingMediator replaces the real
 * mediator where only the number or the frame of the requests matters.
 */
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Sdks.AdMob;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>Rewarded videos end to end: statuses, the availability button, the reload timer, the reward and the suspended game.</summary>
public class RewardedTests
{
    /// <summary>
    /// Starts a world where AdMob and Corvane have separate fills: with 1 a load ends as Loaded,
    /// with 0 as Failed. It configures no network, so a test that needs one calls Configure on the
    /// result.
    /// </summary>
    private static AdsWorld World(AdViewer viewer = AdViewer.Watch, double admobFill = 1, double corvaneFill = 1, bool testAds = false)
    {
        var settings = AdsWorld.Fill(0.5f, (AdNetworkNames.AdMob, admobFill), (AdNetworkNames.Corvane, corvaneFill));
        settings.Viewer = viewer;
        return new AdsWorld(settings, testAds).Start();
    }

    private sealed class Counter
    {
        public int Count;
        /// <summary>
        /// A named method, not a lambda, so that a test can take the same handler off the static
        /// event again.
        /// </summary>
        public void Heard() => Count++;
    }

    [Theory]
    [InlineData(AdViewer.Watch, "CORVANEADSREWARDEDVIDEO", 1)]
    [InlineData(AdViewer.Skip, "CORVANEADSREWARDEDVIDEO", 0)]
    [InlineData(AdViewer.Watch, "ADMOBREWARDEDVIDEO", 1)]
    [InlineData(AdViewer.Skip, "ADMOBREWARDEDVIDEO", 0)]
    public void A_video_watched_to_its_end_raises_the_completion_once_and_a_skipped_one_never(AdViewer viewer, string network, int completions)
    {
        using var world = World(viewer).Configure(rewarded: [network, "FACEBOOKREWARDED"]);
        var heard = new Counter();
        AdsSequence.onRewardedVideoAdCompletedEvent += heard.Heard;
        world.RunSeconds(0.6f);

        world.Mediator.ShowRewardedAds(3);
        Assert.True(world.Mediator.runRewarded);
        // The limit of 1200 frames is 20 s at 60 frames a second, longer than a 15 s video, so a
        // watched one can reach its end before the wait gives up.
        Assert.True(world.Host.RunUntil(() => !world.Runtime.Overlays.AnyUp, 60 * 20));
        world.Host.RunFrames(2);

        Assert.Equal(completions, heard.Count);
        Assert.Equal(completions, world.Mediator.RewardsEarned);
        // One video was shown in the skipped cases too, so their 0 completions come from the skip
        // and not from a show that never happened.
        Assert.Equal(1, world.Device.RewardedShown);
        AdsSequence.onRewardedVideoAdCompletedEvent -= heard.Heard;
    }

    [Fact]
    public void The_game_clock_stands_still_behind_a_fifteen_second_video_while_the_video_counts_every_frame()
    {
        using var world = World().Configure(rewarded: ["CORVANEADSREWARDEDVIDEO"]);
        world.RunSeconds(1);
        // Game time is read before the show and again once the video is down; the difference is
        // what leaked through while the game was suspended.
        double before = world.Runtime.Clock.Time;
        world.Mediator.ShowRewardedAds(3);
        var video = world.Device.Showing!;
        Assert.Equal(15f, video.Duration);

        world.Host.RunFrames(60);
        Assert.Equal(1f, video.Elapsed, 3); // one frame time per host frame while suspended
        Assert.True(world.Host.RunUntil(() => !video.IsUp, 60 * 20));
        double after = world.Runtime.Clock.Time;

        // At most one game frame, 1/60 s, may pass around the 15 s video; the 1e-9 only absorbs
        // rounding.
        Assert.InRange(after - before, 0, 1 / 60.0 + 1e-9);
        Assert.True(video.Finished);
        world.Host.RunFrames(1);
        Assert.Equal(after + 1 / 60.0, world.Runtime.Clock.Time, 6); // the game goes on with a normal frame, no jump
    }

    [Fact]
    public void AdMob_started_twice_raises_one_completion_per_reward()
    {
        // Without the mend the second start subscribed the handlers again and one reward respawned twice.
        using var world = World().Configure(rewarded: ["ADMOBREWARDEDVIDEO"]);
        // The second start, on a world that is already configured. It must come before the load
        // and the show, so that handlers subscribed twice would be heard below.
        world.Mediator.AdsIdsInit(AdsWorld.Ids());
        var heard = new Counter();
        AdsSequence.onRewardedVideoAdCompletedEvent += heard.Heard;
        world.RunSeconds(0.6f);
        world.Mediator.ShowRewardedAds(3);
        world.Host.RunUntil(() => !world.Runtime.Overlays.AnyUp, 60 * 20);
        world.Host.RunFrames(2);
        Assert.Equal(1, heard.Count);
        // Looks at the opened handler as well: subscribed twice, it would write this line twice
        // for one video.
        Assert.Single(world.Lines, "HandlerewardedOpened event received");
        AdsSequence.onRewardedVideoAdCompletedEvent -= heard.Heard;
    }

    [Fact]
    public void AdMob_loads_the_next_video_when_one_opens()
    {
        using var world = World().Configure(rewarded: ["ADMOBREWARDEDVIDEO"]);
        world.RunSeconds(0.6f);
        var video = RewardBasedVideoAd.Instance(world.Device);
        // The count so far is the baseline, because configuring and the first 0.6 s have already
        // caused requests; only the one added by opening is checked.
        int loads = video.LoadsRequested;
        world.Mediator.ShowRewardedAds(3);
        world.Host.RunFrames(1);
        Assert.Equal(loads + 1, video.LoadsRequested);
        world.Host.RunUntil(() => !world.Runtime.Overlays.AnyUp, 60 * 20);
        world.Host.RunFrames(1);
        Assert.Contains("HandlerewardedClosed event received", world.Lines);
        // The status belongs to the next video: its load was asked for at opening and answered
        // while the first was still playing, so closing leaves the player with one ready.
        Assert.Equal(adAvailable.Loaded, adAvailable.AdmobRewardLoaded);
    }

    /// <summary>
    /// One Loaded status is enough to enable the button, whatever the other says. A load that is
    /// only "called" does not count as available, so Failed with called gives false.
    /// </summary>
    public static TheoryData<string, string, bool?> Statuses => new()
    {
        // Corvane, AdMob, the button afterwards from "interactable" (null: unchanged)
        { "Loaded", "Failed", true },
        { "Failed", "Loaded", true },
        { "Loaded", "called", true },
        { "Failed", "Failed", false },
        { "Failed", "called", false },
    };

    [Theory, MemberData(nameof(Statuses))]
    public void The_availability_button_follows_the_two_statuses(string corvane, string admob, bool? interactable)
    {
        using var world = World();
        var button = Ui.Button(world.Runtime.CreateObject("Canvas"), "Watch", Place.Sized(400, 100), "Watch video", null);
        button.Object.AddComponent<adAvailable>();
        // Both statuses are static, so they are set after the world has started and just before
        // the single frame in which the component reads them.
        adAvailable.CorvaneRewardLoaded = corvane;
        adAvailable.AdmobRewardLoaded = admob;
        world.Host.RunFrames(1);
        Assert.Equal(interactable, button.Interactable);
    }

    [Fact]
    public void The_reload_timer_asks_5_seconds_after_its_start_then_every_5_seconds_and_never_offline()
    {
        foreach (bool online in new[] { true, false })
        {
            using var world = new AdsWorld(mediator: scene =>
            {
                var obj = scene.Create("AdsSequence");
                // If 60 were honoured, no request could come within the 16 s run and the online
                // case would fail.
                obj.AddComponent<LoadRewarded>().interval = 60; // a value set with the scene has no effect
                return obj.AddComponent<CountingMediator>();
            }).Start();
            AdsSequence.Internet_Available = online;
            var m = (CountingMediator)world.Mediator;
            var asked = new List<long>();
            m.Asked = () => asked.Add(world.Runtime.Clock.Frame);
            world.RunSeconds(16);
            // First frame in frame 1 sets 5 s; 300 frames count it to 0 and the check is the frame after (5 s + a frame).
            Assert.Equal(online ? [301L, 602L, 903L] : [], asked);
        }
    }

    /// <summary>
    /// Overrides the two entry points that lead to the networks, so a reload or a show is only
    /// noted and no ad is loaded. Asked may be left null, and then a reload does nothing.
    /// </summary>
    private sealed class CountingMediator : AdsSequence
    {
        public Action? Asked;
        public int Requests;
        public override void LoadRewarded() => Asked?.Invoke();
        public override void ShowRewardedAds(int i) => Requests++;
    }

    [Fact]
    public void The_path_of_one_video_from_start_to_the_button()
    {
        using var world = World(corvaneFill: 1).Configure(rewarded: ["CORVANEADSREWARDEDVIDEO", "ADMOBREWARDEDVIDEO"]);
        world.Mediator.Object.AddComponent<LoadRewarded>();
        Assert.Equal((adAvailable.Failed, adAvailable.Failed), (adAvailable.CorvaneRewardLoaded, adAvailable.AdmobRewardLoaded));
        // After 1 s AdMob has loaded by itself, while Corvane is still Failed although its fill is
        // 1: its status changes only after the reload timer has asked.
        world.RunSeconds(1);
        Assert.Equal((adAvailable.Failed, adAvailable.Loaded), (adAvailable.CorvaneRewardLoaded, adAvailable.AdmobRewardLoaded));
        // Brings the total to 6 s, or 360 frames. The timer asks after about 301, which leaves
        // Corvane some 59 frames to answer.
        world.RunSeconds(5);
        Assert.Equal(adAvailable.Loaded, adAvailable.CorvaneRewardLoaded);
    }

    [Fact]
    public void Reloads_ask_only_the_networks_that_failed_and_an_unstarted_AdMob_stays_Failed()
    {
        using var world = World(admobFill: 0, corvaneFill: 0).Configure(ids: AdsWorld.Ids((1, "")));
        world.RunSeconds(1);
        world.Mediator.LoadRewarded();
        // Checked straight after the reload: a started AdMob would stand at Called here, as the
        // second world shows, so Failed means that no request went out.
        Assert.Equal((adAvailable.Failed, adAvailable.Failed), (adAvailable.CorvaneRewardLoaded, adAvailable.AdmobRewardLoaded));

        using var started = World(admobFill: 0).Configure();
        started.RunSeconds(1);
        started.Mediator.LoadRewarded();
        // A reload sets Called at once, and the answer comes later. With a fill of 0 the status is
        // back at Failed a second on, ready to be asked again by the next reload.
        Assert.Equal(adAvailable.Called, adAvailable.AdmobRewardLoaded);
        started.RunSeconds(1);
        Assert.Equal(adAvailable.Failed, adAvailable.AdmobRewardLoaded);
    }

    [Fact]
    public void In_test_ads_mode_every_reload_sends_a_request_even_with_a_video_loaded()
    {
        using var world = World(testAds: true).Configure();
        world.RunSeconds(1);
        var video = RewardBasedVideoAd.Instance(world.Device);
        int loads = video.LoadsRequested;
        // Guards the premise: without a loaded video the two requests below would prove nothing
        // about test mode.
        Assert.True(video.IsLoaded());
        world.Mediator.admobrewarded!.Loadreward();
        world.Mediator.admobrewarded.Loadreward();
        Assert.Equal(loads + 2, video.LoadsRequested);
        Assert.Equal(2, world.Lines.Count(l => l == "Admob Rewarded Test_Ads"));
    }

    [Fact]
    public void One_click_of_a_rewarded_button_is_one_request_however_often_it_was_shown()
    {
        using var world = new AdsWorld(mediator: scene => scene.Create("AdsSequence").AddComponent<CountingMediator>()).Start();
        var button = Ui.Button(world.Runtime.CreateObject("Canvas"), "Watch", Place.Sized(400, 100), "Watch video", null);
        button.Object.AddComponent<Rewarded_ad>().argu = 3;
        // Four rounds of hiding and showing. A component that added its click handler on each
        // enable without removing it would turn the one click into several requests.
        for (int i = 0; i < 4; i++) { button.Object.SetActive(false); button.Object.SetActive(true); }

        button.Click();
        Assert.Equal(1, ((CountingMediator)world.Mediator).Requests);
        button.Object.SetActive(false);
        // A hidden button refuses the click, which Click reports as false.
        Assert.False(button.Click());
    }

    [Fact]
    public async Task A_notice_raised_on_another_thread_reaches_the_game_on_its_own_thread()
    {
        using var world = World();
        int? ranOn = null;
        await Task.Run(() =>
        {
            world.Device.Notify(() => ranOn = Environment.CurrentManagedThreadId);
        });
        // The notice is only queued by the other thread; it has to wait for a host frame.
        Assert.Null(ranOn);
        // Read after the await, since the test may resume on a different thread; the game thread
        // is whichever one runs the frame below.
        int gameThread = Environment.CurrentManagedThreadId;
        world.Host.RunFrames(1);
        Assert.Equal(gameThread, ranOn);
    }
}
