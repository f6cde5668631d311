/*
 * Covers the singleton bases through two small components, Lamp for the one that dies with its
 * scene and Beacon for the one that persists. Scenes are added to an AnalyticsWorld before it
 * starts, and scene loads or direct object creation then bring about missing, stale and duplicate
 * instances. Reading Instance is not passive: when nothing live is found it creates a hidden
 * object, so the place of each lookup in a test matters. The last test checks the static event hub
 * and needs no world.
 */
using Marrowdale.Engine.Scenes;
using TarnwickLibrary.Managers;
using TarnwickLibrary.Utilities;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>The two singleton bases: the instance lookup, the hidden object it makes, survival across scene loads.</summary>
public class SingletonTests
{
    /// <summary>A component of which one is used and which dies with its scene (no component of the game derives from the base).</summary>
    private sealed class Lamp : CorvaneSingleton<Lamp> { }

    /// <summary>
    /// Counts its wake-ups, so a test can tell that a component woke exactly once, whether it was
    /// registered or turned out to be a duplicate.
    /// </summary>
    private sealed class Beacon : CorvaneSingletonPersistent<Beacon>
    {
        public int WakeUps;

        public override void WakeUp()
        {
            // The base call returns normally for a duplicate too, so code after it in an override
            // also runs on a component about to be removed.
            base.WakeUp();
            WakeUps++;
        }
    }

    [Fact]
    public void A_lookup_with_nothing_anywhere_makes_exactly_one_hidden_object_and_returns_it_again()
    {
        using var world = new AnalyticsWorld().Start(AnalyticsWorld.Bare);

        var made = Beacon.Instance;
        var again = Beacon.Instance;

        Assert.NotNull(made);
        Assert.Same(made, again);
        Assert.Same(made, Assert.Single(world.Runtime.FindAll<Beacon>()));
        Assert.NotNull(made.GetComponent<HiddenObject>());
        // Being among the retained roots, the made object does not belong to the current scene and
        // is not lost when that one is left.
        Assert.Contains(made.Object, world.Runtime.Scenes.Retained.Roots);
        Assert.Equal(1, made.WakeUps); // adding the component woke it at once
    }

    [Fact]
    public void A_lookup_after_the_registered_non_persistent_component_died_with_its_scene_does_not_return_it()
    {
        using var world = new AnalyticsWorld();
        world.AddScene("Lit", s => s.Create("Lamp").AddComponent<Lamp>());
        world.Start("Lit");
        var first = Lamp.Instance!;
        Assert.Null(first.GetComponent<HiddenObject>()); // found in the scene, not made

        // The load runs the switch and the new scene's first frame, so the registered Lamp is
        // already dead when the next lookup happens.
        world.Load(AnalyticsWorld.Bare);
        var next = Lamp.Instance;

        Assert.False(first.IsLive);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next.IsLive);
        Assert.NotNull(next.GetComponent<HiddenObject>());
    }

    [Fact]
    public void A_second_non_persistent_component_is_neither_registered_nor_removed()
    {
        using var world = new AnalyticsWorld();
        world.AddScene("Two lamps", s =>
        {
            s.Create("Lamp A").AddComponent<Lamp>();
            s.Create("Lamp B").AddComponent<Lamp>();
        });
        world.Start("Two lamps");
        var registered = Lamp.Instance!;
        // Two more frames give a pending removal time to take effect, so both lamps being there
        // afterwards means none was scheduled.
        world.Host.RunFrames(2);

        Assert.Equal("Lamp A", registered.Name);
        Assert.Equal(2, world.Runtime.FindAll<Lamp>().Count);
        Assert.Same(registered, Lamp.Instance);
    }

    [Fact]
    public void Of_two_scenes_each_holding_a_persistent_component_only_the_first_component_remains()
    {
        using var world = new AnalyticsWorld();
        world.AddScene("A", s => s.Create("Beacon").AddComponent<Beacon>());
        world.AddScene("B", s => s.Create("Beacon").AddComponent<Beacon>());
        world.Start("A");
        var first = Beacon.Instance!;

        // Each load builds its scene's Beacon anew, so the surviving first one meets two
        // duplicates: B's, then a fresh one from A.
        world.Load("B");
        world.Load("A");

        Assert.Same(first, Assert.Single(world.Runtime.FindAll<Beacon>()));
        Assert.Same(first, Beacon.Instance);
        Assert.True(first.IsLive);
    }

    [Fact]
    public void A_duplicate_runs_the_rest_of_its_wake_up_and_is_gone_at_the_end_of_the_frame()
    {
        using var world = new AnalyticsWorld();
        world.AddScene("A", s => s.Create("Beacon").AddComponent<Beacon>());
        world.Start("A");
        var first = Beacon.Instance!;

        // Created between frames, so the duplicate can be inspected after its wake-up but before
        // the end of the frame removes it.
        var copy = world.Runtime.CreateObject("Another").AddComponent<Beacon>();

        Assert.True(copy.IsDuplicate);
        Assert.Equal(1, copy.WakeUps);
        Assert.True(copy.Object.IsRemovalPending);
        world.Host.RunFrames(1);
        Assert.False(copy.IsLive);
        Assert.Same(first, Beacon.Instance);
    }

    [Fact]
    public void The_event_hub_offers_its_fifteen_class_wide_events_and_delivers_their_arguments()
    {
        // Only public static fields are seen, and they are compared as an ordered list: adding,
        // renaming or moving one fails the test.
        var events = typeof(EventManagerSingleton).GetFields().Where(f => f.IsStatic).Select(f => f.Name).ToArray();
        Assert.Equal(
            ["OnGameStarted", "OnGameExited", "OnMainMenuStart", "OnAnyLevelStarted", "OnLevelStarted", "OnAnyLevelCompleted",
             "OnLevelCompleted", "OnLevelWon", "OnLevelLose", "OnTutorialStarted", "OnTutorialCompleted", "OnAdShown",
             "OnRewardedAdShown", "OnRewardedAdAvailable", "OnRewardedAdCompletelyWatched"],
            events);

        var heard = new List<int>();
        Action<int> listener = heard.Add;
        // The event is static and outlives the test, so the listener has to be removed again; 5 is
        // sent afterwards to prove that it was.
        EventManagerSingleton.OnLevelCompleted.AddListener(listener);
        EventManagerSingleton.OnLevelCompleted.Invoke(4);
        EventManagerSingleton.OnLevelCompleted.RemoveListener(listener);
        EventManagerSingleton.OnLevelCompleted.Invoke(5);

        Assert.Equal([4], heard);
        Assert.Equal(0, EventManagerSingleton.OnLevelCompleted.ListenerCount);
    }
}
