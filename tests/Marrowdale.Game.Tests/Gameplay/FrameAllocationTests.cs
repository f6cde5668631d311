using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Gameplay;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>
/// The driving scene's frames allocate nothing once every path has run once: a long straight with coins, a fuel can,
/// a checkpoint gate and boost pads, driven by the bot. A first run takes them all (coins and the can removed at the
/// end of the frame, their trigger contacts ended, the HUD's texts rewritten, a boost begun and ended) and is restarted,
/// as a player does; in the second run the frames that take the same stretch must allocate nothing on the game thread.
/// The physics world outlives the scene, so the restart also leaves its own bookkeeping grown to the level's size
/// (in a fresh world the physics library grows its lists of freed bodies, doubling, as the first items go).
/// A byte count, not a timing.
/// </summary>
public sealed class FrameAllocationTests
{
    private const string Straight = """
        {
          "number": 1, "name": "Allocation straight", "instruction": "Drive.",
          "time": 120, "height": 20, "width": 10, "start": 6, "finish": 880,
          "groundColor": "#5a8c54", "trackColor": "#4a4c56", "kerbColor": "#d63434", "propColor": "#3c7a3c", "skyColor": "#4a80c4",
          "trees": 0,
          "pieces": [ {"straight": 900} ],
          "items": [
            {"type": "score", "at": 30, "count": 5, "every": 6},
            {"type": "speedup", "at": 70},
            {"type": "score", "at": 700, "count": 8, "every": 6},
            {"type": "fuel", "at": 760},
            {"type": "checkpoint", "at": 780},
            {"type": "speedup", "at": 800}
          ]
        }
        """;

    [Fact]
    public void Frames_that_take_coins_a_can_a_checkpoint_and_a_boost_allocate_nothing_once_each_has_been_taken()
    {
        // A ghost races beside the car all the way, as the best run of the level would.
        string ghost = Path.GetTempFileName();
        File.WriteAllBytes(ghost, Marrowdale.Game.Records.GhostFormat.Write(StraightGhost()));
        using var removeGhost = new FileRemoval(ghost);
        using var world = new DrivingWorld(level: Straight, autopilot: true, ghostFile: ghost);
        int boosts() => world.Run.boosterSound!.PlayCount;
        // The first run: everything taken once, the first boost over (its end gives the normal values back).
        Assert.True(world.Host.RunUntil(() => world.Run.LevelScore >= 130 && boosts() >= 2, 60 * 90), $"first run: {world.Run.Phase}, score {world.Run.LevelScore}");
        world.Run.RestartLevel();
        world.Host.RunFrames(2);

        var run = world.Run;
        var gate = Single(world, Tags.CheckPoint);
        var can = Single(world, Tags.Fuel);
        Assert.True(world.Host.RunUntil(() => run.LevelScore >= 50 && world.Car.TopSpeed == run.MaxSpeed && run.RunSeconds > 20, 60 * 90), $"second run: {run.Phase}, score {run.LevelScore}");
        Assert.Equal((1, 50), (boosts(), run.LevelScore)); // the stretch to measure is still ahead

        long allocated = 0;
        int frames = 0;
        var where = new List<string>();
        for (; frames < 60 * 60 && !(run.LevelScore >= 130 && !gate.IsLive && !can.IsLive && boosts() >= 2); frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.RunFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) where.Add($"frame {frames}: {bytes} B (score {run.LevelScore}, at {world.Car.Transform.Position.Z:0} m)");
        }

        Assert.Equal((130, false, false, 2), (run.LevelScore, gate.IsLive, can.IsLive, boosts()));
        var drawn = world.Runtime.FindFirst<Marrowdale.Game.Records.GhostCar>();
        Assert.True(drawn is { IsActiveAndEnabled: true } && drawn.Transform.Position.Z > 100, "the ghost was drawn along the stretch");
        Assert.False(run.HasEnded, run.Phase);
        Assert.True(allocated == 0, $"{allocated} bytes over the {frames} frames that took the stretch: {string.Join("; ", where)}");
        world.Errors.Check(world.Runtime.Log);
    }

    /// <summary>A ghost of the straight at a steady 20 m/s, on the straight's own track.</summary>
    private static Marrowdale.Game.Records.GhostRun StraightGhost()
    {
        var level = LevelContent.LevelFileReader.Parse(Straight, "straight.json");
        var poses = new Marrowdale.Game.Records.GhostPose[40 * Marrowdale.Game.Records.GhostRun.SamplesPerSecond];
        for (int i = 0; i < poses.Length; i++)
            poses[i] = new Marrowdale.Game.Records.GhostPose { Position = new System.Numerics.Vector3(2, 20.5f, 6 + 20f * i * Marrowdale.Game.Records.GhostRun.SampleSeconds), Rotation = System.Numerics.Quaternion.Identity };
        return new Marrowdale.Game.Records.GhostRun { Level = 1, Vehicle = 0, Track = Marrowdale.Game.Records.GhostFormat.TrackHash(level), FinishMillis = 40_000, Poses = poses };
    }

    private sealed class FileRemoval(string path) : IDisposable
    {
        public void Dispose() => File.Delete(path);
    }

    private static SceneObject Single(DrivingWorld world, string tag) =>
        world.Runtime.FindAll<PhysicsBody>().Select(b => b.Object).Single(o => o.CompareTag(tag));
}
