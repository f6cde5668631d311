using System.Numerics;

namespace Marrowdale.Game.LevelContent;

/// <summary>A point of the track's centre line, on the deck's top: which way is forward, right and up, and how wide it is.</summary>
public readonly record struct TrackPose(float Distance, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Width, bool Solid)
{
    public Vector3 LeftEdge => Position - Right * (Width / 2);
    public Vector3 RightEdge => Position + Right * (Width / 2);
    public Quaternion Rotation => Engine.Rendering.CameraMath.LookRotation(Forward, Up);
}

/// <summary>
/// The centre line of a track laid piece by piece from the origin, heading +Z (+X is the left): sampled every few
/// metres, so that meshes, colliders, the bot's route and the items all come from the same points.
/// </summary>
public sealed class TrackPath
{
    private readonly List<TrackPose> _all = new();
    private readonly List<TrackPose[]> _pieces = new();

    public TrackPath(LevelFile level) : this(level.Pieces, new Vector3(0, level.Height, 0), 0f) { }

    public TrackPath(IReadOnlyList<TrackPiece> pieces, Vector3 origin, float heading)
    {
        Vector3 p = origin;
        float yaw = heading, d = 0;
        foreach (var piece in pieces)
        {
            var samples = Sample(piece, p, yaw, d);
            _pieces.Add(samples);
            _all.AddRange(samples);
            var end = samples[^1];
            p = end.Position;
            yaw += piece.Kind == PieceKind.Turn ? piece.Angle * MathF.PI / 180f : 0;
            d = end.Distance;
        }
        Length = d;
        MinHeight = _all.Min(s => s.Position.Y);
        var min = _all.Aggregate(new Vector3(float.MaxValue), (m, s) => Vector3.Min(m, s.Position));
        var max = _all.Aggregate(new Vector3(float.MinValue), (m, s) => Vector3.Max(m, s.Position));
        Centre = (min + max) / 2;
        Extent = max - min;
    }

    public float Length { get; }
    public float MinHeight { get; }
    /// <summary>The middle and the size of the box round the centre line.</summary>
    public Vector3 Centre { get; }
    public Vector3 Extent { get; }
    /// <summary>Every sample of the centre line, in order.</summary>
    public IReadOnlyList<TrackPose> Samples => _all;
    /// <summary>The samples of each piece, in order; consecutive pieces share their joining point.</summary>
    public IReadOnlyList<TrackPose[]> Pieces => _pieces;

    /// <summary>Forward along the ground for a heading; positive headings turn right (towards -X).</summary>
    public static Vector3 Flat(float yaw) => new(-MathF.Sin(yaw), 0, MathF.Cos(yaw));
    public static Vector3 FlatRight(float yaw) => new(-MathF.Cos(yaw), 0, -MathF.Sin(yaw));

    /// <summary>How many steps a piece is sampled in (its samples are one more): known before anything is built.</summary>
    public static int Steps(TrackPiece piece)
    {
        float arc = piece.Along;
        return piece.Kind switch
        {
            PieceKind.Straight => Math.Max(1, (int)MathF.Ceiling(arc / 4f)),
            PieceKind.Slope or PieceKind.Ramp => Math.Max(4, (int)MathF.Ceiling(arc / 2f)),
            PieceKind.Turn => Math.Max(4, (int)MathF.Ceiling(MathF.Max(arc / 3f, MathF.Abs(piece.Angle) / 3f))),
            _ => 1,
        };
    }

    private static TrackPose[] Sample(TrackPiece piece, Vector3 p0, float yaw, float d0)
    {
        float arc = piece.Along;
        int n = Steps(piece);
        var samples = new TrackPose[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            samples[i] = At(piece, p0, yaw, d0 + arc * t, t);
        }
        return samples;
    }

    private static TrackPose At(TrackPiece piece, Vector3 p0, float yaw, float d, float t)
    {
        var f = Flat(yaw);
        var right = FlatRight(yaw);
        switch (piece.Kind)
        {
            case PieceKind.Slope:
            {
                float y = piece.Rise * t * t * (3 - 2 * t);
                float grade = piece.Rise / piece.Length * 6 * t * (1 - t);
                var forward = Vector3.Normalize(f + Vector3.UnitY * grade);
                return new TrackPose(d, p0 + f * (piece.Length * t) + Vector3.UnitY * y, forward, right, Vector3.Cross(right, forward), piece.Width, true);
            }
            case PieceKind.Ramp:
            {
                // A kicker: flat at its foot, steepest at its lip, so that the car leaves it climbing.
                float y = piece.Rise * t * t;
                float grade = 2 * piece.Rise / piece.Length * t;
                var forward = Vector3.Normalize(f + Vector3.UnitY * grade);
                return new TrackPose(d, p0 + f * (piece.Length * t) + Vector3.UnitY * y, forward, right, Vector3.Cross(right, forward), piece.Width, true);
            }
            case PieceKind.Turn:
            {
                float s = MathF.Sign(piece.Angle), a = piece.Angle * MathF.PI / 180f;
                var centre = p0 + right * (piece.Radius * s);
                float yawT = yaw + a * t;
                var fT = Flat(yawT);
                var rT = FlatRight(yawT);
                float bank = piece.Bank * MathF.PI / 180f * MathF.Sin(MathF.PI * t);
                // Banked into the bend: the inside edge lower.
                var rBank = rT * MathF.Cos(bank) - Vector3.UnitY * (MathF.Sin(bank) * s);
                return new TrackPose(d, centre - rT * (piece.Radius * s), fT, rBank, Vector3.Cross(rBank, fT), piece.Width, true);
            }
            case PieceKind.Gap:
                return new TrackPose(d, p0 + f * (piece.Length * t) + Vector3.UnitY * (piece.Rise * t), f, right, Vector3.UnitY, piece.Width, false);
            default:
                return new TrackPose(d, p0 + f * (piece.Length * t), f, right, Vector3.UnitY, piece.Width, true);
        }
    }

    /// <summary>The pose at a distance along the track, between the two samples round it.</summary>
    public TrackPose At(float distance)
    {
        distance = Math.Clamp(distance, 0, Length);
        int lo = 0, hi = _all.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_all[mid].Distance <= distance) lo = mid; else hi = mid;
        }
        var a = _all[lo];
        var b = _all[hi];
        float span = b.Distance - a.Distance;
        float t = span > 1e-5f ? (distance - a.Distance) / span : 0;
        var forward = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t));
        var right = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, t));
        // A gap's end points are not on a deck: solid only where both neighbours are.
        bool solid = a.Solid && b.Solid;
        return new TrackPose(distance, Vector3.Lerp(a.Position, b.Position, t), forward, right, Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, t)), t < 0.5f ? a.Width : b.Width, solid);
    }

    public bool IsGap(float distance) => !At(distance).Solid;
    public float WidthAt(float distance) => At(distance).Width;
}
