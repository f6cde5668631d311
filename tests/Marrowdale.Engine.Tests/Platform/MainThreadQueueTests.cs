/*
 * Checks the queue that hands work to the thread running the game's frames. Work is posted, from
 * another thread or from the test itself, and stays queued until RunFrames is called; the test
 * then looks at where and when it ran, or at whether a failure stopped the work behind it.
 */
namespace Marrowdale.Engine.Tests.Platform;

public class MainThreadQueueTests
{
    [Fact]
    public void WorkPostedFromAnotherThread_RunsOnTheMainThread_AtTheStartOfTheNextFrame()
    {
        using var world = new TestWorld(("A", s => s.Create("x"))).Start("A");
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long ranInFrame = -1;
        // A plain thread joined here: the test itself must stay on the thread that runs the frames.
        var poster = new Thread(() => world.Runtime.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = world.Runtime.Clock.Frame;
        }));
        poster.Start();
        // Once Join returns the work has been posted for certain, so the -1 below means that it is
        // waiting and not that it was late.
        poster.Join();
        Assert.Equal(-1, ranOn);

        world.Host.RunFrames(1);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void FailingWork_IsLogged_AndTheRestStillRuns()
    {
        using var world = new TestWorld(("A", s => s.Create("x"))).Start("A");
        bool second = false;
        // The failure is logged as an error, which would fail the test on dispose if it were not
        // expected.
        world.Errors.Expect("reply was garbage");
        world.Runtime.MainThread.Post(() => throw new InvalidOperationException("reply was garbage"));
        world.Runtime.MainThread.Post(() => second = true);
        world.Host.RunFrames(1);
        Assert.True(second);
        Assert.True(world.Runtime.Log.Contains("reply was garbage"));
    }
}
