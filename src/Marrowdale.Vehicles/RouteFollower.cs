using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Vehicles;

/// <summary>The way through a level as world points from start to finish, for the bot driver.</summary>
public sealed class DrivingRoute : Component
{
    private Vector3[] _points = [];
    public IReadOnlyList<Vector3> Points => _points;
    public void SetPoints(IEnumerable<Vector3> points) => _points = points.ToArray();
}

/// <summary>
/// Works out what a driver would press to follow a <see cref="DrivingRoute"/>: full throttle, steering towards a
/// point of the route ahead (further ahead the faster it goes), and two rays cast down ahead of the front corners
/// that steer away from an edge they find. It lifts and brakes only where a bend of the route ahead is too tight to
/// take at the present speed with the grip the tyres have. It presses nothing a player could not: the answer is
/// throttle, brake and steering between their limits, which the caller feeds in as the player's input. It steers
/// as the on-screen wheel does, by angle (a share of the lock at its speed), so its steering is not eased as keys are.
/// </summary>
public sealed class RouteFollower
{
    public const float ProbeAhead = 4f, ProbeSide = 1.4f, ProbeDrop = 6f;
    /// <summary>Share of the tyres' grip the bot plans to use in bends, and the deceleration it plans to brake with (m/s²).</summary>
    public const float GripUse = 0.7f, PlannedBraking = 5f;
    private DrivingRoute? _route;
    private VehicleController? _vehicle;
    private int _next;

    public DriverInput Read(VehicleController vehicle, DrivingRoute? route)
    {
        var t = vehicle.Transform;
        Vector3 position = t.Position, forward = t.Forward, right = t.Right;
        // A new route or a new car (a respawn): go on from the point nearest to where the car now is.
        if (!ReferenceEquals(route, _route) || !ReferenceEquals(vehicle, _vehicle))
        {
            _route = route;
            _vehicle = vehicle;
            _next = route is null ? 0 : Nearest(route.Points, position);
        }
        float speed = MathF.Max(0, vehicle.ForwardSpeed);
        float steer = 0;

        if (route is { Points.Count: > 0 })
        {
            var points = route.Points;
            // Move on once a waypoint is close or behind.
            while (_next < points.Count)
            {
                Vector3 to = points[_next] - position;
                to.Y = 0;
                if (to.Length() < 4f + speed * 0.25f || (_next + 1 < points.Count && Vector3.Dot(to, points[_next + 1] - points[_next]) < 0)) _next++;
                else break;
            }
            Vector3 target = _next < points.Count ? points[_next] : position + forward * 20f;
            Vector3 toTarget = target - position;
            float turn = MathF.Atan2(Vector3.Dot(toTarget, right), Vector3.Dot(toTarget, forward));
            float lockRadians = MathF.Max(vehicle.SteerLockDegrees(speed), 0.5f) * MathF.PI / 180f;
            steer = Math.Clamp(turn / lockRadians, -1f, 1f);
        }

        // Edge probes: a side with nothing below it is an edge to keep away from (not over a gap, where both are bare).
        if (vehicle.Body is { IsInWorld: true } body)
        {
            var world = body.World!;
            Vector3 ahead = position + forward * (ProbeAhead + speed * 0.3f) + Vector3.UnitY * 2f;
            bool leftGround = world.RayCast(ahead - right * ProbeSide, -Vector3.UnitY, ProbeDrop, out _, ignore: body);
            bool rightGround = world.RayCast(ahead + right * ProbeSide, -Vector3.UnitY, ProbeDrop, out _, ignore: body);
            if (leftGround && !rightGround) steer = MathF.Min(steer, -0.6f);
            else if (rightGround && !leftGround) steer = MathF.Max(steer, 0.6f);
        }

        float limit = route is { } r ? SpeedLimitAhead(r.Points, position, vehicle) : float.MaxValue;
        if (speed > limit + 1f) return new DriverInput(0, 1, steer, false, SteerIsDirect: true);
        if (speed > limit) return new DriverInput(0, 0, steer, false, SteerIsDirect: true);
        return new DriverInput(1, 0, steer, false, SteerIsDirect: true);
    }

    private static int Nearest(IReadOnlyList<Vector3> points, Vector3 position)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], position);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The highest speed (m/s) from which every bend in the next stretch of route can still be taken after braking:
    /// a bend at waypoint i of angle θ between segments of length L has a radius of about L/θ.
    /// </summary>
    private float SpeedLimitAhead(IReadOnlyList<Vector3> points, Vector3 position, VehicleController vehicle)
    {
        // Bends are planned within what full lock can do at speed, and within the tyres' grip.
        float grip = MathF.Min((vehicle.Chassis?.Setup?.Grip ?? 1f) * GripUse * 9.81f, vehicle.CorneringAcceleration * 0.9f);
        float limit = float.MaxValue, distance = 0;
        Vector3 from = position;
        // From the waypoint just passed: the bend the vehicle is in counts too, at a distance of 0.
        // Far enough ahead to stop in time from the present speed (boosts double it), and never less than 120 m.
        float v = vehicle.Body?.Velocity.Length() ?? 0;
        float horizon = MathF.Max(120f, v * v / (2 * PlannedBraking) + 40f);
        for (int i = Math.Max(_next - 1, 1); i + 1 < points.Count && distance < horizon; i++)
        {
            if (i >= _next)
            {
                distance += Vector3.Distance(from, points[i]);
                from = points[i];
            }
            Vector3 a = points[i] - points[i - 1], b = points[i + 1] - points[i];
            a.Y = 0; b.Y = 0;
            float la = a.Length(), lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
            if (angle < 0.02f) continue;
            float radius = MathF.Min(la, lb) / angle;
            float bend = MathF.Sqrt(grip * radius);
            limit = MathF.Min(limit, MathF.Sqrt(bend * bend + 2 * PlannedBraking * distance));
        }
        return limit;
    }
}
