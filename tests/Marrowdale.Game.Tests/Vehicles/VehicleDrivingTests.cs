/*
 * Drives each vehicle headless on VehicleRig's straight and checks what the player would notice:
 * speed, fuel, control, steering, braking and engine sound. A test builds its own rig, sets the
 * rig's Throttle, Brake and Steer, and calls Run, which steps 60 frames per simulated second. The
 * rig copies those fields into the input before each frame, so a value stays held until the test
 * changes it. Run returns the highest CurrentSpeed seen, in km/h, while ForwardSpeed is in metres
 * per second. Disposing the rig checks the log, so an unexpected error line fails a test too.
 */
using System.Numerics;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Vehicles;

public sealed class VehicleDrivingTests
{
    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void FullThrottle_OnAFlatStraight_ReachesTopSpeed_AndNeverExceedsIt(int index)
    {
        using var rig = new VehicleRig(index);
        rig.Throttle = 1;
        float top = rig.Vehicle.TopSpeed;
        // Run takes the maximum over all 540 frames, so a brief overshoot is caught even if the
        // final speed is back within the limit.
        float highest = rig.Run(9f);

        Assert.True(rig.Vehicle.CurrentSpeed > top - 1f, $"{rig.Vehicle.Name} reached only {rig.Vehicle.CurrentSpeed:0.0} of {top} km/h.");
        Assert.True(highest <= top + 0.05f, $"{rig.Vehicle.Name} went {highest:0.00} km/h, over its top speed of {top}.");
        var p = rig.Vehicle.Transform.Position;
        Assert.InRange(p.X, -0.5f, 0.5f); // straight ahead, on its wheels
        Assert.InRange(p.Y, VehicleRig.TrackY - 0.2f, VehicleRig.TrackY + 0.2f);
        Assert.Equal(4, rig.Vehicle.Chassis!.GroundedWheels);
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void SpeedBoost_DoubleTopSpeedAndFourTimesTorque_RaisesTheSpeedReached(int index)
    {
        // Each call builds a fresh rig, so the boosted figures cannot leak into the normal run.
        float Reached(bool boosted)
        {
            using var rig = new VehicleRig(index);
            if (boosted)
            {
                rig.Vehicle.TopSpeed *= 2;
                rig.Vehicle.EngineTorque *= 4;
            }
            rig.Throttle = 1;
            float highest = rig.Run(6f);
            // The limit is read from the vehicle after the boost, so the boosted run is held to
            // the doubled top speed.
            Assert.True(highest <= rig.Vehicle.TopSpeed + 0.05f);
            return rig.Vehicle.CurrentSpeed;
        }

        float normal = Reached(false), boosted = Reached(true);
        // A ratio keeps the check independent of the vehicle: one that reaches 50 km/h normally
        // must pass 70 boosted.
        Assert.True(boosted > normal * 1.4f, $"boosted {boosted:0.0} km/h against {normal:0.0} km/h");
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void EmptyTank_StopsTheEngine_AndTheVehicleRollsToAStandstill(int index)
    {
        using var rig = new VehicleRig(index);
        rig.Throttle = 1;
        rig.Run(4f);
        float speedBefore = rig.Vehicle.CurrentSpeed;
        Assert.True(speedBefore > 30f);

        rig.Vehicle.FuelLevel = 0;
        // Six frames are enough for the controller to notice the empty tank but too few to lose
        // much speed: from 40 km/h it must still do over 32.
        rig.Run(0.1f);
        Assert.False(rig.Vehicle.EngineRunning);
        Assert.True(rig.Vehicle.CurrentSpeed > speedBefore * 0.8f, "it coasts rather than stopping dead");

        float previous = rig.Vehicle.CurrentSpeed;
        bool neverFaster = true;
        // The callback compares each frame with the one before, and &= keeps a single failure
        // until the end. The 0.01 km/h margin absorbs small physics jitter.
        rig.Run(40f, () => { neverFaster &= rig.Vehicle.CurrentSpeed <= previous + 0.01f; previous = rig.Vehicle.CurrentSpeed; });
        Assert.True(neverFaster, "with the throttle held and no fuel it never speeds up");
        Assert.True(rig.Vehicle.CurrentSpeed <= 1f, $"still rolling at {rig.Vehicle.CurrentSpeed:0.00} km/h");
        Assert.Equal(0, rig.Vehicle.FuelLevel);
        Assert.False(rig.Vehicle.EngineRunning);
    }

    [Fact]
    public void FuelDrains_WithThrottleAndRevs_AndStartingTheEngineOnAnEmptyTankLastsOnlyUntilTheNextStep()
    {
        using var rig = new VehicleRig(0);
        var v = rig.Vehicle;
        rig.Run(2f);
        // The rig's vehicle starts with a full tank, so capacity minus level is what two seconds
        // of idling used.
        float idleUse = v.FuelCapacity - v.FuelLevel;
        rig.Throttle = 1;
        float before = v.FuelLevel;
        rig.Run(2f);
        float throttleUse = before - v.FuelLevel;
        Assert.True(throttleUse > idleUse * 5, $"throttle used {throttleUse}, idling {idleUse}");
        // FuelPerSecond is the ceiling on consumption, reached at most at full throttle and revs.
        // The small margin covers float rounding over the many subtractions.
        Assert.True(throttleUse <= v.FuelPerSecond * 2 + 1e-3f);

        v.FuelLevel = 0;
        rig.Run(0.05f);
        Assert.False(v.EngineRunning);
        v.StartEngine();
        Assert.True(v.EngineRunning);
        rig.Run(0.05f);
        Assert.False(v.EngineRunning);
        v.StartEngine();
        // No frame may run between starting and filling, or the empty tank would stop the engine
        // again as it did just above.
        v.FuelLevel = v.FuelCapacity; // a fuel can: start, then fill
        rig.Run(0.5f);
        Assert.True(v.EngineRunning);
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void DisabledController_IgnoresInput_ButTheBodyStillFallsOntoItsWheels(int index)
    {
        using var rig = new VehicleRig(index);
        var v = rig.Vehicle;
        // Lifting the body 1.5 m makes the later height check prove that physics still moves it
        // while the controller is off.
        v.Body!.Teleport(new Vector3(0, VehicleRig.TrackY + 1.5f, 0), Quaternion.Identity);
        v.Enabled = false;
        rig.Throttle = 1;
        rig.Steer = 1;
        rig.Run(3f);

        var p = v.Transform.Position;
        Assert.InRange(p.Y, VehicleRig.TrackY - 0.2f, VehicleRig.TrackY + 0.2f); // it fell and stands on its wheels
        Assert.Equal(4, v.Chassis!.GroundedWheels);
        Assert.True(MathF.Abs(p.Z) < 0.2f, $"it drove {p.Z:0.00} m");
        Assert.True(v.CurrentSpeed < 1f);
        Assert.Equal(v.FuelCapacity, v.FuelLevel); // no engine running while disabled
        Assert.Same(v, VehicleKit.Of(rig.Runtime).PlayerVehicle); // still the player's vehicle

        v.Enabled = true;
        rig.Run(2f);
        // Throttle and full steering are still held from before, so it drives in a curve and only
        // a short distance along Z is asked for.
        Assert.True(v.Transform.Position.Z > 2f, "enabled again, it takes the input");
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void DeniedControl_StopsDriving_WhateverTheInput(int index)
    {
        using var rig = new VehicleRig(index);
        var v = rig.Vehicle;
        rig.Throttle = 1;
        rig.Run(4f);
        Assert.True(v.CurrentSpeed > 30f);

        v.AllowControl(false);
        rig.Run(6f);
        Assert.True(v.CurrentSpeed < 1f, $"still at {v.CurrentSpeed:0.0} km/h");
        // A speed under 1 km/h could still hide a slow creep, so the position is compared as well:
        // 0.1 m in one second is 0.36 km/h.
        float z = v.Transform.Position.Z;
        rig.Run(1f);
        Assert.True(MathF.Abs(v.Transform.Position.Z - z) < 0.1f);

        v.AllowControl(true);
        rig.Run(2f);
        Assert.True(v.CurrentSpeed > 10f);
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void LeavingTheEndOfARaisedTrack_GivesExactlyOneTriggerBeginWithTheGround(int index)
    {
        // The track now ends at z = 40, with its surface 10 m above the top of the ground trigger,
        // so the vehicle drives off and falls.
        using var rig = new VehicleRig(index, length: 40f);
        rig.Throttle = 1;
        Assert.True(rig.Host.RunUntil(() => rig.Ground.Begins > 0, 60 * 12), "it never reached the ground");
        // Two more seconds of bouncing and rolling on the ground would expose a contact that ends
        // and begins again.
        rig.Run(2f);
        Assert.Equal(1, rig.Ground.Begins);
        Assert.True(rig.Vehicle.Transform.Position.Z > 30f);
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void Steering_TurnsTheVehicle_WithoutRollingItOver(int index)
    {
        using var rig = new VehicleRig(index);
        var v = rig.Vehicle;
        rig.Throttle = 1;
        rig.Run(3f);
        rig.Steer = 1; // right: towards -X
        float lowestUp = 1;
        rig.Run(3f, () => lowestUp = MathF.Min(lowestUp, v.Transform.Up.Y));
        Assert.True(v.Transform.Position.X < -5f, $"it went to x = {v.Transform.Position.X:0.0}");
        // The Y of the up vector is the cosine of the lean, so 0.97 allows about 14 degrees.
        Assert.True(lowestUp > 0.97f, $"it leaned to up.y = {lowestUp:0.00}");
    }

    [Theory]
    [MemberData(nameof(VehicleRig.AllVehicles), MemberType = typeof(VehicleRig))]
    public void Brake_StopsTheVehicle_AndHeldAtAStandstillReverses_AtAFractionOfTopSpeed(int index)
    {
        using var rig = new VehicleRig(index);
        var v = rig.Vehicle;
        rig.Throttle = 1;
        rig.Run(4f);
        rig.Throttle = 0;
        rig.Brake = 1;
        // The wait ends just above standstill, at 0.5 m/s or 1.8 km/h. The brake stays held
        // afterwards, and that is what starts the reversing.
        Assert.True(rig.Host.RunUntil(() => v.ForwardSpeed < 0.5f, 60 * 5), "the brakes never stopped it");
        float reverse = 0;
        // Reversing makes ForwardSpeed negative, so the minimum is the fastest reverse; 3.6 turns
        // it into km/h to compare with TopSpeed.
        rig.Run(6f, () => reverse = MathF.Min(reverse, v.ForwardSpeed * 3.6f));
        Assert.True(v.ForwardSpeed < -1f, "it reverses");
        Assert.True(-reverse <= v.TopSpeed * VehicleController.ReverseSpeedShare + 0.05f, $"reversed at {-reverse:0.0} km/h");
    }

    [Fact]
    public void HighRpmSound_FadesInAtHighRevs_WithThePitchFollowingThem_AndStopsWithTheEngine()
    {
        using var rig = new VehicleRig(2);
        var v = rig.Vehicle;
        var high = v.EngineSoundHigh!.GetComponent<Marrowdale.Engine.Audio.AudioSource>()!;
        var low = v.EngineSoundLow!.GetComponent<Marrowdale.Engine.Audio.AudioSource>()!;
        rig.Run(1f);
        Assert.False(high.IsPlaying);
        Assert.True(low.IsPlaying, "idling");

        rig.Throttle = 1;
        bool heardHigh = false;
        float lowestPitch = float.MaxValue, highestPitch = 0;
        rig.Run(5f, () =>
        {
            // Silent frames are skipped so that the pitch range covers only audible ones.
            // heardHigh then guards against the checks below never having run.
            if (!high.IsPlaying) return;
            heardHigh = true;
            Assert.True(v.RpmShare > VehicleController.HighRpmFadeFrom);
            // At full revs the low loop has faded out; the two never both sound at full volume.
            if (v.RpmShare >= VehicleController.HighRpmShare) Assert.False(low.IsPlaying);
            lowestPitch = MathF.Min(lowestPitch, high.Pitch);
            highestPitch = MathF.Max(highestPitch, high.Pitch);
        });
        Assert.True(heardHigh);
        Assert.True(highestPitch > lowestPitch + 0.1f, "the pitch follows the revs");

        v.FuelLevel = 0;
        rig.Run(0.5f);
        Assert.False(high.IsPlaying);
        Assert.False(low.IsPlaying);
        Assert.Equal(0, v.EngineRpm);
    }
}
