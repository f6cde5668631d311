using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Tests.Hosting;

/// <summary>How a class-wide name finds its game: the current game, per thread and per async flow, set by the frame loop.</summary>
public class CurrentGameTests
{
    private static readonly GameLocal<string> Label = new("none");

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_read_and_write_their_own_value_during_their_frames()
    {
        using var a = new TestWorld(("Scene", s => s.Create("Probe").AddComponent<Probe>().OnFrame = () => Label.Value += "a")).Start("Scene");
        using var b = new TestWorld(("Scene", s => s.Create("Probe").AddComponent<Probe>().OnFrame = () => Label.Value += "b")).Start("Scene");
        Label.Set(a.Runtime, "");
        Label.Set(b.Runtime, "");

        for (int i = 0; i < 3; i++)
        {
            a.Host.RunFrames(1);
            b.Host.RunFrames(1);
        }

        Assert.Equal(("aaa", "bbb"), (Label.Get(a.Runtime), Label.Get(b.Runtime)));
        Assert.Same(b.Runtime, GameRuntime.Current); // the game whose frame ran last
    }

    [Fact]
    public void Games_on_two_threads_each_see_their_own_and_no_game_reads_the_initial_value()
    {
        var seen = new string?[2];
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var world = new TestWorld(("Scene", _ => { })).Start("Scene");
            start.SignalAndWait();
            Label.Value = $"game {i}";
            start.SignalAndWait(); // both have written before either reads
            world.Host.RunFrames(2);
            seen[i] = Label.Value;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(new string?[] { "game 0", "game 1" }, seen);
        var none = new Thread(() => seen[0] = GameRuntime.Current is null ? Label.Value : "a game");
        none.Start();
        none.Join();
        Assert.Equal("none", seen[0]);
    }

    [Fact]
    public async Task Work_handed_to_the_main_thread_from_a_task_runs_under_the_game_that_started_the_task()
    {
        using var a = new TestWorld(("Scene", _ => { })).Start("Scene");
        using var b = new TestWorld(("Scene", _ => { })).Start("Scene");
        GameRuntime? ranUnder = null, afterwards = null;
        a.Runtime.MakeCurrent();
        // The task carries game a with it, as a web reply's continuation does, even into another game's queue.
        await Task.Run(() => b.Runtime.MainThread.Post(() => ranUnder = GameRuntime.Current));
        b.Runtime.MainThread.Post(() => afterwards = GameRuntime.Current);

        b.Host.RunFrames(1);

        Assert.Same(a.Runtime, ranUnder);
        Assert.Same(a.Runtime, afterwards); // posted here, where a was still current
        Assert.Same(b.Runtime, GameRuntime.Current); // the frame's own game again once the work has run
    }

    [Fact]
    public void A_disposed_game_is_no_longer_current_and_setting_a_value_with_no_game_says_so()
    {
        var world = new TestWorld(("Scene", _ => { })).Start("Scene");
        Assert.Same(world.Runtime, GameRuntime.Current);
        world.Dispose();

        Assert.Null(GameRuntime.Current);
        var e = Assert.Throws<InvalidOperationException>(() => Label.Value = "lost");
        Assert.Contains("No game is current", e.Message);
    }
}
