/*
 * Plays whole runs with the bot and checks what they leave behind: the best time, the ghost, the
 * splits and the level progress. A typical test finishes one run, closes that world, and opens a
 * second on the same data folder to see how the stored record affects it. This rests on the bot
 * driving the same track in the same time on each run, so an equal time means a tie and a
 * difference has a cause in the test. RunRecorder supplies the result of a run, while GhostCar is
 * the stored run as drawn in the scene. The later classes carry on from a win to Retry and to
 * watching the run back.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Records;
using Marrowdale.Game.Tests.Gameplay;

namespace Marrowdale.Game.Tests.Records;

/// <summary>
/// Best times and ghosts through the real driving scene, headless and driven by the bot: runs follow one another in
/// one data folder, as a player's games do.
/// </summary>
public sealed class RecordsTests : DataFolderTest
{
    /// <summary>
    /// Opens a game on the test's shared folder and starts it at once. A test that must change
    /// settings before the scene is built makes its DrivingWorld itself with start: false.
    /// </summary>
    private DrivingWorld World(int vehicle = 0, string? level = null, string? ghost = null) =>
        new(vehicle, level, autopilot: true, dataPath: Data, ghostFile: ghost);

    private static RunRecorder Recorder(DrivingWorld world) => world.Runtime.FindFirst<RunRecorder>()!;

    /// <summary>
    /// Runs until the recorder has a result. A failed level also ends the wait, so a crash is
    /// reported at the NotNull check and not after the full limit of 60 * 200 = 12,000 frames. The
    /// everyFrame callback runs inside the wait condition, ahead of the check, so it also sees the
    /// frame in which the result appears.
    /// </summary>
    private static RunResult Finish(DrivingWorld world, Action? everyFrame = null)
    {
        var recorder = Recorder(world);
        Assert.True(world.Host.RunUntil(() =>
        {
            everyFrame?.Invoke();
            return recorder.Result is not null || world.Run.IsLevelFailed;
        }, 60 * 200), world.Run.Phase);
        Assert.NotNull(recorder.Result);
        return recorder.Result!;
    }

    [Fact]
    public void The_bots_ghost_on_level_3_with_vehicle_1_is_raced_within_1_cm_at_every_sample_and_the_same_time_is_no_new_record()
    {
        string level = DrivingWorld.ShippedLevel(3);
        RunResult first;
        // The block closes the first game before the second opens the same folder, so the second
        // can only know the run from its files.
        using (var world = World(1, level))
        {
            first = Finish(world);
            Assert.True(first.NewRecord);
            Assert.Null(first.BestBefore);
            world.Errors.Check(world.Runtime.Log);
        }
        // The names take the vehicle second. The first number is 1 although the track is shipped
        // level 3, because the level text is played in the place of level 1.
        string file = Path.Combine(Data, RunRecords.GhostFileName(1, 1));
        var recorded = GhostFormat.Read(File.ReadAllBytes(file));
        // The ghost keeps its finish in whole milliseconds: a run of 23.4564 s is stored as 23456.
        Assert.Equal((int)MathF.Round(first.Seconds * 1000), recorded.FinishMillis);

        using var again = World(1, level, ghost: file);
        var recorder = Recorder(again);
        int compared = 0;
        float worst = 0;
        var result = Finish(again, () =>
        {
            // A frame whose run time falls on a ghost sample: the drawn ghost must be where the car is.
            if (!recorder.IsTiming || again.Runtime.FindFirst<GhostCar>() is not { } ghost) return;
            // Only frames that fall on a stored sample are compared, so interpolation between
            // samples cannot add to the distance. A product of 12.0004 counts as sample 12, while
            // 12.3 is passed over, as is anything beyond the last pose.
            float samples = recorder.RunTime * GhostRun.SamplesPerSecond;
            if (MathF.Abs(samples - MathF.Round(samples)) > 1e-3f || samples >= recorded.Poses.Length) return;
            worst = MathF.Max(worst, Vector3.Distance(ghost.Transform.Position, again.Car.Transform.Position));
            compared++;
        });
        // Guards the distance check below: with no frames compared, worst would stay 0 and pass.
        Assert.True(compared > recorded.Poses.Length / 2, $"only {compared} of {recorded.Poses.Length} samples compared");
        Assert.True(worst < 0.01f, $"the ghost was {worst * 100:0.00} cm from the car");
        // An exact comparison of floats, which holds only if the simulation repeats itself step
        // for step. Anything random or tied to the wall clock in the driving scene would break it.
        Assert.Equal(first.Seconds, result.Seconds);
        Assert.False(result.NewRecord);
        Assert.Equal(first.Seconds, result.BestBefore);
        Assert.Null(again.Car.Object.Transform.Parent); // the ghost is no part of the car
        Assert.Null(again.Runtime.FindFirst<GhostCar>()!.GetComponent<Engine.Physics.PhysicsBody>());
        again.Errors.Check(again.Runtime.Log);
    }

    // Seconds of pause at 8 s of the run (0 = none): the run time follows the game clock, so a pause never counts.
    [Theory, InlineData(0f), InlineData(3f)]
    public void A_pause_adds_nothing_to_the_run_time(float pause)
    {
        // Both cases drive the same run and are held to the same clean time, so the case without a
        // pause shows that RunTo itself has no effect on the result.
        using var world = World();
        world.RunTo(8f);
        if (pause > 0)
        {
            world.Run.LevelPause();
            world.RunFor(pause);
            world.Run.LevelResume();
        }
        var result = Finish(world);
        Assert.InRange(result.Seconds, 10f, 40f);
        // Same fixture, same bot: the clean run's time, whether paused or not.
        Assert.Equal(SteadyFixtureTime, result.Seconds, 2);
    }

    /// <summary>
    /// Driven once and shared by the tests that compare with it. If that run fails, those tests
    /// report a type initializer error instead of their own assertion.
    /// </summary>
    private static readonly float SteadyFixtureTime = CleanFixtureTime();

    private static float CleanFixtureTime()
    {
        // A static method cannot use the test's own data folder, so it makes one. The world is
        // disposed on leaving the try block, before the finally block deletes the folder under it.
        string data = Directory.CreateTempSubdirectory("marrowdale-records-clean-").FullName;
        try
        {
            using var world = new DrivingWorld(autopilot: true, dataPath: data);
            return Finish(world).Seconds;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_faster_run_replaces_the_record_and_its_ghost_a_slower_one_keeps_them()
    {
        using (var world = World()) Finish(world);
        var records = Path.Combine(Data, RunRecords.FileName);
        // Pretend the stored best was slower: the next run beats it.
        var stored = JsonNode.Parse(File.ReadAllText(records))!;
        // Only the stored seconds are changed and the rest of the record stays valid, so the next
        // run is matched with it and beats 99 s without the bot having to drive any faster.
        stored["records"]![0]!["seconds"] = 99;
        File.WriteAllText(records, stored.ToJsonString());
        using (var world = World())
        {
            var faster = Finish(world);
            Assert.Equal((true, 99f), (faster.NewRecord, faster.BestBefore));
            Assert.Equal(faster.Seconds, faster.BestAfter);
            // The difference is this run minus the old best, so it is negative for a faster run:
            // 24 s against 99 s gives -75.
            Assert.Equal(faster.Seconds - 99f, faster.Difference!.Value, 3);
        }
        using (var world = World())
        {
            world.RunTo(8f);
            world.Run.LevelPause();
            world.RunFor(1f);
            world.Run.LevelResume();
            // The paused second is not counted, so this run ties the best. A tie is no new record,
            // and the best time stays as it was.
            var same = Finish(world);
            Assert.False(same.NewRecord);
            Assert.Equal(same.BestBefore, same.BestAfter);
        }
    }

    [Fact]
    public void A_revived_run_counts_with_the_fall_and_the_countdown_in_its_time()
    {
        using var world = World();
        var mediator = FakeMediator.Install(world.Runtime, rewards: true);
        var run = world.Run;
        // The checkpoint must come first: touching the ground before one fails the run outright,
        // as the next test shows.
        Assert.True(world.Host.RunUntil(() => run.IsCheckPointTrue, 60 * 60));
        world.RunFor(1f);
        world.Touch(Tags.Ground);
        world.RunFor(2f); // two seconds of the countdown, then the video
        run.WatchVideo();
        Assert.Equal(1, run.Revives);
        var result = Finish(world);
        Assert.Equal(1, result.Revives);
        // The two seconds of countdown are counted, unlike a pause, and the fall and the way back
        // from the checkpoint add to them. Hence the run must be more than 2 s slower than a clean
        // one.
        Assert.True(result.Seconds > SteadyFixtureTime + 2f, $"{result.Seconds} s against {SteadyFixtureTime} s for a clean run");
        Assert.True(result.NewRecord); // the first finish in this folder: it counts
    }

    [Fact]
    public void A_failed_run_records_nothing()
    {
        using var world = World();
        world.RunTo(8f);
        world.Touch(Tags.Ground); // no checkpoint yet: the run fails
        // Leaves time for the fall to become a failed level before the recorder and the folder are
        // looked at.
        world.RunFor(3f);
        Assert.True(world.Run.IsLevelFailed);
        Assert.Null(Recorder(world).Result);
        Assert.False(File.Exists(Path.Combine(Data, RunRecords.FileName)));
        Assert.False(File.Exists(Path.Combine(Data, RunRecords.GhostFileName(1, 0))));
    }

    [Fact]
    public void A_changed_track_starts_afresh_with_no_best_time_and_no_ghost()
    {
        using (var world = World()) Finish(world);
        var changed = JsonNode.Parse(DrivingWorld.FixtureLevel)!;
        // The last straight and the finish are changed together, so that the finish line moves
        // with the longer track. The level keeps its number and vehicle, so the old record is
        // still found and has to be turned down for its track.
        changed["pieces"]![4]!["straight"] = 120; // a longer last straight
        changed["finish"] = 340;
        using var again = World(level: changed.ToJsonString());
        var lines = new List<string>();
        // The scene is already running when the listener is added, so the message must be logged
        // during the run. If it moves to the scene's start, use start: false and subscribe first.
        again.Runtime.Log.LineWritten += lines.Add;
        var result = Finish(again);
        Assert.Null(result.BestBefore);
        Assert.True(result.NewRecord);
        Assert.Null(again.Runtime.FindFirst<GhostCar>());
        Assert.Contains(lines, l => l.Contains("track has changed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ghost_setting_hides_the_stored_ghost()
    {
        using (var world = World()) Finish(world);
        using (var shown = World())
        {
            // The same 7 s are given to the hidden case below, so a missing ghost there is due to
            // the setting and not to looking too early.
            shown.RunFor(7f);
            Assert.NotNull(shown.Runtime.FindFirst<GhostCar>());
        }
        using var hidden = new DrivingWorld(autopilot: true, dataPath: Data, start: false);
        // Set between building the runtime and starting the scene, so the scene finds the choice
        // already made when it starts.
        Marrowdale.Game.Frontend.GameSettings.Of(hidden.Runtime).ShowGhost = false;
        hidden.Host.Start(Marrowdale.Game.Scenes.SceneNames.Driving);
        hidden.RunFor(7f);
        Assert.Null(hidden.Runtime.FindFirst<GhostCar>());
        // The pause panel's switch brings it up at once, and the choice is stored.
        hidden.Run.LevelPause();
        var buttons = new List<Engine.UI.Button>();
        hidden.Run.LevelPausePanel!.GetComponentsInChildren(buttons);
        var toggle = buttons.Single(b => b.Name == "GhostToggle");
        Assert.Equal("Ghost: hidden", hidden.TextOf(toggle.Object));
        // The click works while the game is paused, and no frame is run before the checks: label,
        // ghost and setting all have to change within the click itself.
        toggle.Click();
        Assert.Equal("Ghost: shown", hidden.TextOf(toggle.Object));
        Assert.NotNull(hidden.Runtime.FindFirst<GhostCar>());
        Assert.True(Marrowdale.Game.Frontend.GameSettings.Of(hidden.Runtime).ShowGhost);
    }

    [Fact]
    public void A_split_at_a_checkpoint_compares_with_the_best_run_there()
    {
        using (var world = World()) Finish(world);
        using var again = World();
        var recorder = Recorder(again);
        again.RunTo(8f);
        again.Run.LevelPause(); // a pause changes nothing of the run time...
        again.RunFor(1f);
        again.Run.LevelResume();
        Assert.True(again.Host.RunUntil(() => again.Run.IsCheckPointTrue, 60 * 60));
        // LastSplit is this run's time at the checkpoint minus the best run's time there. Had the
        // 1 s pause been counted, it would read about 1 instead of 0.
        Assert.Equal(0f, recorder.LastSplit!.Value, 3); // ...so the same bot is level with its best at the checkpoint
    }
}

/// <summary>The completion panel's "Retry": the win recorded as Continue records it, then the same level against the new ghost.</summary>
public sealed class RetryTests : DataFolderTest
{
    [Fact]
    public void Retry_after_a_win_leaves_the_next_level_open_and_the_stars_recorded_and_races_the_new_ghost()
    {
        using (var world = new DrivingWorld(autopilot: true, dataPath: Data))
        {
            var run = world.Run;
            // The bot is needed only up to the finish. It has to be removed before the panel comes
            // up, or it could leave the scene before Retry is clicked.
            Assert.True(world.Host.RunUntil(() => run.IsLevelCompleted, 60 * 120), run.Phase);
            // The bot would press Continue; the player here presses Retry.
            world.Runtime.Remove(world.Runtime.FindFirst<Autopilot>()!.Object);
            Assert.True(world.Host.RunUntil(() => DrivingWorld.Shown(run.LevelCompletePanel), 60 * 3));
            var card = run.LevelCompletePanel!;
            Assert.True(DrivingWorld.Shown(card.Find("Card/NewRecord")));
            Assert.StartsWith("Time 0:", world.TextOf(card.Find("Card/RunTime")));
            var buttons = new List<Engine.UI.Button>();
            card.GetComponentsInChildren(buttons);
            var retry = buttons.Single(b => b.Name == "RetryButton");
            Assert.True(retry.Interactable);
            retry.Click();
            world.RunFor(0.5f);

            Assert.Equal(Marrowdale.Game.Scenes.SceneNames.Driving, world.Runtime.Scenes.ActiveSceneName);
            // Retry loads the scene again, so world.Run now gives a new GamePlay. The old run
            // variable must not be used for anything about the second run.
            Assert.NotSame(run, world.Run);
            // The two counts have different bases: currentLevel is an index from 0, while the
            // stored CurrentLevel starts at 1. Both mean the first level, so Retry has not moved
            // on to the level it opened.
            Assert.Equal(0, GamePlay.currentLevel);
            Assert.Equal(1, world.Runtime.GamePrefs().CurrentLevel);
            var progress = LevelManger.ins!;
            Assert.Equal(GamePlay.CompletedStars, progress.Stars[0]);
            Assert.True(progress.Levels[1], "level 2 opens after a win on level 1");
            // Retry and Continue must not both bank the score of one win; a second banking would
            // take the total past 1050.
            Assert.Equal(1000 + 50, world.Runtime.GamePrefs().TotalScore); // banked once, as Continue banks it
            world.RunFor(0.5f);
            Assert.NotNull(world.Runtime.FindFirst<GhostCar>()); // the run just won, raced at once
            world.Errors.Check(world.Runtime.Log);
        }
        // What was recorded is in the save file: a new game reads it back.
        using var later = new DrivingWorld(dataPath: Data);
        // The first world is disposed by now and this one has finished no run, so the stars and
        // the open level can only come from the data folder.
        var saved = LevelManger.For(later.Runtime, 10);
        Assert.Equal(GamePlay.CompletedStars, saved.Stars[0]);
        Assert.True(saved.Levels[1]);
    }
}

/// <summary>Watching the best run back: the ghost on its own, followed by the camera, at the chosen speed.</summary>
public sealed class WatchBackTests : DataFolderTest
{
    [Fact]
    public void The_best_run_plays_back_with_pause_half_and_double_speed_and_restart_and_no_car_to_drive()
    {
        using (var world = new DrivingWorld(autopilot: true, dataPath: Data))
            Assert.True(world.Host.RunUntil(() => world.Runtime.FindFirst<RunRecorder>()!.Result is not null, 60 * 120));
        using var watch = new DrivingWorld(dataPath: Data, start: false);
        // The request is read from the runtime and must be set before the scene starts. Levels
        // count from 1 here, matching the run just stored under level 1.
        WatchRequest.Of(watch.Runtime).Level = 1;
        watch.Host.Start(Marrowdale.Game.Scenes.SceneNames.WatchBack);
        var player = watch.Runtime.FindFirst<WatchBackPlayer>()!;
        var ghost = watch.Runtime.FindFirst<GhostCar>()!;
        Assert.Null(watch.Runtime.FindFirst<GamePlay>());
        Assert.Null(watch.Runtime.FindFirst<Marrowdale.Vehicles.VehicleController>());

        watch.RunFor(2f);
        // Compared to one decimal, as are the times below, because playback moves in whole frames
        // and need not land exactly on the second.
        Assert.Equal(2f, player.Time, 1);
        ghost.Ghost!.PoseAt(player.Time, out var pose);
        // Pose and time are read after the same frame, so this shows that the ghost stands where
        // the playback time puts it.
        Assert.True(Vector3.Distance(pose.Position, ghost.Transform.Position) < 0.01f);
        var camera = watch.Runtime.FindFirst<Engine.Rendering.FollowCamera>()!;
        Assert.Same(ghost.Transform, camera.Target);

        player.TogglePause();
        watch.RunFor(1f);
        Assert.Equal(2f, player.Time, 1);
        player.TogglePause();
        player.Speed = 2f;
        watch.RunFor(1f);
        // Playback time adds up speed times elapsed time: 2 s at normal speed, nothing while
        // paused, 1 s at double speed makes 4, and 2 s at half speed makes 5.
        Assert.Equal(4f, player.Time, 1);
        player.Speed = 0.5f;
        watch.RunFor(2f);
        Assert.Equal(5f, player.Time, 1);
        // Checked before Restart, which sends the ghost back to the beginning of the run.
        Assert.True(ghost.Transform.Position.Z > 20, "the ghost moved along the track");
        player.Restart();
        watch.RunFor(0.1f);
        Assert.True(player.Time < 0.2f);
        player.Back();
        // Back only asks for the level selection; the scene becomes active in the frames that
        // follow.
        watch.RunFor(0.1f);
        Assert.Equal(Marrowdale.Game.Scenes.SceneNames.LevelSelection, watch.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_level_without_a_best_run_says_so_and_offers_the_way_back()
    {
        using var watch = new DrivingWorld(dataPath: Data, start: false);
        // No run has been driven in this folder, so there is no ghost to load and the player must
        // show its status text instead of failing.
        WatchRequest.Of(watch.Runtime).Level = 2;
        watch.Host.Start(Marrowdale.Game.Scenes.SceneNames.WatchBack);
        watch.RunFor(0.5f);
        Assert.Null(watch.Runtime.FindFirst<GhostCar>());
        Assert.Contains("no best run", watch.TextOf(watch.Runtime.FindFirst<WatchBackPlayer>()!.Status!.Object));
    }
}
