using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Marrowdale.Game.Records;

/// <summary>One pose of a recorded car: the body and its four wheels (the wheels relative to the body).</summary>
public struct GhostPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public WheelPoses Wheels;

    [System.Runtime.CompilerServices.InlineArray(4)]
    public struct WheelPoses
    {
        private (Vector3 Position, Quaternion Rotation) _wheel;
    }
}

/// <summary>
/// A recorded run: which level (and which version of its track) and vehicle, its finish time, and the car's poses
/// at a fixed rate from the moment it became drivable.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Poses per second of run time: two physics steps apart, enough to draw the car smoothly between them.</summary>
    public const int SamplesPerSecond = 25;
    public const float SampleSeconds = 1f / SamplesPerSecond;

    public required int Level { get; init; }
    public required int Vehicle { get; init; }
    /// <summary>The track the run was driven on (<see cref="TrackHash"/>).</summary>
    public required byte[] Track { get; init; }
    /// <summary>Run time at the finish, in milliseconds.</summary>
    public required int FinishMillis { get; init; }
    public required GhostPose[] Poses { get; init; }

    public float FinishSeconds => FinishMillis / 1000f;
    public float Duration => (Poses.Length - 1) * SampleSeconds;

    /// <summary>The pose at <paramref name="seconds"/> of run time, between the two samples around it; held at either end.</summary>
    public void PoseAt(float seconds, out GhostPose pose)
    {
        float at = Math.Max(0, seconds) * SamplesPerSecond;
        int i = (int)at;
        if (i >= Poses.Length - 1)
        {
            pose = Poses[^1];
            return;
        }
        float t = at - i;
        ref readonly var a = ref Poses[i];
        ref readonly var b = ref Poses[i + 1];
        pose.Position = Vector3.Lerp(a.Position, b.Position, t);
        pose.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        pose.Wheels = default;
        for (int w = 0; w < 4; w++)
            pose.Wheels[w] = (Vector3.Lerp(a.Wheels[w].Position, b.Wheels[w].Position, t), Quaternion.Slerp(a.Wheels[w].Rotation, b.Wheels[w].Rotation, t));
    }
}

/// <summary>A ghost file that cannot be used, with the reason in words for the log.</summary>
public sealed class GhostFileException(string message) : Exception(message);

/// <summary>
/// The ghost file: little-endian, "MDGH", a version, level, vehicle, the track's hash, the finish time and the
/// poses, then a SHA-256 of everything before it. Positions are whole millimetres and rotations four signed
/// 16-bit parts, so a pose takes 76 bytes and a minute of driving about 114 KB.
/// </summary>
public static class GhostFormat
{
    public const int Version = 1;
    private static ReadOnlySpan<byte> Magic => "MDGH"u8;
    private const int HeaderBytes = 4 + 2 + 2 + 1 + 1 + 32 + 4 + 4, PoseBytes = 12 + 8 + 4 * (6 + 8), ChecksumBytes = 32;
    /// <summary>An hour of run time, the longest a level allows.</summary>
    public const int MaxPoses = GhostRun.SamplesPerSecond * 3600 + 1;
    public const int MaxFileBytes = HeaderBytes + MaxPoses * PoseBytes + ChecksumBytes;
    /// <summary>Wheels stay within this many metres of the body's centre (16-bit millimetres).</summary>
    private const float MaxWheelOffset = 32f;

    public static byte[] Write(GhostRun run)
    {
        if (run.Poses.Length is 0 or > MaxPoses) throw new ArgumentException($"a ghost holds 1 to {MaxPoses} poses, not {run.Poses.Length}");
        var bytes = new byte[HeaderBytes + run.Poses.Length * PoseBytes + ChecksumBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)run.Level);
        s[8] = (byte)run.Vehicle;
        s[9] = GhostRun.SamplesPerSecond;
        run.Track.AsSpan(0, 32).CopyTo(s[10..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[42..], run.FinishMillis);
        BinaryPrimitives.WriteInt32LittleEndian(s[46..], run.Poses.Length);
        int at = HeaderBytes;
        foreach (ref readonly var pose in run.Poses.AsSpan())
        {
            for (int c = 0; c < 3; c++) { BinaryPrimitives.WriteInt32LittleEndian(s[at..], Millimetres(pose.Position[c])); at += 4; }
            at = WriteRotation(s, at, pose.Rotation);
            for (int w = 0; w < 4; w++)
            {
                var (p, r) = pose.Wheels[w];
                for (int c = 0; c < 3; c++) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], (short)Math.Clamp(Millimetres(p[c]), short.MinValue, short.MaxValue)); at += 2; }
                at = WriteRotation(s, at, r);
            }
        }
        SHA256.HashData(s[..at], s[at..]);
        return bytes;
    }

    /// <summary>Reads a ghost file's bytes; throws <see cref="GhostFileException"/> naming what is wrong.</summary>
    public static GhostRun Read(ReadOnlySpan<byte> s)
    {
        if (s.Length < HeaderBytes + ChecksumBytes) throw new GhostFileException($"it is {s.Length} bytes, too short for a ghost");
        if (!s[..4].SequenceEqual(Magic)) throw new GhostFileException("it is not a ghost file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) throw new GhostFileException($"it is version {version}; this game reads version {Version}");
        if (s[9] != GhostRun.SamplesPerSecond) throw new GhostFileException($"it has {s[9]} poses a second, not {GhostRun.SamplesPerSecond}");
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[46..]);
        if (count < 1 || count > MaxPoses) throw new GhostFileException($"it claims {count} poses, not 1 to {MaxPoses}");
        long expected = HeaderBytes + (long)count * PoseBytes + ChecksumBytes;
        if (s.Length != expected) throw new GhostFileException(s.Length < expected ? $"it is cut short ({s.Length} of {expected} bytes)" : $"it has {s.Length - expected} bytes too many");
        int body = s.Length - ChecksumBytes;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(s[..body], hash);
        if (!hash.SequenceEqual(s[body..])) throw new GhostFileException("its checksum does not match (the file is damaged)");
        int finish = BinaryPrimitives.ReadInt32LittleEndian(s[42..]);
        if (finish <= 0) throw new GhostFileException($"its finish time {finish} ms is not a time");
        var poses = new GhostPose[count];
        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            ref var pose = ref poses[i];
            for (int c = 0; c < 3; c++) { pose.Position[c] = BinaryPrimitives.ReadInt32LittleEndian(s[at..]) / 1000f; at += 4; }
            pose.Rotation = ReadRotation(s, ref at);
            for (int w = 0; w < 4; w++)
            {
                Vector3 p = default;
                for (int c = 0; c < 3; c++) { p[c] = BinaryPrimitives.ReadInt16LittleEndian(s[at..]) / 1000f; at += 2; }
                pose.Wheels[w] = (p, ReadRotation(s, ref at));
            }
        }
        return new GhostRun
        {
            Level = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]),
            Vehicle = s[8],
            Track = s.Slice(10, 32).ToArray(),
            FinishMillis = finish,
            Poses = poses,
        };
    }

    private static int Millimetres(float metres) =>
        float.IsFinite(metres) ? (int)Math.Clamp(MathF.Round(metres * 1000f), int.MinValue / 2, int.MaxValue / 2) : 0;

    private static int WriteRotation(Span<byte> s, int at, Quaternion q)
    {
        q = q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
        // One hemisphere only, so that the same turn is always stored the same way.
        if (q.W < 0) q = Quaternion.Negate(q);
        Span<float> parts = [q.X, q.Y, q.Z, q.W];
        foreach (float p in parts) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], (short)MathF.Round(p * short.MaxValue)); at += 2; }
        return at;
    }

    private static Quaternion ReadRotation(ReadOnlySpan<byte> s, ref int at)
    {
        var q = new Quaternion(
            BinaryPrimitives.ReadInt16LittleEndian(s[at..]), BinaryPrimitives.ReadInt16LittleEndian(s[(at + 2)..]),
            BinaryPrimitives.ReadInt16LittleEndian(s[(at + 4)..]), BinaryPrimitives.ReadInt16LittleEndian(s[(at + 6)..]));
        at += 8;
        return q.LengthSquared() > 0 ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Keeps a wheel's offset storable (a wheel torn far from the body would not fit 16 bits).</summary>
    public static Vector3 ClampWheelOffset(Vector3 offset) => Vector3.Clamp(offset, new Vector3(-MaxWheelOffset), new Vector3(MaxWheelOffset));

    /// <summary>
    /// A hash of what a level's run depends on: its track pieces, its items and its start and finish. A ghost or a
    /// best time made on another version of the track no longer counts.
    /// </summary>
    public static byte[] TrackHash(LevelContent.LevelFile level)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(level.Width); w.Write(level.Height); w.Write(level.Start); w.Write(level.Finish);
            foreach (var p in level.Pieces) { w.Write((int)p.Kind); w.Write(p.Length); w.Write(p.Rise); w.Write(p.Angle); w.Write(p.Radius); w.Write(p.Bank); w.Write(p.Width); }
            foreach (var i in level.Items) { w.Write((int)i.Kind); w.Write(i.At); w.Write(i.Side); w.Write(i.Count); w.Write(i.Every); }
        }
        return SHA256.HashData(buffer.ToArray());
    }
}
