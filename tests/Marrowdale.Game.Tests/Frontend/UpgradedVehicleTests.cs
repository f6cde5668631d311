using Marrowdale.Game.Scenes;
using Marrowdale.Game.Tests.Vehicles;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The vehicles upgraded to the garage's caps, and with the driving scene's boost on top, still drive: straight, turning and braking.</summary>
public class UpgradedVehicleTests
{
    public static TheoryData<int, bool> Cases => new() { { 0, false }, { 0, true }, { 1, false }, { 1, true }, { 2, false }, { 2, true } };

    [Theory, MemberData(nameof(Cases))]
    public void A_fully_upgraded_vehicle_stays_on_its_wheels_and_under_control(int index, bool boosted)
    {
        var offer = ShippedGarage.Offers[index];
        using var rig = new VehicleRig(index, length: 3000);
        var v = rig.Vehicle;
        v.TopSpeed = offer.Caps.Speed * (boosted ? 2 : 1);
        v.EngineTorque = offer.Caps.Power * (boosted ? 4 : 1);
        v.FuelCapacity = offer.Caps.Fuel;
        v.FuelLevel = offer.Caps.Fuel;

        float lowestUp = 1;
        rig.Throttle = 1;
        float top = rig.Run(14f, () => lowestUp = MathF.Min(lowestUp, v.Transform.Up.Y));
        Assert.True(top <= v.TopSpeed + 0.5f, $"{top:0.0} km/h over its top speed of {v.TopSpeed}");
        Assert.True(top > v.TopSpeed * 0.6f, $"only {top:0.0} km/h of {v.TopSpeed}");
        Assert.True(lowestUp > 0.95f, $"it pitched or rolled to up.y = {lowestUp:0.00} at full throttle");

        // Full lock at speed, as on a bend of a level (the kit narrows the lock as the speed rises): it turns, and stays on its wheels.
        rig.Steer = 1f;
        rig.Run(0.8f, () => lowestUp = MathF.Min(lowestUp, v.Transform.Up.Y));
        Assert.True(v.Transform.Forward.X < -0.04f, $"it did not turn (heading {v.Transform.Forward})");
        // and back: it answers the wheel the other way as well
        rig.Steer = -1f;
        rig.Run(0.8f, () => lowestUp = MathF.Min(lowestUp, v.Transform.Up.Y));
        rig.Steer = 0;
        Assert.True(MathF.Abs(v.Transform.Forward.X) < 0.25f, $"it did not straighten (heading {v.Transform.Forward})");
        Assert.True(lowestUp > 0.8f, $"it rolled to up.y = {lowestUp:0.00} in the turn");
        Assert.True(MathF.Abs(v.Transform.Position.X) < VehicleRig.Width / 2, "it left the track in the turn");

        // And it stops (held on, the brake then reverses it, so the lowest speed on the way is what counts).
        rig.Throttle = 0;
        rig.Brake = 1;
        float lowest = float.MaxValue;
        rig.Run(12f, () => lowest = MathF.Min(lowest, v.CurrentSpeed));
        Assert.True(lowest < 3f, $"never below {lowest:0.0} km/h while braking; at {v.Transform.Position}, up {v.Transform.Up}, ground {rig.Ground.Begins}");
        Assert.Equal(0, rig.Ground.Begins);
    }
}
