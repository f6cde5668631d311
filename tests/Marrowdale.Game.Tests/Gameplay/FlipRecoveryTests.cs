/*
 * Turns the car over in a running DrivingWorld and checks when FlipRecovery rights it and when it
 * must not. Overturned prepares a car at a chosen roll, Up measures how upright it is, and the
 * Recoveries count tells a recovery from a car that righted itself. Time passes only through the
 * world's RunFor and RunTo, so the 2 s delay is measured in frames of 1/60 s.
 */
using System.Numerics;
using Marrowdale.Game.Gameplay;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>An overturned car lying still on the deck is put back on its wheels where it lies, by itself after 2 s or by the key at once.</summary>
public sealed class FlipRecoveryTests
{
    /// <summary>
    /// By 7 s the countdown is over and the vehicle is under control, so the run is in its driving
    /// phase. The car is lifted 1.5 m to give it room to turn, and its motion is cleared so that it
    /// drops from rest. The roll stands on the left of the product because its axis, the car's
    /// forward direction, is given in world space.
    /// </summary>
    private static DrivingWorld Overturned(float rollDegrees)
    {
        var world = new DrivingWorld();
        world.RunTo(7f);
        var car = world.Car;
        var at = car.Transform.Position;
        var roll = Quaternion.CreateFromAxisAngle(car.Transform.Forward, rollDegrees * MathF.PI / 180f);
        car.Body!.Teleport(at + Vector3.UnitY * 1.5f, roll * car.Transform.Rotation);
        car.Body.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        return world;
    }

    /// <summary>
    /// The cosine of the tilt: 1 upright, about 0.82 at 35 degrees, 0 on its side and -1 on its
    /// roof.
    /// </summary>
    private static float Up(VehicleController car) => Vector3.Dot(car.Transform.Up, Vector3.UnitY);

    // On its side the car's own springs tip it back over; on its roof it stays.
    [Fact]
    public void A_car_lying_on_its_roof_and_still_is_put_back_on_its_wheels_in_place_after_2_seconds()
    {
        using var world = Overturned(180f);
        var run = world.Run;
        // Taken after the teleport, which only lifted the car, so it marks where the car went
        // over.
        var spot = world.Car.Transform.Position;
        world.RunFor(1.8f); // it falls over, settles, and has lain still less than 2 s
        Assert.True(Up(world.Car) < FlipRecovery.OverturnedBelow, $"up is {Up(world.Car):0.00}, recovered {world.Runtime.FindFirst<FlipRecovery>()!.Recoveries}");
        world.RunFor(2.2f);
        Assert.True(Up(world.Car) > 0.95f, $"up is {Up(world.Car):0.00}");
        world.RunFor(1f);
        var car = world.Car;
        Assert.True(car.Chassis!.GroundedWheels >= 3, "it does not stand on its wheels");
        // Height is left out, as the car was dropped from above the deck.
        Assert.InRange(Vector2.Distance(new(car.Transform.Position.X, car.Transform.Position.Z), new(spot.X, spot.Z)), 0, 2f);
        Assert.Equal(("driving", RunEnd.None), (run.Phase, run.EndedBy));
        Assert.Equal(1, world.Runtime.FindFirst<FlipRecovery>()!.Recoveries);
    }

    /// <summary>
    /// Half a second is well short of the 2 s delay, so only the key can have righted the car.
    /// </summary>
    [Fact]
    public void The_recover_key_turns_it_over_at_once()
    {
        using var world = Overturned(180f);
        world.RunFor(0.5f);
        Assert.True(Up(world.Car) < 0);
        world.Host.BeforeFrame = r => r.Input.Press(GameActions.Recover);
        world.RunFor(1 / 60f);
        world.Host.BeforeFrame = r => r.Input.Press(GameActions.Recover, false);
        Assert.True(Up(world.Car) > 0.95f);
    }

    /// <summary>
    /// Three cases share one world: a 35 degree tilt left for 3 s, the key pressed once the car has
    /// settled, and a full roll after the run has ended. The count must stay 0 through them all.
    /// </summary>
    [Fact]
    public void A_tilted_car_a_key_press_on_the_wheels_and_an_ended_run_are_left_alone()
    {
        using var world = Overturned(35f);
        world.RunFor(3f);
        var recovery = world.Runtime.FindFirst<FlipRecovery>()!;
        world.Host.BeforeFrame = r => r.Input.Press(GameActions.Recover);
        world.RunFor(0.5f);
        world.Host.BeforeFrame = r => r.Input.Press(GameActions.Recover, false);
        Assert.Equal(0, recovery.Recoveries);

        world.Run.LevelFaid(RunEnd.Fuel);
        var car = world.Car;
        car.Body!.Teleport(car.Transform.Position + Vector3.UnitY * 1.5f, Quaternion.CreateFromAxisAngle(car.Transform.Forward, MathF.PI) * car.Transform.Rotation);
        // Twice the automatic delay, so a recovery that ignored the end of the run would show.
        world.RunFor(4f);
        Assert.Equal(0, recovery.Recoveries);
    }
}
