/*
 * Drives one TestWorld through three stretches of host frames at 60 a second: 10 before an overlay
 * opens, 30 under it, then until it is down plus one more. Overlay and Work add up real seconds
 * while FrameCounter counts game frames, and the test compares them with the clock time and frame
 * count taken just before Open. The stretches build on each other, so a change to one frame count
 * shifts the numbers expected after it.
 */
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests.Hosting;

/// <summary>A full-screen overlay suspends the game: no component runs and the clock stands still, but queued work and real-time work go on.</summary>
public class FullScreenOverlayTests
{
    private sealed class Overlay(float seconds) : IFullScreenOverlay
    {
        public float Elapsed;
        public bool IsUp => Elapsed < seconds;
        public void Tick(float realSeconds) => Elapsed += realSeconds;
    }

    private sealed class Work : IRealTimeWork
    {
        public float Seconds;
        public void Tick(float realSeconds) => Seconds += realSeconds;
    }

    private sealed class FrameCounter : Component, IEveryFrame
    {
        public int Frames;
        public void EveryFrame() => Frames++;
    }

    [Fact]
    public void While_an_overlay_is_up_the_game_stands_still_and_it_resumes_with_a_normal_frame()
    {
        FrameCounter? counter = null;
        using var world = new TestWorld(("Game", s => counter = s.Create("Counter").AddComponent<FrameCounter>())).Start("Game");
        var rt = world.Runtime;
        var work = new Work();
        rt.Overlays.AddRealTimeWork(work);
        world.Host.RunFrames(10);
        double before = rt.Clock.Time;
        int framesBefore = counter!.Frames;

        var overlay = new Overlay(1f);
        var root = rt.Overlays.Open(overlay, "Ad");
        bool queued = false;
        rt.MainThread.Post(() => queued = true);
        Assert.True(rt.Overlays.AnyUp);
        Assert.Single(rt.Overlays.Screens);
        world.Host.RunFrames(30);

        Assert.Equal(before, rt.Clock.Time);
        Assert.Equal(framesBefore, counter.Frames);
        Assert.True(queued);
        Assert.Equal(0.5f, overlay.Elapsed, 3);
        // The work was added before the overlay opened, so it has had 10 + 30 = 40 frames of 1/60
        // s; the overlay has had the last 30, hence 0.5 s.
        Assert.Equal(40 / 60f, work.Seconds, 3);

        // About 30 of the overlay's 60 frames are left; the limit of 40 leaves room for rounding
        // in its float sum.
        Assert.True(world.Host.RunUntil(() => !rt.Overlays.AnyUp, 40)); // taken down in the host frame it ends in
        Assert.Equal(before, rt.Clock.Time);
        world.Host.RunFrames(1);
        Assert.Empty(rt.Overlays.Screens);
        Assert.False(root.ActiveSelf);
        Assert.Equal(before + 1 / 60.0, rt.Clock.Time, 6);
        Assert.Equal(framesBefore + 1, counter.Frames);
    }
}
