using System.Numerics;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.LevelContent;

/// <summary>One point of the track a driver can see: the centre line, both edges, and whether there is deck under it.</summary>
public readonly record struct SightPoint(Vector3 Centre, Vector3 LeftEdge, Vector3 RightEdge, bool Deck);

/// <summary>
/// What a player sees from the driving view, and no more: the track's centre line and edges up to
/// <see cref="TrackSight.Range"/> metres ahead of the car, where the car is and which way it points, and the
/// speedometer's speed. No route points beyond that, nothing of the physics.
/// </summary>
public sealed class PlayerView
{
    private readonly List<SightPoint> _ahead = new(64);

    /// <summary>Where the car is.</summary>
    public Vector3 Position { get; private set; }
    /// <summary>Which way the car's nose points (unit length).</summary>
    public Vector3 Heading { get; private set; }
    /// <summary>The speed the speedometer shows, m/s, negative when reversing.</summary>
    public float Speed { get; private set; }
    /// <summary>Seconds of game time when the view was taken.</summary>
    public float Time { get; private set; }
    /// <summary>The track ahead, nearest first, every few metres.</summary>
    public IReadOnlyList<SightPoint> Ahead => _ahead;

    internal void Set(Vector3 position, Vector3 heading, float speed, float time)
    {
        Time = time;
        Position = position;
        Heading = heading;
        Speed = speed;
        _ahead.Clear();
    }

    internal void Add(SightPoint point) => _ahead.Add(point);
}

/// <summary>
/// The track as a driver sees it: the level's centre line, from which a <see cref="PlayerView"/> is cut for a car
/// (the points from the one nearest the car to <see cref="Range"/> metres further along).
/// </summary>
public sealed class TrackSight : Component
{
    /// <summary>How far ahead of the car the track is seen, in metres.</summary>
    public const float Range = 80f;
    private TrackPose[] _samples = [];
    private int _near;

    public void SetPath(TrackPath path) => _samples = path.Samples.ToArray();

    /// <summary>Metres beyond the deck's edge at which <see cref="WatchPoint"/> watches from.</summary>
    public const float WatchBeyondEdge = 2.5f;

    /// <summary>
    /// A place to watch something off the track from (a car that fell): beside the track, on the side it fell to, a
    /// little back along it, clear of the deck and its pillars and nearer the track than any prop reaches, and high
    /// enough to look over the props and the deck at it.
    /// </summary>
    public Vector3 WatchPoint(Vector3 target)
    {
        if (_samples.Length == 0) return target + new Vector3(0, 12, -12);
        int near = Nearest(target);
        var pose = _samples[Math.Max(0, near - 3)];
        var flatRight = Vector3.Normalize(pose.Right with { Y = 0 });
        float side = Vector3.Dot(target - pose.Position, flatRight) >= 0 ? 1 : -1;
        // Near the track nothing grows, so a low place sees the car; further out, over the props' tops.
        float off = ClosestFlat(target);
        float height = off < Props.NearTrack ? LevelBuilder.GroundTop + 5f : LevelBuilder.GroundTop + Props.MaxHeight + 1.5f;
        Vector3 best = default;
        float bestClear = float.MinValue;
        // The side it fell to first; the other if the track passes close by there (a bend coming back).
        foreach (float s in (ReadOnlySpan<float>)[side, -side])
        {
            var spot = pose.Position + flatRight * (s * (pose.Width / 2 + WatchBeyondEdge));
            spot.Y = height;
            float clear = ClosestFlat(spot) - pose.Width / 2;
            if (clear >= WatchBeyondEdge - 0.01f) return spot;
            if (clear > bestClear) { bestClear = clear; best = spot; }
        }
        // Nowhere beside the deck is clear: above it, higher than anything near it.
        return bestClear > 0.5f ? best : pose.Position + Vector3.UnitY * 8f;
    }

    private float ClosestFlat(Vector3 spot)
    {
        float best = float.MaxValue;
        foreach (var s in _samples)
        {
            float dx = s.Position.X - spot.X, dz = s.Position.Z - spot.Z;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Fills <paramref name="view"/> for a car at <paramref name="position"/>.</summary>
    public void Look(PlayerView view, Vector3 position, Vector3 heading, float speed, float time)
    {
        view.Set(position, heading, speed, time);
        if (_samples.Length == 0) return;
        _near = Nearest(position);
        float from = _samples[_near].Distance;
        for (int i = _near; i < _samples.Length && _samples[i].Distance - from <= Range; i++)
        {
            var s = _samples[i];
            if (Vector3.Distance(s.Position, position) > Range) break;
            view.Add(new SightPoint(s.Position, s.LeftEdge, s.RightEdge, s.Solid));
        }
    }

    // Searched near the last answer first: a car moves a few metres a frame, and a track may pass near itself.
    private int Nearest(Vector3 position)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        int lo = Math.Max(0, _near - 10), hi = Math.Min(_samples.Length - 1, _near + 40);
        for (int pass = 0; pass < 2 && (best < 0 || bestDistance > 15 * 15); pass++)
        {
            for (int i = lo; i <= hi; i++)
            {
                float d = Vector3.DistanceSquared(_samples[i].Position, position);
                if (d < bestDistance) { bestDistance = d; best = i; }
            }
            lo = 0;
            hi = _samples.Length - 1;
        }
        return best;
    }
}

/// <summary>Keys as a keyboard gives them: each on or off.</summary>
public readonly record struct Keys(bool Throttle, bool Brake, bool Left, bool Right);

/// <summary>
/// Drives as a person at a keyboard does, from <see cref="PlayerView"/> alone: aims at a point of the centre line
/// ahead (further the faster it goes) and holds left or right while that point is off to the side; holds the
/// throttle unless a bend it sees is too tight for its speed, and then brakes. It knows nothing of the car but its
/// speed and heading; its turning and braking rates are a player's feel for them, not the car's figures.
/// </summary>
public sealed class KeyboardDriver
{
    /// <summary>Turn rate (radians a second) past which the driver presses a steering key, and below which it lets go.</summary>
    public const float PressAt = 0.06f, ReleaseAt = 0.01f;
    /// <summary>The sideways acceleration (m/s²) the driver trusts a bend to take, and the braking it counts on.</summary>
    public const float TrustedCornering = 10f, TrustedBraking = 5f;
    private int _held; // -1 left, 0 none, 1 right
    private float _lastYaw, _lastTime = float.NaN, _turnRate;

    public Keys Decide(PlayerView view)
    {
        var ahead = view.Ahead;
        float speed = MathF.Max(0, view.Speed);
        var heading = Direction(view.Heading);
        // How fast the view turns, as a player sees it swing: the heading's change since the last look.
        float yaw = MathF.Atan2(-heading.X, heading.Z);
        if (float.IsFinite(_lastTime) && view.Time > _lastTime)
        {
            float turned = MathF.IEEERemainder(yaw - _lastYaw, 2 * MathF.PI);
            float rate = turned / (view.Time - _lastTime);
            _turnRate += (rate - _turnRate) * MathF.Min(1, (view.Time - _lastTime) / 0.1f);
        }
        _lastYaw = yaw;
        _lastTime = view.Time;
        if (ahead.Count < 2) return new Keys(true, false, false, false);

        // Tracks turn right towards -X when heading +Z: the right of a heading (x, z) is (-z, x).
        var right = new Vector3(-heading.Z, 0, heading.X);
        // Aim from where the car will be when a key pressed now takes hold, at a point further ahead the faster it goes.
        var position = view.Position + heading * (speed * KeyboardBot.ReactionSeconds);
        float aim = Math.Clamp(8f + 0.9f * speed, 10f, TrackSight.Range - 5f);
        var target = PointAlong(ahead, position, aim);
        var to = Flat(target - position);
        float distance = MathF.Max(1f, to.Length());
        float off = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, heading));
        // The turn that arc would take (pure pursuit), against the turn the car makes now.
        float wanted = 2 * MathF.Sin(off) * MathF.Max(speed, 3f) / distance;
        float error = wanted - _turnRate;

        if (_held == 0 && MathF.Abs(error) > PressAt) _held = error > 0 ? 1 : -1;
        else if (_held != 0 && error * _held < ReleaseAt) _held = 0;

        float safe = SafeSpeed(ahead, view.Position);
        bool brake = speed > safe + 3f;
        bool throttle = !brake && speed <= safe;
        return new Keys(throttle, brake, _held < 0, _held > 0);
    }

    /// <summary>The point of the centre line about <paramref name="distance"/> metres ahead of the car.</summary>
    private static Vector3 PointAlong(IReadOnlyList<SightPoint> ahead, Vector3 position, float distance)
    {
        for (int i = 0; i < ahead.Count; i++)
            if (Flat(ahead[i].Centre - position).Length() >= distance) return ahead[i].Centre;
        return ahead[^1].Centre;
    }

    /// <summary>The speed from which every bend in sight can be taken after braking for it.</summary>
    private static float SafeSpeed(IReadOnlyList<SightPoint> ahead, Vector3 position)
    {
        float limit = float.MaxValue;
        for (int i = 1; i + 1 < ahead.Count; i++)
        {
            Vector3 a = Flat(ahead[i].Centre - ahead[i - 1].Centre), b = Flat(ahead[i + 1].Centre - ahead[i].Centre);
            float la = a.Length(), lb = b.Length();
            if (la < 0.5f || lb < 0.5f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
            if (turn < 0.005f) continue;
            float radius = MathF.Min(la, lb) / turn;
            float distance = Flat(ahead[i].Centre - position).Length();
            float bend = TrustedCornering * radius;
            limit = MathF.Min(limit, MathF.Sqrt(bend + 2 * TrustedBraking * distance));
        }
        return limit;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    private static Vector3 Direction(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}

/// <summary>
/// The keyboard player (tests, and a look at what a player meets): while active it is the runtime's driving input,
/// pressing keys fully on or off as <see cref="KeyboardDriver"/> decides from the <see cref="PlayerView"/> it is
/// shown, each decision reaching the keys <see cref="ReactionSeconds"/> after what it saw.
/// </summary>
public sealed class KeyboardBot : Component, IDrivingInput
{
    public const float ReactionSeconds = 0.2f;
    private readonly KeyboardDriver _driver = new();
    private readonly PlayerView _view = new();
    private readonly Queue<(double At, Keys Keys)> _pending = new();
    private Keys _keys;
    private TrackSight? _sight;

    /// <summary>What the driver was last shown.</summary>
    public PlayerView LastView => _view;
    /// <summary>The keys held now.</summary>
    public Keys Held => _keys;

    protected override void Activated() => Runtime.InputScript = this;

    protected override void Deactivated()
    {
        if (ReferenceEquals(Runtime.InputScript, this)) Runtime.InputScript = null;
    }

    public void Apply(InputState input, double gameSeconds)
    {
        if (VehicleKit.Of(Runtime).PlayerVehicle is { } car)
        {
            if (_sight is not { IsActiveAndEnabled: true }) _sight = Runtime.FindFirst<TrackSight>();
            if (_sight is not null)
            {
                var t = car.Transform;
                _sight.Look(_view, t.Position, t.Forward, car.ForwardSpeed, (float)gameSeconds);
                _pending.Enqueue((gameSeconds + ReactionSeconds, _driver.Decide(_view)));
            }
        }
        while (_pending.Count > 0 && _pending.Peek().At <= gameSeconds + 1e-6) _keys = _pending.Dequeue().Keys;
        input.Throttle = _keys.Throttle ? 1 : 0;
        input.Brake = _keys.Brake ? 1 : 0;
        input.Steer = (_keys.Right ? 1 : 0) - (_keys.Left ? 1 : 0);
        input.Handbrake = false;
        input.SteerIsDirect = false; // keys: the vehicle eases the steering in and out
    }
}
