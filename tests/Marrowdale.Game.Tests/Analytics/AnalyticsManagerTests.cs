/*
 * Follows analytics records from SubmitAnalyticsEvent to what the service recorded. A test starts
 * an AnalyticsWorld, submits records through the static method, settles the dependency check with
 * Answer, AnswerWithFault or BecomeReady, and compares Recorded and the log lines in order. Until
 * the manager is ready, records wait in its backlog; once it is, the login goes first and the
 * backlog leaves at the end of a frame. Other tests cover which manager serves the submissions
 * when a scene has none, has one, or brings a second.
 */
using Marrowdale.Engine.Scenes;
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;
using TarnwickLibrary.Utilities;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>The analytics manager: readiness, the login, the backlog and its order, screen changes, its log lines.</summary>
public class AnalyticsManagerTests
{
    private const string LevelEnd = """{"event":"level_end","parameters":{"level_name":"1","success":1}}""";
    /// <summary>
    /// The parameters come out as character, then level, although the constructor takes the level
    /// first.
    /// </summary>
    private const string LevelUp = """{"event":"level_up","parameters":{"character":"Hatchback","level":2}}""";
    private const string AppOpen = """{"event":"app_open"}""";

    [Fact]
    public void Records_submitted_while_waiting_leave_after_the_login_in_submission_order_at_the_first_end_of_frame_that_sees_readiness()
    {
        using var world = new AnalyticsWorld().Start();
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelEnd("1", 1));
        // A screen change sits between two ordinary events to show that both kinds share one
        // queue; a separate path for screens would change the order below.
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new MenuChangeOrSceneEvent("Strip", "Menu"));
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelUp(2, "Hatchback"));
        world.Host.RunFrames(30);

        Assert.Empty(world.Recorded()); // the check has not answered: nothing is sent
        Assert.Equal(3, world.Manager.BackLogCount);

        world.BecomeReady();

        Assert.Equal([Line.Login, LevelEnd, Line.Screen("Strip", "Menu"), LevelUp], world.Recorded());
        Assert.Equal(0, world.Manager.BackLogCount);
    }

    [Fact]
    public void A_record_submitted_between_readiness_and_the_end_of_that_frame_is_sent_at_once_ahead_of_the_backlog()
    {
        using var world = new AnalyticsWorld().Start();
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelEnd("1", 1));

        // The answer has to be given before the Post below: work for the main thread runs in the
        // order it was posted, so the manager is ready when the posted code runs.
        world.Answer(DependencyStatus.Available);
        // Runs on the main thread right after the manager has become ready, before that frame's end.
        world.Runtime.MainThread.Post(() =>
        {
            Assert.True(world.Manager.firebaseInitialized);
            FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());
            // The login has already gone out, but LevelEnd is still in the backlog, which leaves
            // only at the end of the frame.
            Assert.Equal([Line.Login, AppOpen], world.Recorded());
        });
        world.Host.RunFrames(1);

        // The later AppOpen stays ahead of the earlier LevelEnd, so submission order holds within
        // the backlog but not between it and direct sends. This also proves that the posted code
        // ran, as AppOpen would otherwise be missing.
        Assert.Equal([Line.Login, AppOpen, LevelEnd], world.Recorded());
    }

    [Fact]
    public void A_queued_screen_change_sets_the_screen_when_the_backlog_leaves_and_writes_no_submitted_line()
    {
        using var world = new AnalyticsWorld(logEnabled: true).Start();
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new MenuChangeOrSceneEvent("Garage", "Menu"));
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());
        world.BecomeReady();

        Assert.Equal([Line.Login, Line.Screen("Garage", "Menu"), AppOpen], world.Recorded());
        // Two records left the backlog but only AppOpen has a submitted line; the screen change
        // shows up in the recorded data alone.
        Assert.Equal([Line.EnablingCollection, Line.LoggingLogin, Line.Submitted(typeof(EventAppOpen))], world.AnalyticsLines());
    }

    /// <summary>
    /// In the third row the records never leave the backlog, so there is no submitted line, yet the
    /// reset line is written because a reset does not wait for readiness.
    /// </summary>
    public static TheoryData<bool, bool, string[]> GatedLines => new()
    {
        // log enabled, dependencies available: every line the manager and the service write
        { true, true, [Line.EnablingCollection, Line.LoggingLogin, Line.Submitted(typeof(EventLevelEnd)), "Reset analytics data."] },
        { false, true, [] },
        { true, false, [Line.DependencyError + "UnavailableMissing", "Reset analytics data."] },
        { false, false, [Line.DependencyError + "UnavailableMissing"] }, // the error line is not gated
    };

    [Theory, MemberData(nameof(GatedLines))]
    public void The_manager_writes_its_own_lines_only_when_logging_is_enabled(bool logEnabled, bool available, string[] expected)
    {
        using var world = new AnalyticsWorld(logEnabled).Start();
        if (!available) world.Expect(Line.DependencyError + "UnavailableMissing");
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventLevelEnd("1", 1));
        // Part of all four cases, though no row holds a line for it: a screen change is not
        // reported as submitted.
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new MenuChangeOrSceneEvent("Strip", "Menu"));
        world.Answer(available ? DependencyStatus.Available : DependencyStatus.UnavailableMissing);
        world.Host.RunFrames(5);
        // Adds no line in any row either, even with logging enabled.
        world.Manager.AnalyticsProgress("Reached", 3);
        world.Manager.ResetAnalyticsData();

        Assert.Equal(expected, world.AnalyticsLines());
    }

    [Fact]
    public void With_the_dependencies_unavailable_there_is_no_login_and_records_wait_for_ever()
    {
        using var world = new AnalyticsWorld().Start();
        world.Expect(Line.DependencyError + "UnavailableUpdaterequired");
        world.Answer(DependencyStatus.UnavailableUpdaterequired);
        world.Host.RunFrames(1);
        // Submitted after the check has failed, and still queued: the manager neither sends the
        // record nor drops it, so BackLogCount stays 1 through 600 frames.
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());
        world.Host.RunFrames(600);

        Assert.Equal(DependencyStatus.UnavailableUpdaterequired, world.Manager.dependencyStatus);
        Assert.False(world.Manager.firebaseInitialized);
        Assert.Equal(1, world.Manager.BackLogCount);
        Assert.Empty(world.Recorded());
        // Exactly one error line after all those frames, so the failure is reported once and not
        // on each frame.
        Assert.Single(world.Lines(), l => l.StartsWith(Line.DependencyError));
    }

    [Fact]
    public void A_check_that_fails_outright_counts_as_unavailable_for_another_reason()
    {
        using var world = new AnalyticsWorld().Start();
        world.Expect(Line.DependencyError + "UnavailableOther");
        // The check ends in an exception instead of a status. The manager turns it into
        // UnavailableOther and writes the usual error line, so the fault does not escape into the
        // frame.
        world.AnswerWithFault(new InvalidOperationException("the check broke"));
        world.Host.RunFrames(1);

        Assert.Equal(DependencyStatus.UnavailableOther, world.Manager.dependencyStatus);
        Assert.Empty(world.Recorded());
    }

    [Fact]
    public void Progress_is_logged_straight_to_the_service_while_the_manager_is_still_waiting()
    {
        using var world = new AnalyticsWorld(logEnabled: true).Start();

        // Does not go through SubmitAnalyticsEvent, so neither the backlog nor the login comes
        // before it. The first argument becomes the parameter name and the number becomes the text
        // "LevelNo 4".
        world.Manager.AnalyticsProgress("Reached", 4);

        Assert.False(world.Manager.firebaseInitialized);
        Assert.Equal(["""{"event":"progress","parameters":{"Reached":"LevelNo 4"}}"""], world.Recorded());
        Assert.Empty(world.AnalyticsLines());
    }

    [Fact]
    public void A_submission_with_no_manager_anywhere_makes_one_hidden_persistent_manager_that_runs_the_whole_start_up()
    {
        using var world = new AnalyticsWorld().Start(AnalyticsWorld.Bare);
        Assert.Empty(world.Runtime.FindAll<FireBaseAnalyticsManager>());

        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventTutorialBegin());

        // The first submission makes the manager and the second finds it again; both records are
        // in its one backlog.
        var manager = Assert.Single(world.Runtime.FindAll<FireBaseAnalyticsManager>());
        Assert.NotNull(manager.GetComponent<HiddenObject>());
        // Being a root of the retained scene is what lets the manager, and the two waiting
        // records, survive the load below.
        Assert.Contains(manager.Object, world.Runtime.Scenes.Retained.Roots);
        Assert.Equal(2, manager.BackLogCount);

        world.Host.RunFrames(1); // its first frame asks for the check
        world.Load(AnalyticsWorld.Bare); // a scene load does not take it away
        world.BecomeReady();

        Assert.Same(manager, Assert.Single(world.Runtime.FindAll<FireBaseAnalyticsManager>()));
        Assert.Equal([Line.Login, AppOpen, """{"event":"tutorial_begin"}"""], world.Recorded());
    }

    [Fact]
    public void A_submission_with_no_scene_to_make_a_manager_in_is_dropped_with_the_missing_manager_line()
    {
        using var world = new AnalyticsWorld(); // nothing loaded yet
        world.Expect(Line.MissingManager);

        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());

        // The missing-manager line is the whole log, and no manager appears afterwards, so the
        // record is not kept for a later scene.
        Assert.Equal([Line.MissingManager], world.Lines());
        Assert.Empty(world.Runtime.FindAll<FireBaseAnalyticsManager>());
    }

    [Fact]
    public void The_manager_of_the_first_scene_stays_when_a_second_scene_brings_its_own_and_the_login_is_logged_once()
    {
        using var world = new AnalyticsWorld().Start(AnalyticsWorld.First);
        var first = world.Manager;
        FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());

        // The second scene arrives while the record is still waiting; if its manager took over,
        // that backlog would be lost.
        world.Load(AnalyticsWorld.Second);
        world.Host.RunFrames(2);
        world.BecomeReady();
        // Loaded again after readiness, so a further copy of the manager appears when the login
        // has already been sent. It must not become the instance or log in again.
        world.Load(AnalyticsWorld.First);

        Assert.Same(first, Assert.Single(world.Runtime.FindAll<FireBaseAnalyticsManager>()));
        Assert.Same(first, FireBaseAnalyticsManager.Instance);
        Assert.Equal([Line.Login, AppOpen], world.Recorded());
    }

    [Fact]
    public void A_manager_the_lookup_registered_before_its_own_wake_up_keeps_itself()
    {
        using var world = new AnalyticsWorld();
        // The object wakes component by component: the submitter first, while the manager beside it has not woken.
        world.AddScene("Together", s =>
        {
            var holder = s.Create("Analytics");
            // Added first on purpose, because components wake in the order they were added. Its
            // submission makes the lookup register the manager beside it, which then finds an
            // instance already set when it wakes, namely itself.
            holder.AddComponent<SubmitsAsItWakes>();
            holder.AddComponent<FireBaseAnalyticsManager>();
        });
        world.Start("Together");
        world.Host.RunFrames(2);
        world.BecomeReady();

        var manager = Assert.Single(world.Runtime.FindAll<FireBaseAnalyticsManager>());
        // No HiddenObject means that this is the scene's own manager and not one made for the
        // submission. If it took itself for a duplicate, the queued AppOpen would be lost.
        Assert.Null(manager.GetComponent<HiddenObject>());
        Assert.False(manager.IsDuplicate);
        Assert.Equal([Line.Login, AppOpen], world.Recorded());
    }

    private sealed class SubmitsAsItWakes : Component
    {
        /// <summary>
        /// Submits from Created, during the wake-up itself; a submission from a later frame would
        /// find the manager already awake and miss the case.
        /// </summary>
        protected override void Created() => FireBaseAnalyticsManager.SubmitAnalyticsEvent(new EventAppOpen());
    }
}
