/*
 * Checks a run of the driving scene from its first frame to the recorded win, on DrivingWorld's
 * fixture level. The tests step the world by frames, then read the panels, clock and vehicle
 * through world.Run, or call the run's operations directly. A restart replaces the GamePlay
 * object, so a test that restarts must fetch world.Run again. Progress is read from the
 * preferences and from LevelManger.ins, whose arrays count levels from 0.
 */
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using static Marrowdale.Game.Tests.Gameplay.DrivingWorld;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>The run from the first frame: countdown, instruction, timer display, garage values, pause and restart.</summary>
public class LevelRunTests
{
    // Seconds from the first frame; the countdown text; countdown, timer and instruction shown; controller enabled.
    public static TheoryData<float, string, bool, bool, bool, bool> Opening => new()
    {
        { 0.05f, "READY", true, false, true, false },
        { 0.55f, "3", true, false, true, false },
        { 1.55f, "2", true, false, true, false },
        { 2.55f, "1", true, false, true, false },
        { 3.55f, "1", false, false, true, false },
        { 3.65f, "1", false, true, true, false },
        { 4.55f, "1", false, true, false, false },
        { 5.05f, "1", false, true, false, true },
    };

    /// <summary>
    /// The rows fall on either side of a change: the countdown panel goes between 3.55 s and 3.65
    /// s, as the timer appears, the instruction goes by 4.55 s and the controller is enabled by
    /// 5.05 s. The text stays "1" after the countdown because TextOf also reads inactive panels.
    /// </summary>
    [Theory, MemberData(nameof(Opening))]
    public void The_opening_runs_on_game_time_from_the_first_frame(float at, string count, bool countdown, bool timer, bool instruction, bool enabled)
    {
        using var world = new DrivingWorld();
        world.RunTo(at);
        var run = world.Run;
        Assert.Equal(count, world.TextOf(run.CountDownPanel));
        Assert.Equal(countdown, Shown(run.CountDownPanel));
        Assert.Equal(timer, Shown(run.TimePanel));
        Assert.Equal(instruction, Shown(run.InstructionPanel));
        Assert.Equal(enabled, world.Car.Enabled);
        // The level's time already runs: 90 s less the frames gone.
        Assert.Equal(90f - world.Seconds, run.gameTime, 0.01f);
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void The_instruction_is_typed_one_character_every_25_ms()
    {
        using var world = new DrivingWorld();
        // RunTo rounds to whole frames, so 0.02 s is 1.2 frames and runs one, before the first
        // character is due.
        world.RunTo(0.02f);
        Assert.Equal("", world.Run.InstructionText!.Value);
        // A wait of 25 ms ends on the first frame after it, every second frame at 60 frames a second.
        world.RunTo(0.26f);
        // Frame 16, with seven characters typed, the last of them a space.
        Assert.Equal("Hold W ", world.Run.InstructionText.Value);
        // All 16 characters need about 32 frames at two frames each, so 60 frames leave room to
        // spare.
        world.RunTo(1f);
        Assert.Equal("Hold W to drive.", world.Run.InstructionText.Value);
    }

    /// <summary>
    /// The stored values differ from the vehicle's authored ones, and the tank is drained to 3 just
    /// before the change, so a full tank of 55 can only come from the refill at 6.5 s.
    /// </summary>
    [Fact]
    public void Garage_values_and_a_full_tank_arrive_at_6_5_seconds_whatever_was_used_before()
    {
        using var world = new DrivingWorld(vehicle: 1, prefs: p => { p.SetPlayerSpeed(1, 91); p.SetPlayerPower(1, 333); p.SetPlayerFuel(1, 55); });
        world.RunTo(6.4f);
        var authored = world.Car.TopSpeed;
        Assert.NotEqual(91f, authored);
        world.Car.FuelLevel = 3;
        // MaxSpeed is still 0 here, which shows that the run has not yet taken over the garage's
        // values.
        Assert.Equal(0f, world.Run.MaxSpeed);
        world.RunTo(6.6f);
        Assert.Equal((91f, 333f, 55f), (world.Car.TopSpeed, world.Car.EngineTorque, world.Car.FuelCapacity));
        Assert.Equal(55f, world.Car.FuelLevel, 0.01f); // less what the idling engine burnt since
    }

    // Time left at the start of a frame; the minutes and seconds texts of that frame.
    public static TheoryData<float, string, string> TimerTexts => new()
    {
        { 125.7f, "02:", "05" },
        { 9.5f, "00:", "09" },
        { 10.0f, "00:", "10" },
        { 60.0f, "01:", "00" },
        { 3725f, "02:", "05" },
        { 0.5f, "00:", "00" },
    };

    /// <summary>
    /// Seconds are cut, not rounded, so 9.5 shows "09", and minutes start again at the hour: 3725 s
    /// is 62 minutes and 5 seconds and shows "02:" and "05".
    /// </summary>
    [Theory, MemberData(nameof(TimerTexts))]
    public void The_timer_shows_the_time_left_at_the_start_of_the_frame(float left, string minutes, string seconds)
    {
        using var world = new DrivingWorld();
        // At 4 s the timer panel is already up, so its texts are being written.
        world.RunTo(4f);
        world.Run.gameTime = left;
        world.RunFor(1 / 60f);
        Assert.Equal(minutes, world.TextOf(world.Run.displayMinutes));
        Assert.Equal(seconds, world.TextOf(world.Run.displaySeconds));
        // The frame's own 1/60 s comes off after the texts are written: 10.0 still shows "10"
        // although about 9.98 s are left.
        Assert.Equal(left - 1 / 60f, world.Run.gameTime, 0.001f);
    }

    /// <summary>
    /// World frames go on while the game is paused, as the zero time scale stops only game time.
    /// The time left must therefore be exactly equal after 2 s of paused frames.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_run_and_resume_lets_it_go_on()
    {
        using var world = new DrivingWorld();
        world.RunTo(7f);
        var run = world.Run;
        float left = run.gameTime;
        run.LevelPause();
        world.RunFor(2f);
        Assert.Equal((0f, true, true, "paused"), (world.Runtime.Clock.TimeScale, Shown(run.LevelPausePanel), world.Runtime.Audio.Paused, run.Phase));
        Assert.Equal(left, run.gameTime);
        run.LevelResume();
        world.RunFor(1f);
        Assert.Equal((1f, false, false, "driving"), (world.Runtime.Clock.TimeScale, Shown(run.LevelPausePanel), world.Runtime.Audio.Paused, run.Phase));
        // The tolerance is slightly more than one frame of 1/60 s.
        Assert.Equal(left - 1f, run.gameTime, 0.02f);
    }

    /// <summary>
    /// Each string both picks the case in the switch and is the Phase expected once the run has
    /// frozen.
    /// </summary>
    public static TheoryData<string> FrozenEnds => new() { "timeUp", "hurdleStop", "paused" };

    [Theory, MemberData(nameof(FrozenEnds))]
    public void Restarting_from_a_zero_time_scale_gives_a_normally_running_new_run(string how)
    {
        using var world = new DrivingWorld();
        world.RunTo(7f);
        var old = world.Run;
        // Gives the old run points to lose, so the zero total at the end means something.
        old.LevelScore = 30;
        switch (how)
        {
            // Less than one frame, so the time runs out on the next one.
            case "timeUp": old.gameTime = 0.001f; break;
            // The contact is handed straight to the vehicle's PlayerController, without driving
            // into a hurdle.
            case "hurdleStop": world.Car.GetComponent<PlayerController>()!.SolidBegin(new Engine.Physics.Contact(world.Tagged(Tags.Hurdles), default, default, 3f)); break;
            default: old.LevelPause(); break;
        }
        world.RunFor(0.5f);
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
        Assert.Equal(how, old.Phase);
        old.RestartLevel();
        world.RunFor(1f);
        var fresh = world.Run;
        // The restart must leave a new GamePlay behind, and the static instance must point to it,
        // not to the frozen one.
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, GamePlay.instance);
        Assert.Equal((1f, false, false, 0, "starting"), (world.Runtime.Clock.TimeScale, fresh.IsLevelFailed, fresh.IsLevelCompleted, fresh.LevelScore, fresh.Phase));
        // The fixture's 90 s less the one second just run.
        Assert.Equal(89f, fresh.gameTime, 0.05f);
        Assert.Equal(0, world.Runtime.GamePrefs().TotalScore); // points of a frozen run are never banked
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_fuel_gauge_fills_by_the_share_of_the_tank_left(float share, float fill)
    {
        using var world = new DrivingWorld();
        world.RunTo(7f);
        // Stops consumption, so that the frame below cannot move the level away from the share
        // being tested.
        world.Car.FuelPerSecond = 0;
        world.Car.FuelLevel = world.Car.FuelCapacity * share;
        world.RunFor(1 / 60f);
        Assert.Equal(fill, world.Runtime.FindObject("FuelGauge")!.Find("Fill")!.GetComponent<Engine.UI.Image>()!.FillAmount, 0.001f);
    }

    /// <summary>
    /// The scene's own mediator is removed first, then a fake one is installed in the running
    /// scene. One frame is enough for the button to follow, so its state is refreshed during the
    /// run and not only set at the start.
    /// </summary>
    [Fact]
    public void The_revive_button_can_be_pressed_only_when_a_mediator_is_there()
    {
        using var world = new DrivingWorld();
        Assert.NotNull(Marrowdale.Game.Ads.AdsSequence.instance); // --play straight into the scene builds one
        world.RemoveMediator();
        world.RunTo(7f);
        var button = world.Run.ReviveButton!.GetComponent<Engine.UI.Button>()!;
        Assert.False(button.Interactable);
        FakeMediator.Install(world.Runtime);
        world.RunFor(1 / 60f);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Both operations change two things that must agree, the kit's ControlMode and the text in
    /// ActiveControls, so they are compared as a pair.
    /// </summary>
    [Fact]
    public void The_control_mode_buttons_set_the_kits_mode_and_name_it()
    {
        using var world = new DrivingWorld();
        world.RunTo(1f);
        world.Run.SteeringActive();
        Assert.Equal((Marrowdale.Vehicles.MobileControlMode.SteeringWheel, "Steering Controls Activeted"), (Marrowdale.Vehicles.VehicleKit.Of(world.Runtime).ControlMode, world.Run.ActiveControls!.Value));
        world.Run.RLbtn();
        Assert.Equal((Marrowdale.Vehicles.MobileControlMode.TouchScreen, "TouchScreen Controls Activeted"), (Marrowdale.Vehicles.VehicleKit.Of(world.Runtime).ControlMode, world.Run.ActiveControls!.Value));
    }

    [Fact]
    public void Every_panel_button_calls_the_operation_meant_for_it()
    {
        using var world = new DrivingWorld();
        world.RunTo(7f);
        var run = world.Run;
        // Finds a button by its path under the panel, so renaming Card, Buttons or the button
        // itself in the scene breaks this test.
        Engine.UI.Button In(SceneObject panel, string name) => panel.Find($"Card/Buttons/{name}")!.GetComponent<Engine.UI.Button>()!;

        Assert.True(world.Runtime.FindObject("PauseButton")!.GetComponent<Engine.UI.Button>()!.Click());
        Assert.True(run.IsPaused);
        Assert.True(In(run.LevelPausePanel!, "ResumeButton").Click());
        Assert.False(run.IsPaused);
        Assert.True(In(run.LevelPausePanel!, "ResumeButton").IsBackButton); // Escape resumes
        Assert.True(world.Runtime.FindObject("PauseButton")!.GetComponent<Engine.UI.Button>()!.IsBackButton); // and pauses

        var modes = run.LevelPausePanel!.Find("Card/ControlModes")!;
        // Resuming closed the pause panel, so it is opened again for the mode and restart buttons.
        run.LevelPause();
        Assert.True(modes.Find("SteeringButton")!.GetComponent<Engine.UI.Button>()!.Click());
        Assert.Equal(GamePlay.SteeringText, run.ActiveControls!.Value);
        Assert.True(modes.Find("TouchButton")!.GetComponent<Engine.UI.Button>()!.Click());
        Assert.Equal(GamePlay.TouchScreenText, run.ActiveControls.Value);
        Assert.True(In(run.LevelPausePanel!, "RestartButton").Click());
        // The click only asks for the restart; the new run is there after the next frame.
        world.RunFor(1 / 60f);
        Assert.NotSame(run, world.Run);

        // The old run went with its scene. The fail panel must be taken from the new one.
        run = world.Run;
        world.RunTo(world.Seconds + 7f);
        run.LevelFaid();
        world.RunFor(0.1f);
        Assert.True(In(run.LevelFailPanel!, "MainMenuButton").Click());
        world.RunFor(1 / 60f);
        Assert.Equal(SceneNames.MainMenu, world.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_restart_key_restarts_and_the_camera_key_cycles_close_standard_far()
    {
        using var world = new DrivingWorld();
        world.RunTo(2f);
        var camera = world.Runtime.FindFirst<DrivingCamera>()!;
        var seen = new List<DrivingCamera.View> { camera.Current };
        // The press and the release take a frame each, so that the next round counts as a new
        // press. Three presses from Standard pass Far and Close and come back to Standard.
        for (int i = 0; i < 3; i++)
        {
            world.Host.BeforeFrame = r => r.Input.Press(GameActions.Camera);
            world.RunFor(1 / 60f);
            world.Host.BeforeFrame = r => r.Input.Press(GameActions.Camera, false);
            world.RunFor(1 / 60f);
            seen.Add(camera.Current);
        }
        Assert.Equal([DrivingCamera.View.Standard, DrivingCamera.View.Far, DrivingCamera.View.Close, DrivingCamera.View.Standard], seen);

        // The second frame releases the key, so a run started by the first does not see it still
        // held.
        void PressR()
        {
            world.Host.BeforeFrame = r => r.Input.Press(GameActions.Restart);
            world.RunFor(1 / 60f);
            world.Host.BeforeFrame = r => r.Input.Press(GameActions.Restart, false);
            world.RunFor(1 / 60f);
        }
        var old = world.Run;
        PressR();
        Assert.NotSame(old, world.Run);

        // Once won, only the completion button leads on: R must not drop the win before it is recorded.
        var won = world.Run;
        world.RunFor(7f);
        // Reports the finish contact directly, which wins the run without driving to the line.
        world.Touch(Tags.Finish);
        PressR();
        Assert.Same(won, world.Run);
    }

    // "CurrentLevel", "PlayerIndex" as stored; the level and vehicle driven; whether a warning is logged.
    public static TheoryData<int, int, int, int> OutOfRange => new()
    {
        { 1, 2, 1, 2 },
        { 99, 1, 1, 1 },
        { 0, 0, 1, 0 },
        { -4, 0, 1, 0 },
        { 1, 3, 1, 0 },
        { 1, -1, 1, 0 },
        { 3, 7, 1, 0 }, // level 3 has no file in the fixture
    };

    /// <summary>
    /// The preferences are written after the session is created and before the scene starts, so
    /// they replace the launch's own choice. Level and vehicle fall back separately: 99 with
    /// vehicle 1 plays level 1 and keeps vehicle 1, while 3 with vehicle 7 replaces both.
    /// </summary>
    [Theory, MemberData(nameof(OutOfRange))]
    public void A_level_or_vehicle_out_of_range_falls_back_to_level_1_and_vehicle_0_with_a_warning(int stored, int index, int level, int vehicle)
    {
        using var world = new DrivingWorld(prefs: p => { p.CurrentLevel = stored; p.PlayerIndex = index; });
        world.RunTo(0.5f);
        // currentLevel counts from 0, while the stored "CurrentLevel" counts from 1.
        Assert.Equal(level - 1, GamePlay.currentLevel);
        Assert.Equal(vehicle, world.Run.SelectedPlayer);
        Assert.True(world.Run.Player[vehicle]!.ActiveSelf);
        bool warned = world.Runtime.Log.RecentLines().Any(l => l.StartsWith("warning:", StringComparison.Ordinal) && (l.Contains("CurrentLevel") || l.Contains("PlayerIndex")));
        // A warning is due exactly when the level or the vehicle played differs from the stored
        // one, so valid values must stay silent.
        Assert.Equal(stored != level || index != vehicle, warned);
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void The_scene_holds_one_run_three_inactive_vehicles_and_inactive_level_roots_as_authored()
    {
        using var world = new DrivingWorld(start: false);
        world.Runtime.Scenes.Load(SceneNames.Driving);
        // Ending the frame carries out the requested load without updating the scene, so the
        // objects are seen as built, before the run switches on a vehicle or a level.
        world.Runtime.Loop.EndFrame(); // built, before its first frame
        var run = Assert.Single(world.Runtime.FindAll<GamePlay>(includeInactive: true));
        Assert.Equal(3, run.Player.Length);
        Assert.All(run.Player, p => Assert.False(p!.ActiveSelf));
        // Entries of gameData can be null, and those are passed over.
        Assert.All(run.gameData.Where(d => d is not null), d => Assert.False(d!.Level!.ActiveSelf));
        Assert.True(run.CountDownPanel!.ActiveSelf);
        foreach (var panel in new[] { run.TimePanel, run.InstructionPanel, run.TimeUpPanel, run.LevelFailPanel, run.LevelPausePanel, run.LevelCompletePanel,
                     run.FuelLowPanel, run.OutofFuelPanel, run.ReviveButton, run.ReSpawnCountDownText, run.finishEffect2, run.finishExplosionEffect, run.finishGalaxy2Effect })
            Assert.False(panel!.ActiveSelf, panel.Name);
        Assert.All(new[] { run.coinSound, run.clickSound, run.winSound, run.backgroundSound, run.boosterSound, run.levelfailSound }, s => Assert.NotNull(s!.Clip));
        Assert.Equal(Tags.Finish, run.FinishObject!.Tag);
    }
}

/// <summary>The whole road: the bot drives the fixture level to the finish and presses the completion button.</summary>
public class WholeRunTests
{
    /// <summary>
    /// The run is fetched before driving because world.Run throws once the strip has replaced the
    /// driving scene. The limit of 60 * 120 frames is 120 s, longer than the level's 90 s, so a run
    /// that is too slow ends by itself first.
    /// </summary>
    [Theory, InlineData(0), InlineData(1), InlineData(2)]
    public void The_bot_drives_the_fixture_level_to_the_finish_and_lands_on_the_strip_with_level_2_open(int vehicle)
    {
        using var world = new DrivingWorld(vehicle, autopilot: true);
        var run = world.Run;
        Assert.True(world.Host.RunUntil(() => world.Runtime.Scenes.ActiveSceneName == SceneNames.LevelSelection, 60 * 120), $"still {run.Phase} after 120 s");
        Assert.Equal((true, false, 0), (run.IsLevelCompleted, run.IsLevelFailed, run.Revives));
        Assert.True(run.gameTime > 0);
        Assert.True(LevelManger.ins!.Levels[1]);
        Assert.Equal(1000 + 50, world.Runtime.GamePrefs().TotalScore); // the bonus and the five coins on the centre line
        world.Errors.Check(world.Runtime.Log);
    }
}

/// <summary>A run asked for a level that is not loaded plays another: it banks and records the level it played.</summary>
public class MissingLevelRunTests
{
    public static TheoryData<int, string> Asked => new()
    {
        { 5, "Level 5 is not loaded (its file is missing or was refused" }, // a slot of the campaign whose file is gone
        { 12, "\"CurrentLevel\" is 12, not a playable level of 1 to 10" },  // no such slot at all
    };

    /// <summary>
    /// Asks for a level that cannot be played, lets the scene fall back to level 1 and wins there.
    /// The stars and the opened level must follow the level played, though the preferences were
    /// given another number.
    /// </summary>
    [Theory, MemberData(nameof(Asked))]
    public void A_win_on_the_level_played_instead_is_credited_to_that_level_not_the_one_asked_for(int asked, string says)
    {
        using var world = new DrivingWorld(prefs: p => p.ChooseLevel(asked));
        world.RunTo(0.5f);
        Assert.Equal(0, GamePlay.currentLevel);
        Assert.Contains(world.Runtime.Log.RecentLines(), l => l.Contains(says, StringComparison.Ordinal) && l.Contains("playing level 1 instead"));

        // Marks the run as won without driving it; the button then banks and records the win.
        world.Run.IsLevelCompleted = true;
        world.Run.LevelCompleteButton();
        world.RunFor(0.1f);

        var progress = LevelManger.ins!;
        Assert.Equal(GamePlay.CompletedStars, progress.Stars[0]);
        Assert.True(progress.Levels[1], "level 2 opens after a win on level 1");
        // Level 5 has a slot whose stars must still be 0. A number beyond the array, such as 12,
        // has no slot to look at.
        if (asked <= progress.Stars.Length)
        {
            Assert.Equal(0, progress.Stars[asked - 1]);
            // As Levels counts from 0, index asked is the level after the one asked for: for 5 it
            // is level 6, which a win credited to level 5 would have opened.
            Assert.False(asked < progress.Levels.Length && progress.Levels[asked], $"level {asked + 1} was opened by a level that was not played");
        }
        world.Errors.Check(world.Runtime.Log);
    }
}
