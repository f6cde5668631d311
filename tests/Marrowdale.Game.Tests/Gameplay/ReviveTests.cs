using System.Numerics;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using static Marrowdale.Game.Tests.Gameplay.DrivingWorld;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>Checkpoints, the revive countdown with and without a rewarded video, and the respawn.</summary>
public class ReviveTests
{
    private static readonly Vector3 Gate = new(0, 20.05f, 100);

    /// <summary>A run 10 s in that passed a checkpoint with 40 points, then touched the ground.</summary>
    private static DrivingWorld Crashed(bool mediator, bool rewards = true)
    {
        var world = new DrivingWorld();
        if (mediator) FakeMediator.Install(world.Runtime, rewards);
        else world.RemoveMediator();
        world.RunTo(10f);
        world.Run.LevelScore = 40;
        world.Touch(Tags.CheckPoint, Gate);
        world.RunTo(12f);
        world.Touch(Tags.Ground);
        return world;
    }

    private static Button ReviveButton(DrivingWorld world) => world.Run.ReviveButton!.GetComponent<Button>()!;

    // Seconds after the ground contact; the countdown digit; countdown and button shown.
    public static TheoryData<float, string, bool> Countdown => new()
    {
        { 0.02f, "5", true },
        { 1.05f, "4", true },
        { 2.05f, "3", true },
        { 3.05f, "2", true },
        { 4.05f, "1", true },
        { 5.05f, "1", false },
    };

    [Theory, MemberData(nameof(Countdown))]
    public void The_revive_countdown_counts_5_to_1_with_the_audio_paused(float after, string digit, bool shown)
    {
        using var world = Crashed(mediator: false);
        world.RunFor(after);
        var run = world.Run;
        Assert.Equal((digit, shown, shown), (world.TextOf(run.ReSpawnCountDownText), Shown(run.ReSpawnCountDownText), Shown(run.ReviveButton)));
        // Mended: paused through the countdown; its unanswered end lets the failure sound be heard.
        Assert.Equal(shown, world.Runtime.Audio.Paused);
        Assert.Equal(shown ? "revivePending" : "failed", run.Phase);
        Assert.True(world.Car.Enabled || !shown); // the run goes on during the countdown
    }

    [Fact]
    public void Without_a_mediator_the_button_does_nothing_and_the_countdown_ends_in_failure_with_the_points_banked()
    {
        using var world = Crashed(mediator: false);
        Assert.Equal(0, world.Runtime.GamePrefs().TotalScore);
        world.RunFor(1 / 60f);
        Assert.False(ReviveButton(world).Click()); // no video to ask for
        world.Run.WatchVideo();                     // and asking anyway does nothing
        world.RunFor(5.1f);
        var run = world.Run;
        Assert.Equal((true, true, 40, 0), (run.IsLevelFailed, Shown(run.LevelFailPanel), world.Runtime.GamePrefs().TotalScore, run.Revives));
        Assert.False(world.Runtime.Audio.Paused); // the failure sound is heard...
        Assert.Equal(1, run.levelfailSound!.PlayCount);
        world.RunFor(3f);
        Assert.True(world.Runtime.Audio.Paused);  // ...and 3 s after the failure all is paused
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void An_unwatched_video_ends_in_failure_too()
    {
        using var world = Crashed(mediator: true, rewards: false);
        ReviveButton(world).Click();
        world.RunFor(5.1f);
        Assert.Equal([3], ((FakeMediator)AdsSequence.instance!).Asked);
        Assert.True(world.Run.IsLevelFailed);
    }

    [Fact]
    public void A_watched_video_respawns_a_fresh_car_on_the_checkpoint_with_a_full_tank_and_its_time_plus_5()
    {
        using var world = Crashed(mediator: true);
        var run = world.Run;
        var old = world.Car;
        old.FuelLevel = 3;
        float checkpointTime = run.PGameTime;
        world.RunFor(1.5f);
        ReviveButton(world).Click();
        Assert.Equal([3], ((FakeMediator)AdsSequence.instance!).Asked);
        var copy = world.Car;
        Assert.NotSame(old, copy);
        Assert.Same(copy.Object, run.Player[run.SelectedPlayer]);
        Assert.Equal(checkpointTime + 5, run.gameTime);
        Assert.Equal((copy.FuelCapacity, 40f, true, true), (copy.FuelLevel, copy.MaxSteerAngle, copy.Enabled, copy.EngineRunning));
        Assert.Equal(Gate, copy.Transform.Position);
        Assert.Equal((false, false, false, true), (world.Runtime.Audio.Paused, Shown(run.ReviveButton), Shown(run.ReSpawnCountDownText), run.ReviveButtonPressed));
        Assert.Equal("driving", run.Phase); // revived, though the countdown still runs to its end
        world.RunFor(1 / 60f);
        Assert.False(old.IsLive);
        world.RunFor(4f); // the countdown's end then neither banks nor fails
        Assert.Equal((false, 0, 1, "driving"), (run.IsLevelFailed, world.Runtime.GamePrefs().TotalScore, run.Revives, run.Phase));
        Assert.NotNull(copy.GetComponent<PlayerController>());
    }

    [Fact]
    public void A_revived_run_keeps_its_checkpoint_and_is_offered_another_revive()
    {
        using var world = Crashed(mediator: true);
        ReviveButton(world).Click();
        world.RunFor(6f);
        world.Touch(Tags.Ground);
        world.RunFor(0.5f);
        Assert.True(Shown(world.Run.ReviveButton));
        ReviveButton(world).Click();
        world.RunFor(6f);
        Assert.Equal((2, false), (world.Run.Revives, world.Run.IsLevelFailed));
    }

    [Fact]
    public void A_boost_running_at_the_respawn_stays_on_the_copy_until_its_sequence_restores_it()
    {
        using var world = new DrivingWorld();
        FakeMediator.Install(world.Runtime);
        world.RunTo(10f);
        world.Touch(Tags.CheckPoint, Gate);
        world.Touch(Tags.SpeedUp);
        world.Touch(Tags.Ground);
        ReviveButton(world).Click();
        Assert.Equal(world.Run.MaxSpeed * 2, world.Car.TopSpeed);
        world.RunTo(25.1f);
        Assert.Equal(world.Run.MaxSpeed, world.Car.TopSpeed);
    }

    [Fact]
    public void Mended_a_video_watched_with_no_checkpoint_held_spawns_nothing()
    {
        using var world = new DrivingWorld();
        var mediator = FakeMediator.Install(world.Runtime);
        world.RunTo(8f);
        var car = world.Car;
        float left = world.Run.gameTime;
        mediator.onRewardedVideoAdCompleted();
        world.RunFor(1 / 60f);
        Assert.Same(car, world.Car);
        Assert.True(car.IsLive);
        Assert.NotEqual(Vector3.Zero, car.Transform.Position);
        Assert.Equal(left - 1 / 60f, world.Run.gameTime, 0.001f);
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void Mended_a_video_finishing_after_the_countdown_ended_leaves_the_failed_run_alone()
    {
        using var world = Crashed(mediator: true, rewards: false);
        world.RunFor(5.1f);
        var run = world.Run;
        var car = world.Car;
        AdsSequence.instance!.onRewardedVideoAdCompleted();
        world.RunFor(1 / 60f);
        Assert.Same(car, world.Car);
        Assert.Equal((true, true, false), (run.IsLevelFailed, Shown(run.LevelFailPanel), car.Enabled));
    }

    [Fact]
    public void The_run_listens_for_completed_videos_only_while_its_scene_is_up()
    {
        using var world = Crashed(mediator: true, rewards: false);
        var run = world.Run;
        run.LoadMainManu();
        world.RunFor(1 / 60f);
        Assert.Equal(SceneNames.MainMenu, world.Runtime.Scenes.ActiveSceneName);
        int revives = run.Revives;
        AdsSequence.onRewardedVideoAdCompletedEvent += Nothing;
        try
        {
            // Raising the event now must not reach the left scene's run (it would copy removed objects).
            new FakeMediatorRaiser().Raise();
            Assert.Equal(revives, run.Revives);
        }
        finally
        {
            AdsSequence.onRewardedVideoAdCompletedEvent -= Nothing;
        }
        static void Nothing() { }
    }

    [Fact]
    public void Mended_time_running_out_during_the_countdown_freezes_it_ends_the_run_as_time_up_and_takes_the_revive_away()
    {
        using var world = Crashed(mediator: false);
        var run = world.Run;
        run.gameTime = 0.5f;
        world.RunFor(3f);
        Assert.Equal((0f, "5"), (world.Runtime.Clock.TimeScale, world.TextOf(run.ReSpawnCountDownText)));
        // One panel says what ended the run; no revive button is left over it that could do nothing.
        Assert.Equal(("timeUp", RunEnd.TimeUp, true, false, false, false),
            (run.Phase, run.EndedBy, Shown(run.TimeUpPanel), Shown(run.LevelFailPanel), Shown(run.ReviveButton), Shown(run.ReSpawnCountDownText)));
    }

    [Fact]
    public void A_car_that_fell_past_a_checkpoint_is_braked_to_rest_and_watched_from_a_clear_place_until_the_run_ends()
    {
        // Full throttle and no steering: through the checkpoint, straight off the first bend, down to the ground.
        using var world = new DrivingWorld();
        world.RemoveMediator();
        Assert.True(Marrowdale.Vehicles.InputScript.TryParse("throttle@0-60", out var keys, out _));
        world.Runtime.InputScript = keys;
        var run = world.Run;
        world.Host.RunUntil(() => run.IsRevivePending, 60 * 40);
        Assert.True(run.IsCheckPointTrue && run.IsRevivePending);
        var camera = world.Runtime.FindFirst<DrivingCamera>()!.Transform;
        var sight = world.Runtime.FindFirst<LevelContent.TrackSight>()!;

        world.RunFor(2.5f);
        Assert.True(world.Car.CurrentSpeed < 1f, $"the car still moves at {world.Car.CurrentSpeed:0.0} km/h");
        Assert.True(world.Car.Enabled); // the controller stays; it holds the brakes
        for (int step = 0; step < 2; step++)
        {
            var car = world.Car.Transform.Position;
            var eye = camera.Position;
            // Clear of the deck and its pillars, nearer the track than any prop, and nothing solid between it and the car.
            float fromTrack = Flat(sight, eye);
            Assert.InRange(fromTrack, 5f + 2f, LevelContent.Props.NearTrack - LevelContent.Props.MaxReach);
            Assert.True(eye.Y > LevelContent.LevelBuilder.GroundTop + 2f);
            var toCar = car - eye;
            Assert.False(world.Car.Body!.World!.RayCast(eye, Vector3.Normalize(toCar), toCar.Length() - 1.5f, out var hit, ignore: world.Car.Body), $"{hit.Body?.Name} stands between the camera and the car");
            Assert.True(Vector3.Dot(Vector3.Normalize(toCar), camera.Forward) > 0.9f, "the camera does not look at the car");
            world.RunFor(3f); // the countdown runs out: the run fails by the fall, and the camera stays
            Assert.Equal(RunEnd.Fall, run.EndedBy);
        }
    }

    private static float Flat(LevelContent.TrackSight sight, Vector3 at)
    {
        var view = new LevelContent.PlayerView();
        sight.Look(view, at, Vector3.UnitZ, 0, 0);
        return view.Ahead.Count == 0 ? float.MaxValue : MathF.Sqrt(view.Ahead.Min(p => Vector2.DistanceSquared(new(p.Centre.X, p.Centre.Z), new(at.X, at.Z))));
    }

    /// <summary>Raises the completion event as an adapter would, with no mediator object in any scene.</summary>
    private sealed class FakeMediatorRaiser
    {
        public void Raise()
        {
            var holder = Engine.Scenes.SceneObject.CreateTemplate("Mediator");
            holder.AddComponent<AdsSequence>().onRewardedVideoAdCompleted();
        }
    }
}
