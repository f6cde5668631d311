using System.Numerics;
using Marrowdale.Vehicles;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.Vehicles;

/// <summary>
/// How the keyboard steers each vehicle: a short tap at top speed is a small correction, a held key a real turn, full
/// lock at low speed a tight circle, and full lock at any speed (boosts included) neither spins nor rolls the car.
/// </summary>
public sealed class VehicleSteeringTests(ITestOutputHelper output)
{
    public static TheoryData<int> Vehicles => [0, 1, 2];

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void KeyboardSteering_TapsCorrect_HoldsTurn_AndFullLockNeverSpinsOrRolls(int index)
    {
        var (tap, longTap, hold) = HeadingChangesAtTopSpeed(index);
        float radius = LowSpeedTurnRadius(index, out float lowSpeed);
        var lockRuns = new[] { ("walking", 0.1f, false), ("half", 0.5f, false), ("top", 1f, false), ("boosted", 1f, true) }
            .Select(c => (c.Item1, FullLock(index, c.Item2, c.Item3))).ToArray();

        output.WriteLine($"{VehicleRig.Definition(index).Name} at top speed: 0.15 s tap {tap.Degrees:0.00} deg ({tap.Sideways:0.00} m sideways after 1.5 s), " +
                         $"0.3 s tap {longTap.Degrees:0.00} deg ({longTap.Sideways:0.00} m), 0.5 s hold {hold.Degrees:0.00} deg ({hold.Sideways:0.00} m); " +
                         $"full lock at {lowSpeed * 3.6f:0} km/h: radius {radius:0.0} m");
        foreach (var (name, r) in lockRuns)
            output.WriteLine($"  full lock from {name,-8} {r.Speed * 3.6f,5:0} km/h: rear sideslip at most {r.MaxSlip,4:0.0} deg, " +
                             $"lean at most {r.MaxLean,4:0.0} deg, radius {r.Radius,6:0.0} m, wheels down at least {r.MinWheels}");

        Assert.InRange(tap.Degrees, 1f, 3f);
        Assert.InRange(hold.Degrees, 8f, 12f);
        Assert.True(radius < 9f, $"full lock at low speed turns on a radius of {radius:0.0} m");
        foreach (var (name, r) in lockRuns)
        {
            Assert.True(r.MaxSlip < 6f, $"full lock from {name} speed swings the tail out by {r.MaxSlip:0.0} degrees");
            Assert.True(r.MaxLean < 12f, $"full lock from {name} speed leans the car {r.MaxLean:0.0} degrees");
            Assert.True(r.MinWheels >= 3, $"full lock from {name} speed lifts {4 - r.MinWheels} wheels");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOnScreenWheel_SetsItsAngleAtOnce_AndKeysEaseIn(bool wheel)
    {
        using var rig = new VehicleRig(0);
        var v = rig.Vehicle;
        rig.Run(1f); // settled, at a standstill: the whole lock is there
        float full = v.MaxSteerAngle * MathF.PI / 180f;
        float Angle() => v.Chassis!.LastCommand.SteerAngle;
        rig.SteerIsDirect = wheel;
        rig.Steer = 0.5f;
        rig.Run(0.04f); // two physics steps
        if (wheel) Assert.Equal(0.5f * full, Angle(), 3);
        else Assert.InRange(Angle(), 0.05f * full, 0.2f * full);

        rig.Steer = 1;
        rig.Run(1f);
        Assert.Equal(full, Angle(), 3);
        rig.Steer = 0;
        rig.Run(0.04f);
        if (wheel) Assert.Equal(0, Angle());
        else Assert.InRange(Angle(), 0.6f * full, 0.9f * full); // springs back smoothly, not at once
    }

    /// <summary>At top speed on a wide straight: a 0.15 s tap of full left, then a 0.5 s hold, each measured once the car runs straight again.</summary>
    private readonly record struct Turned(float Degrees, float Sideways);

    private static (Turned Tap, Turned LongTap, Turned Hold) HeadingChangesAtTopSpeed(int index)
    {
        using var rig = new VehicleRig(index, length: 2500f, width: 400f);
        rig.Throttle = 1;
        ReachSpeed(rig, rig.Vehicle.TopSpeed / 3.6f - 0.3f);
        Turned Turn(float seconds)
        {
            float before = rig.Heading;
            var t = rig.Vehicle.Transform;
            Vector3 start = t.Position, left = Vector3.Cross(Vector3.UnitY, t.Forward);
            rig.Steer = -1;
            rig.Run(seconds);
            rig.Steer = 0;
            rig.Run(1.5f - seconds);
            float sideways = Vector3.Dot(t.Position - start, Vector3.Normalize(left with { Y = 0 }));
            rig.Run(0.5f + seconds);
            return new Turned(rig.Heading - before, sideways);
        }
        return (Turn(0.15f), Turn(0.3f), Turn(0.5f));
    }

    /// <summary>Full lock held at a walking pace (throttle on and off to keep it): the radius of the circle driven.</summary>
    private static float LowSpeedTurnRadius(int index, out float speed)
    {
        using var rig = new VehicleRig(index, length: 100f, width: 100f);
        const float pace = 4f;
        rig.Steer = 1;
        rig.Run(4f, () => rig.Throttle = rig.Vehicle.ForwardSpeed < pace ? 1 : 0);
        float before = rig.Heading, travelled = 0;
        Vector3 last = rig.Vehicle.Transform.Position;
        rig.Run(3f, () =>
        {
            rig.Throttle = rig.Vehicle.ForwardSpeed < pace ? 1 : 0;
            var p = rig.Vehicle.Transform.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
        });
        float turned = MathF.Abs(UnwrappedTurn(rig, before)) * MathF.PI / 180f;
        speed = travelled / 3f;
        return travelled / turned;
    }

    private static float UnwrappedTurn(VehicleRig rig, float before)
    {
        float d = rig.Heading - before;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    private readonly record struct LockRun(float Speed, float MaxSlip, float MaxLean, float Radius, int MinWheels);

    /// <summary>Up to a share of the top speed (boosted: double the top speed and four times the torque), then full right lock for 4 s at full throttle.</summary>
    private static LockRun FullLock(int index, float share, bool boosted)
    {
        using var rig = new VehicleRig(index, length: 2000f, width: 1200f);
        var v = rig.Vehicle;
        if (boosted) { v.TopSpeed *= 2; v.EngineTorque *= 4; }
        float target = v.TopSpeed / 3.6f * share;
        rig.Throttle = 1;
        ReachSpeed(rig, target - 0.3f);
        float speed = v.ForwardSpeed;
        rig.Throttle = share < 1 ? 0 : 1;
        rig.Steer = 1;
        float maxSlip = 0, maxLean = 0, turned = 0, travelled = 0, heading = rig.Heading;
        int minWheels = 4;
        Vector3 last = v.Transform.Position;
        rig.Run(4f, () =>
        {
            if (share < 1) rig.Throttle = v.ForwardSpeed < target ? 1 : 0;
            // Sideslip at the rear axle: a car turning on its tyres has none there, whatever the radius; a spinning one
            // swings its tail out.
            var rearAxle = v.Transform.TransformPoint(new Vector3(0, 0, v.Chassis!.Setup.RearZ));
            var flat = v.Body!.PointVelocity(rearAxle) with { Y = 0 };
            var forward = v.Transform.Forward with { Y = 0 };
            if (flat.Length() > 1f)
                maxSlip = MathF.Max(maxSlip, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(forward)), -1, 1)) * 180f / MathF.PI);
            maxLean = MathF.Max(maxLean, MathF.Acos(Math.Clamp(v.Transform.Up.Y, -1, 1)) * 180f / MathF.PI);
            minWheels = Math.Min(minWheels, v.Chassis!.GroundedWheels);
            turned += MathF.Abs(UnwrappedTurn(rig, heading));
            heading = rig.Heading;
            var p = v.Transform.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
        });
        Assert.Equal(0, rig.Ground.Begins); // still on the pad
        return new LockRun(speed, maxSlip, maxLean, travelled / MathF.Max(turned * MathF.PI / 180f, 1e-3f), minWheels);
    }

    private static void ReachSpeed(VehicleRig rig, float metresPerSecond)
    {
        for (int i = 0; i < 60 * 30 && rig.Vehicle.ForwardSpeed < metresPerSecond; i++) rig.Run(1f / 60);
        Assert.True(rig.Vehicle.ForwardSpeed >= metresPerSecond, $"{rig.Vehicle.Name} reached only {rig.Vehicle.ForwardSpeed * 3.6f:0.0} km/h");
    }
}
