/*
 * Pins down when components receive their lifecycle calls and in what order. Recorder components
 * append "name:moment" strings to a list shared by the test, which then advances the host by exact
 * frame counts and compares the whole list, so a missing, extra or misplaced call fails. Clearing
 * the list between steps limits each comparison to what happened since. Timing rests on frames of
 * 1/60 s and physics steps of 1/50 s.
 */
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Moments_RunInTheDocumentedOrder_ThroughTheFirstFrames()
    {
        var events = new List<string>();
        using var world = new TestWorld(("A", s =>
        {
            var o = s.Create("obj");
            var r = o.AddComponent<Recorder>();
            // Set after AddComponent, yet the list still receives "created": objects built by a
            // scene callback wake only after their fields can be filled in.
            r.Events = events;
            r.RecordPerFrame = true;
        })).Start("A");

        Assert.Equal(["obj:created", "obj:activated"], events);
        events.Clear();
        world.Host.RunFrames(1); // 1/60 s: no physics step is due yet
        Assert.Equal(["obj:first-frame", "obj:every-frame", "obj:late-frame"], events);
        events.Clear();
        world.Host.RunFrames(1); // 2/60 s crosses the first 1/50 s step
        Assert.Equal(["obj:fixed-step", "obj:every-frame", "obj:late-frame"], events);
    }

    [Fact]
    public void AComponentAddedWhileItsObjectIsInactive_IsCreatedWhenTheObjectIsActivated()
    {
        var events = new List<string>();
        using var world = new TestWorld(("A", _ => { })).Start("A");
        var o = world.Runtime.CreateObject("late");
        o.SetActive(false);
        // Had "created" run inside AddComponent, it would have come before this list was assigned,
        // and the final comparison would miss it.
        o.AddComponent<Recorder>().Events = events;
        Assert.Empty(events);

        o.SetActive(true);

        Assert.Equal(["late:created", "late:activated"], events);
    }

    [Fact]
    public void ActivatingAParent_WakesActiveChildren_AndLeavesInactiveChildrenAsleep()
    {
        var events = new List<string>();
        SceneObject parent = null!, sleeping = null!;
        using var world = new TestWorld(("A", s =>
        {
            parent = s.Create("parent");
            parent.SetActive(false);
            parent.AddComponent<Recorder>().Events = events;
            // Active itself but under an inactive parent, so it sleeps until the parent is
            // activated.
            var awake = s.Create("awake", parent);
            awake.AddComponent<Recorder>().Events = events;
            sleeping = s.Create("sleeping", parent);
            sleeping.SetActive(false);
            sleeping.AddComponent<Recorder>().Events = events;
        })).Start("A");
        world.Host.RunFrames(2);
        Assert.Empty(events);

        parent.SetActive(true);
        // Each object gets both of its moments before its child gets any, and the calls arrive
        // during SetActive, without waiting for a frame.
        Assert.Equal(["parent:created", "parent:activated", "awake:created", "awake:activated"], events);
        Assert.False(sleeping.ActiveInHierarchy);
        events.Clear();

        world.Host.RunFrames(1);
        Assert.Equal(["parent:first-frame", "awake:first-frame"], events);
        events.Clear();

        sleeping.SetActive(true);
        Assert.Equal(["sleeping:created", "sleeping:activated"], events);
        events.Clear();

        parent.SetActive(false);
        // The sleeping child was woken after the last frame and has had no first frame, but it is
        // still told of the deactivation.
        Assert.Equal(["parent:deactivated", "awake:deactivated", "sleeping:deactivated"], events);
        events.Clear();
        parent.SetActive(true); // created runs only once
        Assert.Equal(["parent:activated", "awake:activated", "sleeping:activated"], events);
    }

    [Fact]
    public void DisabledComponent_GetsNoPerFrameCalls_UntilEnabled()
    {
        var events = new List<string>();
        Recorder r = null!;
        using var world = new TestWorld(("A", s =>
        {
            r = s.Create("obj").AddComponent<Recorder>();
            r.Events = events;
            r.RecordPerFrame = true;
            r.Enabled = false;
        })).Start("A");
        world.Host.RunFrames(3);
        // Being disabled holds back activation and the frame calls, but not creation, because the
        // object itself is active.
        Assert.Equal(["obj:created"], events);
        events.Clear();
        r.Enabled = true;
        Assert.Equal(["obj:activated"], events);
        world.Host.RunFrames(1); // 4/60 s crosses the 3rd physics step
        // The list was not cleared after enabling, so "activated" is still at its head. Three
        // frames made 0.050 s and two steps; the fourth makes about 0.067 s and passes 0.060 s, so
        // exactly one step runs. The first-frame call waited for the component to be enabled.
        Assert.Equal(["obj:activated", "obj:first-frame", "obj:fixed-step", "obj:every-frame", "obj:late-frame"], events);
    }

    [Fact]
    public void Removal_HappensAtTheEndOfTheFrame_AndTheObjectStaysReadableUntilThen()
    {
        var events = new List<string>();
        SceneObject doomed = null!, child = null!;
        bool sawLiveDuringFrame = false;
        using var world = new TestWorld(("A", s =>
        {
            doomed = s.Create("doomed");
            doomed.AddComponent<Recorder>().Events = events;
            child = s.Create("child", doomed);
            child.AddComponent<Recorder>().Events = events;
            s.Create("remover").AddComponent<RemoveOnFirstFrame>().Target = () => doomed;
            // The |= keeps a single success, and the three conditions must hold together in the
            // same frame: live, readable and already marked for removal.
            s.Create("observer").AddComponent<Probe>().OnFrame = () => sawLiveDuringFrame |= doomed.IsLive && doomed.Name == "doomed" && doomed.IsRemovalPending;
        })).Start("A");
        events.Clear();

        world.Host.RunFrames(1);
        Assert.True(sawLiveDuringFrame, "the object must still be live in the frame its removal was asked in");
        Assert.False(doomed.IsLive);
        Assert.False(child.IsLive);
        // Deactivation goes from parent to child, removal from child to parent, so a parent's
        // removal call comes after its child's. Both objects still get their first frame
        // beforehand.
        Assert.Equal(["doomed:first-frame", "child:first-frame", "doomed:deactivated", "child:deactivated", "child:removed", "doomed:removed"],
            events);
        Assert.Null(world.Runtime.FindObject("doomed"));
    }

    [Fact]
    public void RemovalAfterADelay_CountsGameTime()
    {
        SceneObject doomed = null!;
        using var world = new TestWorld(("A", s => doomed = s.Create("doomed"))).Start("A");
        world.Runtime.Remove(doomed, 1f);
        // 59 frames are about 0.983 s, just short of the delay.
        world.Host.RunFrames(59);
        Assert.True(doomed.IsLive);
        world.Runtime.Clock.TimeScale = 0;
        // Two seconds' worth of frames at time scale 0 add no game time, so the countdown stands
        // still.
        world.Host.RunFrames(120);
        Assert.True(doomed.IsLive);
        world.Runtime.Clock.TimeScale = 1;
        // Brings the total to 61 frames, about 1.017 s, so the result does not hang on 60 rounded
        // frame times adding up to exactly 1.
        world.Host.RunFrames(2);
        Assert.False(doomed.IsLive);
    }

    private sealed class RemoveOnFirstFrame : Component
    {
        /// <summary>
        /// A function rather than an object, so the target is looked up when the first frame runs,
        /// not when the scene is built.
        /// </summary>
        public Func<SceneObject> Target = null!;
        protected override void FirstFrame() => Runtime.Remove(Target());
    }
}
