/*
 * Checks sequences, the iterator routines a component starts and the runtime resumes frame by
 * frame, together with delayed calls. Run builds a one-object world whose Waiter starts the given
 * routine in its first frame; the routine adds to Steps as it advances, and the tests run frames
 * or seconds and compare that list. Waits are measured in game time, so the tests also change the
 * clock's TimeScale. Sequences and delayed calls belong to a component and must end with its
 * object.
 */
using System.Collections;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;

namespace Marrowdale.Engine.Tests.Time;

public class SequenceTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Has to be set before the first frame, when FirstFrame calls it. Run does so in the build
        /// lambda, right after adding the component.
        /// </summary>
        public Func<Waiter, IEnumerator> Routine = null!;
        protected override void FirstFrame() => StartSequence(Routine(this));
    }

    /// <summary>
    /// The lambda runs during Start, so the waiter is set by the time this returns. The world is
    /// handed over undisposed, and each caller puts it in a using variable.
    /// </summary>
    private static (TestWorld World, Waiter Waiter) Run(Func<Waiter, IEnumerator> routine)
    {
        Waiter w = null!;
        var world = new TestWorld(("A", s => { w = s.Create("w").AddComponent<Waiter>(); w.Routine = routine; })).Start("A");
        return (world, w);
    }

    private static IEnumerator WaitOneAndAHalf(Waiter w)
    {
        w.Steps.Add("start");
        yield return Wait.Seconds(1.5f);
        w.Steps.Add("after 1.5 s");
    }

    [Fact]
    public void AWaitOfGameSeconds_StandsStillWhileTheTimeScaleIsZero_AndResumesAfter()
    {
        var (world, w) = Run(WaitOneAndAHalf);
        using var _ = world;
        // Uses up 1 s of the 1.5 s wait.
        world.Host.RunSeconds(1f);
        Assert.Equal(["start"], w.Steps);

        world.Runtime.Clock.TimeScale = 0;
        // Ten host seconds at scale 0 add no game time, so about 0.5 s of the wait remains.
        world.Host.RunSeconds(10f);
        Assert.Equal(["start"], w.Steps);

        world.Runtime.Clock.TimeScale = 1;
        // Game time is now about 1.45 s, just short of 1.5 s; the next 0.1 s takes it to about
        // 1.55 s. The margins keep frame rounding from deciding the result.
        world.Host.RunSeconds(0.45f);
        Assert.Equal(["start"], w.Steps);
        world.Host.RunSeconds(0.1f);
        Assert.Equal(["start", "after 1.5 s"], w.Steps);
    }

    [Fact]
    public void NestedRoutines_Conditions_AndEndOfFrame_ResumeInOrder()
    {
        bool gate = false;
        IEnumerator Inner(Waiter w)
        {
            w.Steps.Add("inner");
            yield return null;
            w.Steps.Add("inner done");
        }
        IEnumerator Outer(Waiter w)
        {
            // Yielding another iterator runs it to its end before this routine goes on, so the
            // gate is not looked at until Inner is done.
            yield return Inner(w);
            yield return Wait.Until(() => gate);
            w.Steps.Add("gate");
            yield return Wait.EndOfFrame;
            w.Steps.Add("end of frame");
        }
        var (world, w) = Run(Outer);
        using var _ = world;
        world.Host.RunFrames(1); // started in the first frame, runs up to its first wait
        Assert.Equal(["inner"], w.Steps);
        world.Host.RunFrames(5);
        Assert.Equal(["inner", "inner done"], w.Steps);
        gate = true;
        world.Host.RunFrames(1);
        // Both steps land in a single frame: the condition is met during it, and the end-of-frame
        // wait resumes later in that same frame.
        Assert.Equal(["inner", "inner done", "gate", "end of frame"], w.Steps);
    }

    [Fact]
    public void ASequenceStops_WhenItsOwnerIsRemoved()
    {
        IEnumerator Forever(Waiter w)
        {
            while (true) { w.Steps.Add("tick"); yield return null; }
        }
        var (world, w) = Run(Forever);
        using var _ = world;
        world.Host.RunFrames(3);
        world.Runtime.Remove(w.Object);
        // Lets the removal take effect before the ticks are counted; any later tick would then
        // raise the count.
        world.Host.RunFrames(1);
        int ticks = w.Steps.Count;
        world.Host.RunFrames(5);
        Assert.Equal(ticks, w.Steps.Count);
        Assert.Equal(0, world.Runtime.Sequences.Count);
    }

    [Fact]
    public void AFailingSequence_IsLoggedAndStopped_AndTheGameGoesOn()
    {
        IEnumerator Broken(Waiter w)
        {
            // Waiting once first makes the exception come from a resumed step and not from the
            // call that starts the sequence.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var (world, w) = Run(Broken);
        using var _ = world;
        world.Errors.Expect("boom");
        world.Host.RunFrames(3);
        Assert.True(world.Runtime.Log.Contains("boom"));
        Assert.Equal(0, world.Runtime.Sequences.Count);
    }

    [Fact]
    public void DelayedCalls_CountGameTime_AndDieWithTheirObject()
    {
        var calls = new List<string>();
        SceneObject a = null!, b = null!;
        using var world = new TestWorld(("A", s => { a = s.Create("a"); b = s.Create("b"); })).Start("A");
        a.AddComponent<Probe>().CallAfter(0.5f, () => calls.Add("a"));
        b.AddComponent<Probe>().CallAfter(0.5f, () => calls.Add("b"));
        // The call on b is already pending here, so it has to be dropped along with the object.
        world.Runtime.Remove(b);
        world.Runtime.Clock.TimeScale = 0;
        // Two seconds is well past the 0.5 s delay, yet nothing may fire, because the delay counts
        // game time.
        world.Host.RunSeconds(2);
        Assert.Empty(calls);
        world.Runtime.Clock.TimeScale = 1;
        // 0.6 s of game time passes the delay: a fires once and the removed b stays silent.
        world.Host.RunSeconds(0.6f);
        Assert.Equal(["a"], calls);
    }
}
