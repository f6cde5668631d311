/*
 * Checks the mediator's own logic: which networks an interstitial request tries, how names from a
 * configuration become slot lists, and how one mediator survives scene changes. The rotation tests
 * use ScriptedMediator, which replaces the network call with a scripted answer and records each
 * attempt, so no ad network takes part. Sub_scene holds, per slot, the last list position tried; a
 * request starts one after it, goes back to 0 past the end, and walks on until a network shows or
 * the list ends. The remaining tests use the mediator that AdsWorld makes through the session.
 */
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Progress;
using static Marrowdale.Game.Ads.MyInterstitialAdsMediation;

namespace Marrowdale.Game.Tests.Ads;

/// <summary>The slot table, the interstitial rotation, the list fillers and the mediator's life across scenes.</summary>
public class MediatorTests
{
    /// <summary>A mediator whose networks answer from a script: each request takes the next row's answers, by network.</summary>
    private sealed class ScriptedMediator : AdsSequence
    {
        /// <summary>
        /// One row per request, holding the networks in the order they were tried.
        /// </summary>
        public readonly List<List<int>> Tried = new();
        /// <summary>
        /// Takes the request number, counted from 1, and the network. By default nothing shows.
        /// </summary>
        public Func<int, int, bool> Answer = (_, _) => false;

        /// <summary>
        /// The row must be added before the mediator is called, since ShowInterstitialOn writes
        /// into the last one. Tests therefore go through this method and not ShowInterstitialAds
        /// directly.
        /// </summary>
        public void Request(int slot)
        {
            Tried.Add(new List<int>());
            ShowInterstitialAds(slot);
        }

        protected override bool ShowInterstitialOn(int network)
        {
            Tried[^1].Add(network);
            // Tried already has this request's row, so its count is the request number. Answering
            // true ends the walk.
            return Answer(Tried.Count, network);
        }
    }

    /// <summary>
    /// The slot list is set after Start, because start-up leaves the slots without lists. Called
    /// with no networks, it gives slot 0 an empty list and not null.
    /// </summary>
    private static (AdsWorld World, ScriptedMediator Mediator) Scripted(params MyInterstitialAdsMediation[] slot0)
    {
        var world = new AdsWorld(mediator: scene =>
        {
            var m = scene.Create("AdsSequence").AddComponent<ScriptedMediator>();
            return m;
        }).Start();
        var mediator = (ScriptedMediator)world.Mediator;
        mediator.scenesArray[0].interstialScene.interstitialAndVideoDetails = slot0.ToList();
        return (world, mediator);
    }

    /// <summary>
    /// With positions 0 AdMob, 1 Facebook and 2 Corvane, request 1 starts at 0 and shows at 1.
    /// Request 2 starts at 2, fails and ends there, without going back to 0. Request 3 wraps to 0
    /// and fails through to 2. Request 4 starts at 0 again and shows at once, and request 5 goes on
    /// from 1.
    /// </summary>
    public static TheoryData<int, string, string, int> WorkedExample => new()
    {
        // request, networks that show in it, networks tried (in order), Sub_scene[0] after
        { 1, "FACEBOOKINTERSTITIAL", "ADMOBINTERSTITIAL FACEBOOKINTERSTITIAL", 1 },
        { 2, "", "CORVANEADS", 2 },
        { 3, "", "ADMOBINTERSTITIAL FACEBOOKINTERSTITIAL CORVANEADS", 2 },
        { 4, "ADMOBINTERSTITIAL", "ADMOBINTERSTITIAL", 0 },
        { 5, "FACEBOOKINTERSTITIAL", "FACEBOOKINTERSTITIAL", 1 },
    };

    [Theory, MemberData(nameof(WorkedExample))]
    public void The_rotation_walks_the_worked_example_row_by_row(int request, string shows, string tried, int subSceneAfter)
    {
        // Every row replays the requests before it with their own answers, so a row checks the state it starts from.
        var rows = WorkedExample.Select(r => ((int)r[0], ((string)r[1]).Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToDictionary(r => r.Item1, r => r.Item2);
        var (world, mediator) = Scripted(ADMOBINTERSTITIAL, FACEBOOKINTERSTITIAL, CORVANEADS);
        using var _ = world;
        // Looks up the row of the request being replayed, not of the row under test, so the
        // earlier requests leave the rotation where the example says.
        mediator.Answer = (req, network) => rows[req].Contains(((MyInterstitialAdsMediation)network).ToString());

        for (int r = 1; r <= request; r++) mediator.Request(0);

        Assert.Equal(tried, string.Join(' ', mediator.Tried[^1].Select(n => ((MyInterstitialAdsMediation)n).ToString())));
        Assert.Equal(subSceneAfter, mediator.Sub_scene[0]);
        Assert.Equal(0, mediator.sceneNumb[0]);
        // run tells whether the latest request showed an ad, so it must drop back to false after
        // rows 2 and 3.
        Assert.Equal(shows != "", mediator.run);
    }

    /// <summary>
    /// The expected text holds enum values: 1 is Corvane, 2 AdMob, 3 AppLovin and 4 Chartboost. In
    /// the second case request 1 fails through to position 2, so request 2 starts at 0 and walks
    /// the same three again.
    /// </summary>
    public static TheoryData<string, MyInterstitialAdsMediation[], int, string> Edges => new()
    {
        // case, list, requests (nothing shows), networks tried by the last request
        { "one entry, every time", [CHARTBOOST], 3, "4" },
        { "all fail: the next request starts at 0 again", [ADMOBINTERSTITIAL, CORVANEADS, APPLOVININTERSTITIAL], 2, "2 1 3" },
        { "the first request walks the whole list", [ADMOBINTERSTITIAL, CORVANEADS, APPLOVININTERSTITIAL], 1, "2 1 3" },
        { "a repeated network is tried again", [CORVANEADS, CORVANEADS], 1, "1 1" },
    };

    [Theory, MemberData(nameof(Edges))]
    public void Edge_cases_of_the_rotation(string @case, MyInterstitialAdsMediation[] list, int requests, string lastTried)
    {
        var (world, mediator) = Scripted(list);
        using var _ = world;
        for (int r = 0; r < requests; r++) mediator.Request(0);
        // Assert.True is used so that a failure prints the case's name.
        Assert.True(lastTried == string.Join(' ', mediator.Tried[^1]), @case);
    }

    [Fact]
    public void A_request_that_starts_at_the_last_position_and_fails_tries_nothing_else()
    {
        var (world, mediator) = Scripted(ADMOBINTERSTITIAL, CORVANEADS, APPLOVININTERSTITIAL);
        using var _ = world;
        // Request 1: AdMob fails, Corvane shows (position 1). Request 2 starts at 2 and fails there.
        mediator.Answer = (req, network) => req == 1 && network == (int)CORVANEADS;
        mediator.Request(0);
        mediator.Request(0);
        // The walk does not wrap within a request: positions 0 and 1 are left for the next one.
        Assert.Equal([(int)APPLOVININTERSTITIAL], mediator.Tried[1]);
    }

    /// <summary>
    /// Slots run from 0 to 4, so 5 and -1 lie just outside on either side.
    /// </summary>
    [Theory]
    [InlineData(0, true)]   // an empty list
    [InlineData(0, false)]  // no list yet
    [InlineData(5, true)]   // no such slot
    [InlineData(-1, true)]
    public void A_request_with_nothing_to_walk_does_nothing_and_keeps_the_rotation(int slot, bool emptyList)
    {
        var (world, mediator) = Scripted();
        using var _ = world;
        if (!emptyList) mediator.scenesArray[0].interstialScene.interstitialAndVideoDetails = null;
        mediator.Request(slot);
        // Request added the row itself; it must stay empty because no network was tried.
        Assert.Empty(mediator.Tried[0]);
        // -1 is the value from start-up. If a refused request moved it, the next real one would
        // not begin at position 0.
        Assert.All(mediator.sceneNumb, v => Assert.Equal(-1, v));
        Assert.All(mediator.Sub_scene, v => Assert.Equal(-1, v));
    }

    /// <summary>
    /// The third row changes the case, adds a space before, after or inside the name, or leaves it
    /// empty. None of these is trimmed or corrected, so each becomes 0, FACEBOOKINTERSTITIAL, and
    /// the list keeps its length.
    /// </summary>
    public static TheoryData<string[], int[]> InterstitialNames => new()
    {
        { ["ADMOBINTERSTITIAL", "CORVANEADS", "CHARTBOOST"], [2, 1, 4] },
        { ["VUNGLEINTERSTITIAL", "APPLOVININTERSTITIAL", "FACEBOOKINTERSTITIAL"], [5, 3, 0] },
        { ["EMPTY", "admobinterstitial", " CORVANEADS", "CORVANEADS ", "CORVANE ADS", ""], [0, 0, 0, 0, 0, 0] },
        { [], [] },
    };

    [Theory, MemberData(nameof(InterstitialNames))]
    public void Interstitial_names_are_matched_exactly_and_anything_else_is_Facebook(string[] names, int[] values)
    {
        using var world = new AdsWorld().Start();
        world.Mediator.InspectorInterstitialAdsInit(names, 2);
        Assert.Equal(values, world.Mediator.scenesArray[2].interstialScene.interstitialAndVideoDetails!.Select(v => (int)v));
    }

    /// <summary>
    /// An unknown name becomes 0 here too, but 0 is CORVANEADSREWARDEDVIDEO in the rewarded list
    /// and FacebookNative in the native one. "AdmobNative" is therefore 1 as native and 0 as
    /// rewarded.
    /// </summary>
    public static TheoryData<string[], int[], int[]> RewardedAndNativeNames => new()
    {
        // names, as rewarded, as native
        { ["ADMOBREWARDEDVIDEO", "FACEBOOKREWARDED", "CORVANEADSREWARDEDVIDEO"], [1, 2, 0], [0, 0, 0] },
        { ["AdmobNative", "FacebookNative", "EMPTY"], [0, 0, 0], [1, 0, 0] },
        { ["admobNative", "ADMOBREWARDEDVIDEO "], [0, 0], [0, 0] },
        { [], [], [] },
    };

    [Theory, MemberData(nameof(RewardedAndNativeNames))]
    public void Rewarded_and_native_names_are_matched_the_same_way(string[] names, int[] rewarded, int[] native)
    {
        using var world = new AdsWorld().Start();
        // The same names go to both fillers, which shows that each matches only its own set.
        world.Mediator.InspectorRewardAdsInit(names, 3);
        world.Mediator.InspectorNativeAdsInit(names, 3);
        Assert.Equal(rewarded, world.Mediator.scenesArray[3].rewardedScene.RewardedVideoDetails!.Select(v => (int)v));
        Assert.Equal(native, world.Mediator.scenesArray[3].nativeAdScene.NativeDetails!.Select(v => (int)v));
    }

    [Fact]
    public void A_filler_replaces_the_earlier_list_and_a_slot_outside_the_table_is_refused_with_a_line()
    {
        using var world = new AdsWorld().Start();
        world.Mediator.InspectorInterstitialAdsInit(["CHARTBOOST", "CHARTBOOST"], 1);
        // The second call leaves one entry and not three: a filler replaces the list and does not
        // append to it.
        world.Mediator.InspectorInterstitialAdsInit(["APPLOVININTERSTITIAL"], 1);
        // Refusing slot 7 must only write a warning; an exception here would fail the test.
        world.Mediator.InspectorRewardAdsInit(["ADMOBREWARDEDVIDEO"], 7);

        Assert.Equal([APPLOVININTERSTITIAL], world.Mediator.scenesArray[1].interstialScene.interstitialAndVideoDetails);
        Assert.Contains(world.Lines, l => l.StartsWith("warning: There is no ad slot 7", StringComparison.Ordinal));
    }

    [Fact]
    public void Fallback_lists_draw_four_networks_per_slot_never_Vungle_and_log_each_draw()
    {
        using var world = new AdsWorld().Start();
        // A fixed seed makes the draws repeatable. The checks below do not depend on which
        // networks come out.
        world.Mediator.Draws = new Random(3);
        int mark = world.Mark;
        world.Mediator.InspectorInterstitialAdsInit_Withoutnet();
        world.Mediator.InspectorRewardAdsInit_Withoutnet();
        world.Mediator.InspectorNativeAdsInit_Withoutnet();

        var drawn = world.Mediator.scenesArray.SelectMany(s => s.interstialScene.interstitialAndVideoDetails!).ToList();
        Assert.All(world.Mediator.scenesArray, s => Assert.Equal(4, s.interstialScene.interstitialAndVideoDetails!.Count));
        // 0 to 4 leaves out 5, which is VUNGLEINTERSTITIAL.
        Assert.All(drawn, v => Assert.InRange((int)v, 0, 4));
        // Five slots with four draws each give 20 lines, in slot order. As the comparison covers
        // all lines since the mark, it also shows that the rewarded and native fillers write none.
        Assert.Equal(drawn.Select(v => v.ToString()), world.LinesSince(mark));
        // The rewarded and native fallbacks are fixed lists, not draws, and go into slot 3. Slot 0
        // gets no rewarded list.
        Assert.Equal([MyRewardedVideoAdsMediation.CORVANEADSREWARDEDVIDEO, MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO, MyRewardedVideoAdsMediation.FACEBOOKREWARDED],
            world.Mediator.scenesArray[3].rewardedScene.RewardedVideoDetails);
        Assert.Equal([MyNativeAdsMediation.FacebookNative, MyNativeAdsMediation.AdmobNative], world.Mediator.scenesArray[3].nativeAdScene.NativeDetails);
        Assert.Null(world.Mediator.scenesArray[0].rewardedScene.RewardedVideoDetails);
    }

    [Fact]
    public void Start_up_makes_the_adapters_resets_the_rotation_and_logs_Start_once()
    {
        using var world = new AdsWorld().Start();
        var m = world.Mediator;
        Assert.NotNull(m.admobBanner); Assert.NotNull(m.admob); Assert.NotNull(m.corvane); Assert.NotNull(m.applovin);
        Assert.NotNull(m.fb); Assert.NotNull(m.admobrewarded); Assert.NotNull(m.CBinit); Assert.NotNull(m.vungle_init);
        // Both arrays have ten entries although there are five slots. -1 makes the first request
        // of a slot start at position 0.
        Assert.Equal(Enumerable.Repeat(-1, 10), m.sceneNumb);
        Assert.Equal(Enumerable.Repeat(-1, 10), m.Sub_scene);
        Assert.Single(world.Lines, "Start");
        Assert.All(m.scenesArray, s => { Assert.Null(s.interstialScene.interstitialAndVideoDetails); Assert.Null(s.bannerScene); });
        // Making the adapters starts no network; that waits for identifiers.
        Assert.Empty(world.Device.Started);
    }

    [Fact]
    public void The_driving_scene_builds_no_second_mediator_when_one_is_live_and_keeps_its_lists_and_rotation()
    {
        using var world = new AdsWorld(AdsWorld.Fill()).Start();
        var first = world.Mediator;
        world.Configure(interstitial: ["CORVANEADS"]);
        // Moves slot 0's rotation from -1 to 0, so that a reset by a later scene would show.
        first.ShowInterstitialAds(0);

        world.Runtime.Scenes.Load(AdsWorld.Driving);
        world.Host.RunFrames(2);
        world.Runtime.Scenes.Load(AdsWorld.Menu);
        world.Host.RunFrames(2);

        Assert.Same(first, world.Mediator);
        Assert.True(first.IsLive);
        // Three scenes were built: the first gave the mediator, and the two later builds gave null
        // because it was still live.
        Assert.Equal([first, null, null], world.BuiltMediators);
        Assert.Equal([CORVANEADS], first.scenesArray[0].interstialScene.interstitialAndVideoDetails);
        Assert.Equal(0, first.Sub_scene[0]);
        // A second start-up would write the line again and clear the lists.
        Assert.Single(world.Lines, "Start");
    }

    [Fact]
    public void A_game_started_in_the_driving_scene_has_its_own_mediator()
    {
        // Whichever scene comes first must supply the mediator, so the driving scene cannot count
        // on the menu having run.
        using var world = new AdsWorld().Start(AdsWorld.Driving);
        Assert.NotNull(world.BuiltMediators[0]);
        Assert.Same(world.BuiltMediators[0], AdsSequence.instance);
    }

    [Fact]
    public void A_second_mediator_made_while_one_is_live_removes_itself_before_it_acts()
    {
        // This builder adds a mediator in every scene without looking for a live one, so the
        // component itself has to notice the first.
        using var world = new AdsWorld(mediator: scene => scene.Create("AdsSequence").AddComponent<AdsSequence>()).Start();
        var first = world.Mediator;
        world.Runtime.Scenes.Load(AdsWorld.Driving);
        world.Host.RunFrames(2);

        var second = world.BuiltMediators[1]!;
        Assert.Same(first, AdsSequence.instance);
        Assert.False(second.IsLive);
        // It must be gone before its start-up step, which would otherwise reset the rotation and
        // write "Start" a second time.
        Assert.False(second.IsStartedUp);
        Assert.Single(world.Lines, "Start");
    }

    /// <summary>
    /// The subscriptions are a, b, a, so the first completion gives "a", "b", "a". Removing a
    /// handler takes away the last match, which leaves a, b for the second completion. Had the
    /// first match gone, the last two calls would be "b", "a".
    /// </summary>
    [Fact]
    public void The_completion_event_runs_each_subscription_once_in_order_and_unsubscribes_by_target_and_method()
    {
        using var world = new AdsWorld().Start();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        AdsSequence.onRewardedVideoAdCompletedEvent += a.Heard;
        AdsSequence.onRewardedVideoAdCompletedEvent += b.Heard;
        AdsSequence.onRewardedVideoAdCompletedEvent += a.Heard;
        world.Mediator.onRewardedVideoAdCompleted();
        AdsSequence.onRewardedVideoAdCompletedEvent -= new Action(a.Heard); // a new handler for the same object and method
        world.Mediator.onRewardedVideoAdCompleted();

        Assert.Equal(["a", "b", "a", "a", "b"], calls);
        // Counts completions and not listener calls: two completions made five calls.
        Assert.Equal(2, world.Mediator.RewardsEarned);
    }

    private sealed class Listener(string name, List<string> calls)
    {
        public void Heard() => calls.Add(name);
    }

    [Fact]
    public void Operations_that_do_nothing_or_answer_false()
    {
        // A delay of 0 lets the rewarded video finish loading within the second that follows.
        using var world = new AdsWorld(AdsWorld.Fill(0)).Start().Configure(rewarded: ["ADMOBREWARDEDVIDEO"]);
        world.RunSeconds(1);
        int mark = world.Mark;
        world.Mediator.ShowNativeAds(0);
        // 2 and -1 are neither of the two banner shapes, so no view is made and no line written.
        world.Mediator.ShowBannerAds(2);
        world.Mediator.ShowBannerAds(-1);
        world.Mediator.onRewardedVideoAdCompleted(); // no subscriber

        Assert.Equal(adAvailable.Loaded, adAvailable.AdmobRewardLoaded);
        // The answer is false even though slot 3 lists AdMob and AdMob's video is loaded, so it
        // says nothing about the load state.
        Assert.False(world.Mediator.IsRewardedVideoAvailable(3));
        Assert.Null(world.Mediator.admobBanner!.bannerView);
        Assert.Null(world.Mediator.admobBanner.bannerViewloading);
        Assert.Empty(world.LinesSince(mark));
    }

    [Fact]
    public void The_report_names_the_slot_lists_the_started_networks_and_the_counts()
    {
        // "EMPTY" is not a known name and is stored as Facebook, which is why the report lists
        // FACEBOOKINTERSTITIAL second. Configure puts the rewarded list into slot 3, so slot 0
        // reports null there.
        using var world = new AdsWorld(AdsWorld.Fill()).Start().Configure(interstitial: ["CHARTBOOST", "EMPTY"], rewarded: ["CORVANEADSREWARDEDVIDEO"]);
        var report = System.Text.Json.JsonDocument.Parse(Engine.Hosting.RunReport.Build(world.Runtime, 0)).RootElement.GetProperty("ads");

        Assert.Equal(5, report.GetProperty("slots").GetArrayLength());
        Assert.Equal("CHARTBOOST FACEBOOKINTERSTITIAL", string.Join(' ', report.GetProperty("slots")[0].GetProperty("interstitial").EnumerateArray().Select(e => e.GetString())));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, report.GetProperty("slots")[0].GetProperty("rewarded").ValueKind);
        Assert.Equal("CORVANEADSREWARDEDVIDEO", report.GetProperty("slots")[3].GetProperty("rewarded")[0].GetString());
        // The report keeps the order in which the networks were started, here that of a download.
        Assert.Equal("admob corvane applovin chartboost vungle audience", string.Join(' ', report.GetProperty("started").EnumerateArray().Select(e => e.GetString())));
        Assert.True(report.GetProperty("internetAvailable").GetBoolean());
        Assert.Equal("Failed", report.GetProperty("corvaneRewardLoaded").GetString());
        Assert.Equal(0, report.GetProperty("rewardsEarned").GetInt32());
        Assert.Equal(0, report.GetProperty("interstitialsShown").GetInt32());
        Assert.Equal(0, report.GetProperty("rewardedShown").GetInt32());
    }
}
