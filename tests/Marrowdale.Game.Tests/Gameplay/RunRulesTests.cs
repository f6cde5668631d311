/*
 * Steps a simulated driving world and checks what contacts, fuel, boosts and the clock do to the
 * run's state, panels, sounds and banked points. Driving builds a world and runs it to a chosen
 * second; a test then raises a contact or sets a field, steps the world with RunFor or RunTo, and
 * compares the run with the expected values. A contact acts within the call that raises it, while
 * fuel, the run's clock and delayed effects need frames to pass, so a check made before the next
 * frame still sees the old state. End brings about one named ending for the tests that compare
 * causes.
 */
using Marrowdale.Vehicles;
using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using static Marrowdale.Game.Tests.Gameplay.DrivingWorld;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>The contact rules, fuel, boosts, time-up and the faults mended in them.</summary>
public class RunRulesTests
{
    /// <summary>
    /// The default of 7 s lies after the garage values reach the car: top speed is still 0 at 5.5 s
    /// and is 60 at 6.6 s. A test that starts earlier must run past that point before it can drive.
    /// The caller owns the world and disposes it.
    /// </summary>
    private static DrivingWorld Driving(float at = 7f, int vehicle = 0)
    {
        var world = new DrivingWorld(vehicle);
        world.RunTo(at);
        return world;
    }

    [Fact]
    public void Score_pickups_add_10_each_play_the_coin_and_go_at_the_end_of_the_frame()
    {
        using var world = Driving();
        var run = world.Run;
        var coin = world.Tagged(Tags.Score);
        // The contact is raised on the controller directly so that the same coin object can be hit
        // twice before a frame ends.
        var rules = world.Car.GetComponent<PlayerController>()!;
        rules.TriggerBegin(coin);
        rules.TriggerBegin(coin); // a second collider in the same frame counts again
        // Two hits of 10 give 20. The coin is still live because its removal waits for the end of
        // the frame.
        Assert.Equal((20, "20", 2, true), (run.LevelScore, run.ScoreText!.Value, run.coinSound!.PlayCount, coin.IsLive));
        world.RunFor(1 / 60f);
        Assert.False(coin.IsLive);
    }

    [Fact]
    public void A_fuel_can_restarts_the_engine_and_fills_the_tank()
    {
        using var world = Driving(5f);
        // The throttle builds up speed from 5 s to 8 s. The car has to be rolling when the tank is
        // emptied, because an empty tank at a standstill fails the run.
        world.Host.BeforeFrame = r => r.Input.Throttle = 1;
        world.RunFor(3f);
        world.Car.FuelLevel = 0; // still rolling, so the run goes on
        world.RunFor(0.1f);
        Assert.False(world.Car.EngineRunning);
        Assert.False(world.Run.IsLevelFailed);
        world.Touch(Tags.Fuel);
        // No frame passes between the touch and this check, so no fuel has been burnt and the
        // level equals the capacity exactly.
        Assert.Equal((true, world.Car.FuelCapacity, 1), (world.Car.EngineRunning, world.Car.FuelLevel, world.Run.coinSound!.PlayCount));
    }

    [Fact]
    public void A_checkpoint_remembers_its_pose_and_the_time_left_and_goes()
    {
        using var world = Driving();
        var gate = world.Tagged(Tags.CheckPoint, new Vector3(3, 20, 90));
        gate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        world.Car.GetComponent<PlayerController>()!.TriggerBegin(gate);
        var run = world.Run;
        // The saved time can be compared with the running clock exactly, since no frame has passed
        // since the contact.
        Assert.Equal((true, run.gameTime, new Vector3(3, 20, 90)), (run.IsCheckPointTrue, run.PGameTime, run.CheckPointPosition));
        // The W of a unit quaternion is the cosine of half its angle, so 2 * acos(W) gives the
        // angle back: cos(0.25) is about 0.969, which returns 0.5 rad.
        Assert.Equal(0.5f, 2 * MathF.Acos(run.CheckPointRotation.W), 0.001f);
        world.RunFor(1 / 60f);
        Assert.False(gate.IsLive);
    }

    [Fact]
    public void Ground_without_a_checkpoint_banks_the_points_and_fails_at_once()
    {
        using var world = Driving();
        var run = world.Run;
        run.LevelScore = 40;
        world.Touch(Tags.Ground);
        // With no checkpoint held there is no countdown to wait for: points, flag, panel and the
        // switched-off car have all changed by the time the touch returns.
        Assert.Equal((40, true, true, false, false), (world.Runtime.GamePrefs().TotalScore, run.IsLevelFailed, Shown(run.LevelFailPanel), Shown(run.ReviveButton), world.Car.Enabled));
        Assert.Equal("failed", run.Phase);
        // 2.9 s and then 0.2 s more put the two checks on either side of the 3 s delay.
        world.RunFor(2.9f);
        Assert.False(world.Runtime.Audio.Paused);
        world.RunFor(0.2f);
        Assert.True(world.Runtime.Audio.Paused); // 3 s after the failure
    }

    [Fact]
    public void A_hurdle_freezes_the_run_with_the_fail_panel_and_no_flag()
    {
        using var world = Driving();
        var run = world.Run;
        run.LevelScore = 20;
        world.Car.GetComponent<PlayerController>()!.SolidBegin(new Contact(world.Tagged(Tags.Hurdles), default, default, 5));
        world.RunFor(1f);
        // A hurdle ends the run differently from the other causes: the panel is up, but
        // IsLevelFailed stays false, the car stays enabled and the 20 points are not banked. Code
        // that asks whether a run is over cannot go by the flag alone.
        Assert.Equal((0f, true, false, true, 0), (world.Runtime.Clock.TimeScale, Shown(run.LevelFailPanel), run.IsLevelFailed, world.Car.Enabled, world.Runtime.GamePrefs().TotalScore));
        Assert.Equal(0, run.levelfailSound!.PlayCount);
    }

    [Fact]
    public void The_finish_banks_points_and_bonus_shows_the_effects_and_the_panel_after_1_5_seconds()
    {
        using var world = Driving();
        var run = world.Run;
        run.LevelScore = 50;
        world.Runtime.GamePrefs().TotalScore = 200;
        world.Touch(Tags.Finish);
        // 200 already banked + 50 points + a bonus of 1000 = 1250. The level score drops to 0 once
        // it is banked.
        Assert.Equal((true, 1250, 0), (run.IsLevelCompleted, world.Runtime.GamePrefs().TotalScore, run.LevelScore));
        Assert.True(Shown(run.finishEffect2) && Shown(run.finishExplosionEffect) && Shown(run.finishGalaxy2Effect));
        Assert.Equal((false, false, 1), (world.Car.ControlAllowed, Shown(run.TimePanel), run.winSound!.PlayCount));
        // 1.45 s and then 1.55 s after the finish bracket the panel's delay of 1.5 s.
        world.RunFor(1.45f);
        Assert.False(Shown(run.LevelCompletePanel));
        world.RunFor(0.1f);
        Assert.True(Shown(run.LevelCompletePanel));
        Assert.False(world.Runtime.Audio.Paused); // that comes 2 s after the finish
    }

    [Fact]
    public void The_finish_pauses_the_audio_2_seconds_later_and_the_finish_camera_circles_the_car()
    {
        using var world = Driving();
        world.Touch(Tags.Finish);
        world.RunFor(1.95f);
        Assert.False(world.Runtime.Audio.Paused);
        world.RunFor(0.1f);
        Assert.True(world.Runtime.Audio.Paused);
        var pivot = world.Runtime.FindObject("FinishCamera")!;
        Assert.True(pivot.ActiveSelf);
        var before = pivot.Transform.Rotation;
        world.RunFor(1f);
        // The angle between two rotations is 2 * acos(|dot|). The absolute value is needed because
        // q and -q are the same rotation, and the clamp keeps a dot rounded just above 1 from
        // turning into NaN.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, pivot.Transform.Rotation)), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(24f, turned, 0.5f);
    }

    [Fact]
    public void Mended_the_finish_banks_the_win_once_and_a_completed_run_neither_fails_nor_banks_on_the_ground()
    {
        using var world = Driving();
        var run = world.Run;
        run.LevelScore = 10;
        world.Touch(Tags.Finish);
        // The second touch must add nothing: 10 + 1000 = 1010, where banking the win again would
        // add another 1000.
        world.Touch(Tags.Finish);
        world.RunFor(0.5f);
        world.Touch(Tags.Ground);
        // Six seconds outlast the 5 s revive countdown and the 3 s audio delay, so a late failure
        // would show up too.
        world.RunFor(6f);
        Assert.Equal(1010, world.Runtime.GamePrefs().TotalScore);
        Assert.Equal((true, false, false, 1), (run.IsLevelCompleted, run.IsLevelFailed, Shown(run.LevelFailPanel), run.winSound!.PlayCount));
    }

    [Fact]
    public void Mended_a_completed_run_with_a_checkpoint_offers_no_revive_on_the_ground()
    {
        using var world = Driving();
        // Holding a checkpoint is what turns a ground contact into a revive offer, so this sets up
        // the case that the completed state has to override.
        world.Touch(Tags.CheckPoint);
        world.Touch(Tags.Finish);
        world.Touch(Tags.Ground);
        world.RunFor(6f);
        Assert.Equal((false, false, 1000), (Shown(world.Run.ReviveButton), world.Run.IsLevelFailed, world.Runtime.GamePrefs().TotalScore));
    }

    [Fact]
    public void A_failed_run_that_rolls_over_the_finish_still_completes_as_written()
    {
        using var world = Driving();
        world.Run.LevelFaid();
        world.Touch(Tags.Finish);
        // The rule works one way: completion blocks a later failure, but failure does not block a
        // later completion. Both flags can therefore be true, and the bonus of 1000 is still
        // banked.
        Assert.True(world.Run.IsLevelCompleted && world.Run.IsLevelFailed);
        Assert.Equal(1000, world.Runtime.GamePrefs().TotalScore);
    }

    // Fuel level; shown: low-fuel, out-of-fuel; failed (the vehicle stands still).
    public static TheoryData<float, bool, bool, bool> FuelAtStandstill => new()
    {
        { 30f, false, false, false },
        { 10.01f, false, false, false },
        { 10f, true, false, false },
        { 0.5f, true, false, false },
        { 0f, false, false, true },
    };

    /// <summary>
    /// The low-fuel limit includes 10: at 10.01 no panel shows, at 10 the warning does. At 0 the
    /// standing car fails within the same frame, so neither warning is left up.
    /// </summary>
    [Theory, MemberData(nameof(FuelAtStandstill))]
    public void Fuel_warnings_and_the_empty_tank_at_a_standstill(float fuel, bool low, bool empty, bool failed)
    {
        using var world = Driving();
        world.Car.FuelPerSecond = 0; // hold the level the test sets
        world.Car.FuelLevel = fuel;
        world.RunFor(1 / 60f);
        var run = world.Run;
        Assert.Equal((low, empty, failed), (Shown(run.FuelLowPanel), Shown(run.OutofFuelPanel), run.IsLevelFailed));
    }

    [Fact]
    public void Coasting_on_an_empty_tank_shows_the_warning_until_the_car_stops_then_fails_once()
    {
        using var world = Driving(5f);
        world.Host.BeforeFrame = r => r.Input.Throttle = 1;
        world.RunFor(4f);
        world.Host.BeforeFrame = r => r.Input.Throttle = 0;
        var run = world.Run;
        Assert.True(world.Car.CurrentSpeed > 20);
        world.Car.FuelLevel = 0;
        world.RunFor(1 / 60f);
        Assert.Equal((false, true, false), (Shown(run.FuelLowPanel), Shown(run.OutofFuelPanel), run.IsLevelFailed));
        Assert.True(world.Host.RunUntil(() => run.IsLevelFailed, 60 * 60));
        // Failure waits until the speed has dropped to 1 or less, which leaves a coasting car the
        // chance to reach a fuel can.
        Assert.True(world.Car.CurrentSpeed <= 1);
        world.RunFor(3f); // still empty and still: the fault of failing again every frame is mended
        Assert.Equal((false, true, 1), (Shown(run.OutofFuelPanel), Shown(run.LevelFailPanel), run.levelfailSound!.PlayCount));
    }

    [Fact]
    public void After_the_finish_both_warnings_are_hidden_and_an_empty_tank_fails_nothing()
    {
        using var world = Driving();
        world.Touch(Tags.Finish);
        world.Car.FuelLevel = 0;
        world.RunFor(1f);
        Assert.Equal((false, false, false), (Shown(world.Run.FuelLowPanel), Shown(world.Run.OutofFuelPanel), world.Run.IsLevelFailed));
    }

    [Fact]
    public void Time_up_stops_the_clock_shows_its_panel_and_fails_once()
    {
        using var world = Driving();
        var run = world.Run;
        run.LevelScore = 30;
        // 0.01 s is less than one frame of about 0.0167 s, so the next frame runs the clock out.
        run.gameTime = 0.01f;
        world.RunFor(1 / 60f);
        Assert.Equal((true, true, 0f, false, true), (run.IsLevelFailed, Shown(run.TimeUpPanel), world.Runtime.Clock.TimeScale, Shown(run.LevelFailPanel), world.Car.Enabled));
        world.RunFor(2f);
        Assert.Equal("timeUp", run.Phase);
        Assert.Equal(1, run.levelfailSound!.PlayCount); // mended: not restarted every frame
        Assert.False(world.Runtime.Audio.Paused);      // its 2-s pause counts game time, which stands still
        // Time-up sets the failed flag but, unlike a fall, leaves the 30 points unbanked.
        Assert.Equal(0, world.Runtime.GamePrefs().TotalScore);
    }

    [Fact]
    public void Time_running_out_after_the_finish_changes_nothing()
    {
        using var world = Driving();
        world.Touch(Tags.Finish);
        world.Run.gameTime = 0.01f;
        world.RunFor(1f);
        // A time scale of 1 shows that the clock running out did not freeze the completed run.
        Assert.Equal((false, false, 1f), (world.Run.IsLevelFailed, Shown(world.Run.TimeUpPanel), world.Runtime.Clock.TimeScale));
        Assert.Equal(0, world.Run.levelfailSound!.PlayCount);
    }

    // Seconds after the start at which the top speed is read; the boost factor then in force.
    public static TheoryData<float, float> OverlappingBoosts => new()
    {
        { 7.5f, 2f },
        { 16.9f, 2f },
        { 22.1f, 1f }, // the first boost's end restores the normal values, though the second one runs
        { 31.9f, 1f },
        { 32.1f, 1f },
    };

    [Theory, MemberData(nameof(OverlappingBoosts))]
    public void A_boost_taken_10_seconds_after_another_ends_5_seconds_later(float at, float factor)
    {
        using var world = Driving(7f);
        world.Touch(Tags.SpeedUp);
        world.RunTo(17f);
        world.Touch(Tags.SpeedUp);
        world.RunTo(at);
        var run = world.Run;
        Assert.Equal(run.MaxSpeed * factor, world.Car.TopSpeed);
        // A boost doubles the top speed but multiplies the torque by 4. Each boost lasts 15 s, so
        // the one taken at 7 s ends at 22 s and puts both values back to normal, although the
        // second would run to 32 s.
        Assert.Equal(run.MaxEngineTorque * (factor == 2f ? 4f : 1f), world.Car.EngineTorque);
        Assert.Equal(2, run.boosterSound!.PlayCount);
    }

    [Fact]
    public void A_boost_before_the_garage_values_multiplies_zeros_until_they_arrive()
    {
        using var world = Driving(5.5f);
        world.Touch(Tags.SpeedUp);
        // The boost's factors act on zeros here, so the car has neither top speed nor torque until
        // the garage values arrive.
        Assert.Equal((0f, 0f), (world.Car.TopSpeed, world.Car.EngineTorque));
        world.RunTo(6.6f);
        Assert.Equal(60f, world.Car.TopSpeed);
    }

    [Fact]
    public void A_trolley_against_a_fan_fails_after_4_seconds_of_contact_once_and_a_break_gives_the_time_back()
    {
        using var world = Driving();
        var trolley = world.Runtime.CreateObject("Trolley").AddComponent<Trolly>();
        var fan = new Contact(world.Tagged(Tags.Fan), default, default, 0);
        var wall = new Contact(world.Tagged("Untagged"), default, default, 0);
        // Each call takes one physics step of 0.02 s off the time left, so 150 calls make 3 s
        // without a frame being run.
        for (int i = 0; i < 150; i++) trolley.SolidContinues(fan); // 3 s of physics steps
        trolley.SolidContinues(wall);
        trolley.SolidEnd(fan.Other);
        Assert.Equal(Trolly.FanSeconds, trolley.TimeLeft);
        // The full 4 s are back after the break: 198 steps are 3.96 s and do not fail. Had the
        // earlier 3 s still counted, 50 steps would have been enough.
        for (int i = 0; i < 198; i++) trolley.SolidContinues(fan);
        Assert.False(world.Run.IsLevelFailed);
        for (int i = 0; i < 3; i++) trolley.SolidContinues(fan); // 4 s, give or take a float's rounding
        Assert.True(world.Run.IsLevelFailed);
        for (int i = 0; i < 100; i++) trolley.SolidContinues(fan);
        Assert.Equal(1, world.Run.levelfailSound!.PlayCount); // mended: failed once, not on every further step
    }

    [Fact]
    public void Two_fan_contacts_drain_the_trolley_twice_as_fast()
    {
        using var world = Driving();
        var trolley = world.Runtime.CreateObject("Trolley").AddComponent<Trolly>();
        var a = new Contact(world.Tagged(Tags.Fan), default, default, 0);
        var b = new Contact(world.Tagged(Tags.Fan), default, default, 0);
        // Time is taken off per contact call and not per step: 98 pairs are 196 calls or 3.92 s,
        // and three more pairs make 4.04 s.
        for (int i = 0; i < 98; i++) { trolley.SolidContinues(a); trolley.SolidContinues(b); }
        Assert.False(world.Run.IsLevelFailed);
        for (int i = 0; i < 3; i++) { trolley.SolidContinues(a); trolley.SolidContinues(b); }
        Assert.True(world.Run.IsLevelFailed); // 2 s of steps
    }

    [Fact]
    public void Leaving_the_driving_scene_switches_the_audio_pause_off()
    {
        using var world = Driving();
        world.Touch(Tags.Ground);
        // 3.5 s outlast the 3 s delay, so the audio is already paused when the scene is left.
        world.RunFor(3.5f);
        Assert.True(world.Runtime.Audio.Paused);
        world.Run.LoadMainManu();
        world.RunFor(1 / 60f);
        Assert.Equal(SceneNames.MainMenu, world.Runtime.Scenes.ActiveSceneName);
        Assert.False(world.Runtime.Audio.Paused); // mended: the menu is not left silent
    }

    [Fact]
    public void The_completion_button_records_3_stars_opens_the_next_level_and_goes_to_the_strip()
    {
        using var world = Driving();
        world.Touch(Tags.Finish);
        // The panel with the button appears 1.5 s after the finish, so the click has to wait for
        // it.
        world.RunFor(2f);
        var button = world.Run.LevelCompletePanel!.Find("Card/Buttons/LevelCompleteButton")!.GetComponent<Engine.UI.Button>()!;
        Assert.True(button.Click());
        // The scene change takes effect in the next frame.
        world.RunFor(1 / 60f);
        Assert.Equal(SceneNames.LevelSelection, world.Runtime.Scenes.ActiveSceneName);
        var progress = LevelManger.ins!;
        // Both arrays count from 0: index 0 is the level just finished, index 1 the one it opens.
        Assert.Equal((3, true), (progress.Stars[0], progress.Levels[1]));
        world.Errors.Check(world.Runtime.Log);
    }

    /// <summary>
    /// Running out of time is not listed because it shows the time-up panel instead. The texts are
    /// matched as case-sensitive parts of the line.
    /// </summary>
    [Theory]
    [InlineData("ground", "Off the track")]
    [InlineData("hurdle", "barrier")]
    [InlineData("fuel", "Out of fuel")]
    [InlineData("fan", "trolley")]
    public void The_fail_panel_says_what_ended_the_run(string cause, string says)
    {
        using var world = Driving();
        End(world, cause);
        Assert.True(Shown(world.Run.LevelFailPanel));
        Assert.Contains(says, world.Run.LevelFailPanel!.Find("Card/Line")!.GetComponent<Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// Takes a world from Driving, whose car stands still. A name that matches no case ends nothing
    /// and just lets 0.1 s pass.
    /// </summary>
    private static void End(DrivingWorld world, string how)
    {
        switch (how)
        {
            case "ground": world.Touch(Tags.Ground); break;
            case "hurdle": world.Car.GetComponent<PlayerController>()!.SolidBegin(new Contact(world.Tagged(Tags.Hurdles), default, default, 5)); break;
            // This fails the run only because the car is at rest; a rolling car would get the
            // out-of-fuel warning first.
            case "fuel": world.Car.FuelLevel = 0; break;
            case "fan":
                var trolley = world.Runtime.CreateObject("Trolley").AddComponent<Trolly>();
                var fan = new Contact(world.Tagged(Tags.Fan), default, default, 0);
                // 210 steps of 0.02 s are 4.2 s, safely past the 4 s limit in spite of float
                // rounding.
                for (int i = 0; i < 210; i++) trolley.SolidContinues(fan);
                break;
            case "time": world.Run.gameTime = 0.01f; break;
        }
        // The empty tank and the run-out clock are noticed in a frame, so these causes have no
        // effect until time passes.
        world.RunFor(0.1f);
    }

    // The first end, a second of another kind after it; the phase and cause the run is left with.
    [Theory]
    [InlineData("ground", "time", "failed", RunEnd.Fall)]
    [InlineData("fuel", "time", "failed", RunEnd.Fuel)]
    [InlineData("fan", "ground", "failed", RunEnd.Fan)]
    [InlineData("ground", "hurdle", "failed", RunEnd.Fall)]
    [InlineData("time", "ground", "timeUp", RunEnd.TimeUp)]
    [InlineData("time", "hurdle", "timeUp", RunEnd.TimeUp)]
    [InlineData("hurdle", "time", "hurdleStop", RunEnd.Hurdle)]
    public void Mended_a_run_ends_once_and_says_what_ended_it(string first, string then, string phase, RunEnd cause)
    {
        using var world = Driving();
        var run = world.Run;
        End(world, first);
        // The clock runs on behind the fail panel; a hurdle freezes it, so only a set clock can run out then.
        if (then == "time" && first != "hurdle") world.RunFor(run.gameTime + 1f);
        // After a failure the clock has already run out by itself, and this sets it to run out
        // again; after a hurdle this is the first time it does.
        End(world, then);
        Assert.Equal((phase, cause), (run.Phase, run.EndedBy));
        // One panel: the fail panel or the time-up panel, never both.
        Assert.Equal(cause == RunEnd.TimeUp, Shown(run.TimeUpPanel));
        Assert.Equal(cause != RunEnd.TimeUp, Shown(run.LevelFailPanel));
        Assert.False(Shown(run.ReviveButton));
        // Zero is allowed because a hurdle stop plays no failure sound.
        Assert.True(run.levelfailSound!.PlayCount <= 1);
    }

    [Fact]
    public void Mended_a_failed_revive_is_not_then_timed_out()
    {
        using var world = Driving();
        var run = world.Run;
        world.Touch(Tags.CheckPoint, world.Car.Transform.Position);
        world.Touch(Tags.Ground);
        Assert.True(run.IsRevivePending);
        // 5.5 s pass the end of the 5 s countdown, which turns the pending revive into a failure
        // by the fall.
        world.RunFor(5.5f); // the countdown runs out unanswered
        Assert.Equal(("failed", RunEnd.Fall), (run.Phase, run.EndedBy));
        // Lets the clock run out behind the fail panel, which must change neither the phase, the
        // cause nor the panel.
        world.RunFor(run.gameTime + 1f);
        Assert.Equal(("failed", RunEnd.Fall, false, true), (run.Phase, run.EndedBy, Shown(run.TimeUpPanel), Shown(run.LevelFailPanel)));
        Assert.Contains("Off the track", run.LevelFailPanel!.Find("Card/Line")!.GetComponent<Engine.UI.Text>()!.Value);
    }
}
