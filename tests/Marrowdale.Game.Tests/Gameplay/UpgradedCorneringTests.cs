using System.Numerics;
using Marrowdale.Game.Scenes;
using Marrowdale.Game.Tests.Frontend;
using Marrowdale.Vehicles;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>
/// The garage's top speed reaches the whole car: an upgraded car at its new top speed turns with the cornering budget
/// of that speed, not of the speed its content file gives it, and never asks the tyres for more than their share.
/// </summary>
public sealed class UpgradedCorneringTests(ITestOutputHelper output)
{
    private const string LongStraight = """
        {
          "number": 1, "name": "Long straight", "instruction": "Hold W to drive.",
          "time": 300, "height": 20, "width": 24, "start": 6, "finish": 1900,
          "groundColor": "#5a8c54", "trackColor": "#4a4c56", "kerbColor": "#d63434", "propColor": "#3c7a3c", "skyColor": "#4a80c4",
          "trees": 0, "pieces": [ {"straight": 2000} ], "items": []
        }
        """;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_upgraded_car_at_its_new_top_speed_corners_within_the_budget_of_that_speed(int vehicle)
    {
        var definition = Vehicles.VehicleRig.Definition(vehicle);
        float upgraded = ShippedGarage.Offers[vehicle].Caps.Speed;
        Assert.True(upgraded > definition.TopSpeed, "the garage's cap is above the content file's top speed");
        using var world = new DrivingWorld(vehicle, LongStraight, p => p.SetPlayerSpeed(vehicle, upgraded));
        world.RunTo(6.6f); // the garage values are in
        var car = world.Car;
        Assert.Equal(upgraded, car.TopSpeed);
        float budget = VehicleController.CorneringAccelerationFor(upgraded, definition.Wheels.Grip);
        float tyres = definition.Wheels.Grip * 9.81f;
        Assert.Equal(budget, car.CorneringAcceleration, 3);

        float steer = 0;
        world.Host.BeforeFrame = r => { r.Input.Throttle = 1; r.Input.Steer = steer; };
        for (int i = 0; i < 60 * 40 && car.CurrentSpeed < upgraded - 1; i++) world.Host.RunFrames(1);
        Assert.True(car.CurrentSpeed >= upgraded - 1, $"only {car.CurrentSpeed:0.0} of {upgraded} km/h");

        // Full lock at the new top speed: once the steering is in, the sideways acceleration is v times the turn rate.
        steer = 1;
        world.RunFor(0.6f);
        float highest = 0, sum = 0;
        int frames = 30;
        for (int i = 0; i < frames; i++)
        {
            world.Host.RunFrames(1);
            var body = car.Body!;
            float sideways = MathF.Abs(body.AngularVelocity.Y) * new Vector2(body.Velocity.X, body.Velocity.Z).Length();
            highest = MathF.Max(highest, sideways);
            sum += sideways;
        }
        float mean = sum / frames;
        output.WriteLine($"{definition.Name} at {car.CurrentSpeed:0.0} km/h: sideways {mean:0.00} m/s² (at most {highest:0.00}); budget {budget:0.00}, tyres {tyres:0.00}");
        // The kit sets the lock from the wheelbase alone, so the car turns a little tighter than planned; never near the tyres' limit.
        Assert.True(highest <= budget * 1.1f && highest < tyres * 0.9f, $"{highest:0.00} m/s² sideways, over the budget of {budget:0.00}");
        Assert.True(mean >= budget * 0.8f, $"only {mean:0.00} m/s² sideways at full lock: the budget of {budget:0.00} for {upgraded} km/h is not in use");
        world.Errors.Check(world.Runtime.Log);
    }
}
