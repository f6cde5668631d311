using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// The showcase circuit: two straights joined by half circles, floating at <see cref="ShowcaseScene.DeckHeight"/>,
/// with a kicker and a gap to jump on the west straight. Gives poses along it and builds the deck meshes.
/// </summary>
internal static class ShowcaseTrack
{
    public const float Radius = 18f, HalfStraight = 20f, Width = 9f, Thickness = 0.8f, Curb = 0.9f, Dash = 0.25f;
    private const float KickerStart = 8f, GapStart = 0f, GapEnd = -8f, LandingEnd = -16f, KickerHeight = 2.2f, LandingHeight = 1.2f;
    private static readonly float Straight = 2 * HalfStraight, Arc = MathF.PI * Radius;
    public static readonly float Length = 2 * Straight + 2 * Arc;

    private static readonly Rgba CurbRed = new(214, 52, 52), CurbWhite = new(238, 236, 232), Line = new(236, 232, 220);
    private static readonly Rgba Side = new(204, 196, 184), Under = new(150, 144, 136);

    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, bool OverGap);

    /// <summary>The pose on the deck's centre line at a fraction 0..1 of the lap (0 is the south end of the east straight).</summary>
    public static Pose Circuit(float fraction)
    {
        float d = Wrap(fraction) * Length;
        var p = At(d, out bool gap);
        var tangent = At(d + 0.25f, out _) - At(d - 0.25f, out _);
        var right = Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitY));
        var up = Vector3.Normalize(Vector3.Cross(right, tangent));
        return new Pose(p, CameraMath.LookRotation(tangent, up), gap);
    }

    private static float Wrap(float f) => f - MathF.Floor(f);

    private static Vector3 At(float d, out bool gap)
    {
        d %= Length;
        if (d < 0) d += Length;
        gap = false;
        float h = ShowcaseScene.DeckHeight;
        if (d < Straight) return new Vector3(Radius, h, -HalfStraight + d);
        d -= Straight;
        if (d < Arc) { float a = d / Radius; return new Vector3(Radius * MathF.Cos(a), h, HalfStraight + Radius * MathF.Sin(a)); }
        d -= Arc;
        if (d < Straight) { float z = HalfStraight - d; return new Vector3(-Radius, h + Jump(z, out gap), z); }
        d -= Straight;
        float b = MathF.PI + d / Radius;
        return new Vector3(Radius * MathF.Cos(b), h, -HalfStraight + Radius * MathF.Sin(b));
    }

    // Height above the deck on the west straight: a curved kicker, a flight over the gap, a landing ramp.
    private static float Jump(float z, out bool gap)
    {
        gap = z < GapStart && z > GapEnd;
        if (z >= KickerStart) return 0;
        if (z >= GapStart) { float t = (KickerStart - z) / (KickerStart - GapStart); return KickerHeight * t * t; }
        if (z > GapEnd) { float t = (GapStart - z) / (GapStart - GapEnd); return KickerHeight + (LandingHeight - KickerHeight) * t + 6f * t * (1 - t); }
        if (z > LandingEnd) { float t = (z - LandingEnd) / (GapEnd - LandingEnd); return LandingHeight * t * t * (3 - 2 * t); }
        return 0;
    }

    /// <summary>The deck, in five pieces; the gap is left open.</summary>
    public static IEnumerable<(string Name, MeshData Mesh)> Pieces()
    {
        float westStart = Straight + Arc;
        yield return ("East straight", Sweep(0, Straight));
        yield return ("North curve", Sweep(Straight, Straight + Arc));
        yield return ("Kicker", Sweep(westStart, westStart + (HalfStraight - GapStart)));
        yield return ("Landing", Sweep(westStart + (HalfStraight - GapEnd), westStart + Straight));
        yield return ("South curve", Sweep(westStart + Straight, Length));
    }

    /// <summary>Where pillars hold the deck up: x, z and the height of the deck's underside.</summary>
    public static IEnumerable<Vector3> PillarSpots()
    {
        for (float d = 6; d < Length; d += 13f)
        {
            var p = At(d, out bool gap);
            if (gap || MathF.Abs(p.Z) < 1.5f && p.X < 0) continue;
            yield return new Vector3(p.X, p.Y - Thickness, p.Z);
        }
    }

    private static MeshData Sweep(float from, float to)
    {
        int segments = Math.Max(1, (int)MathF.Ceiling((to - from) / 1f));
        var frames = new (Vector3 P, Vector3 Right, Vector3 Up, Vector3 Forward)[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float d = from + (to - from) * i / segments;
            var p = At(d, out _);
            var f = Vector3.Normalize(At(d + 0.25f, out _) - At(d - 0.25f, out _));
            var r = Vector3.Normalize(Vector3.Cross(f, Vector3.UnitY));
            frames[i] = (p, r, Vector3.Normalize(Vector3.Cross(r, f)), f);
        }
        var b = new MeshBuilder();
        float half = Width / 2;
        // Across the top, from the left edge (-right) to the right edge.
        var strips = new (float From, float To, int Kind)[]
        {
            (-half, -half + Curb, 0), (-half + Curb, -Dash / 2, 1), (-Dash / 2, Dash / 2, 2), (Dash / 2, half - Curb, 1), (half - Curb, half, 0),
        };
        for (int i = 0; i < segments; i++)
        {
            var a = frames[i];
            var c = frames[i + 1];
            foreach (var (s0, s1, kind) in strips)
            {
                var colour = kind switch { 0 => i % 2 == 0 ? CurbRed : CurbWhite, 1 => ShowcaseScene.Asphalt, _ => i % 4 < 2 ? Line : ShowcaseScene.Asphalt };
                b.Quad(a.P + a.Right * s0, a.P + a.Right * s1, c.P + c.Right * s1, c.P + c.Right * s0, a.Up, c.Up, colour);
            }
            var downA = -a.Up * Thickness;
            var downC = -c.Up * Thickness;
            b.Quad(a.P - a.Right * half, c.P - c.Right * half, c.P - c.Right * half + downC, a.P - a.Right * half + downA, -a.Right, -c.Right, Side);
            b.Quad(a.P + a.Right * half, a.P + a.Right * half + downA, c.P + c.Right * half + downC, c.P + c.Right * half, a.Right, c.Right, Side);
            b.Quad(a.P - a.Right * half + downA, c.P - c.Right * half + downC, c.P + c.Right * half + downC, a.P + a.Right * half + downA, -a.Up, -c.Up, Under);
        }
        var first = frames[0];
        var last = frames[^1];
        b.Cap(first.P, first.Right, first.Up, -first.Forward, half, Side);
        b.Cap(last.P, last.Right, last.Up, last.Forward, half, Side);
        return b.Build();
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Rgba> _c = new();
        private readonly List<int> _i = new();

        /// <summary>A four-cornered face; the corners are turned round if needed so that it faces along its normals.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n01, Vector3 n23, Rgba colour)
        {
            var normal = n01 + n23;
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) < 0) { (p1, p3) = (p3, p1); }
            int start = _v.Count;
            _v.Add(p0); _v.Add(p1); _v.Add(p2); _v.Add(p3);
            // Each corner takes the normal of the end of the segment it sits at.
            _n.Add(n01); _n.Add(Near(p1, p0, p2) ? n01 : n23); _n.Add(n23); _n.Add(Near(p3, p0, p2) ? n01 : n23);
            for (int k = 0; k < 4; k++) _c.Add(colour);
            _i.Add(start); _i.Add(start + 1); _i.Add(start + 2);
            _i.Add(start); _i.Add(start + 2); _i.Add(start + 3);
        }

        private static bool Near(Vector3 p, Vector3 a, Vector3 c) => Vector3.DistanceSquared(p, a) < Vector3.DistanceSquared(p, c);

        public void Cap(Vector3 p, Vector3 right, Vector3 up, Vector3 outward, float half, Rgba colour)
        {
            var down = -up * Thickness;
            Quad(p - right * half, p + right * half, p + right * half + down, p - right * half + down, outward, outward, colour);
        }

        public MeshData Build() => new(_v.ToArray(), _n.ToArray(), _i.ToArray(), _c.ToArray());
    }
}

/// <summary>A car made of boxes and cylinders, for the showcase.</summary>
internal static class ShowcaseCar
{
    public static SceneObject Build(SceneBuilder scene, Rgba paint)
    {
        var car = scene.Create("Car");
        Part(scene, car, "Body", MeshShape.Box, new Vector3(0, 0.66f, 0), new Vector3(1.9f, 0.62f, 4.0f), paint).BlobShadow = true;
        Part(scene, car, "Cabin", MeshShape.Box, new Vector3(0, 1.2f, -0.3f), new Vector3(1.56f, 0.5f, 2.0f), new Rgba(40, 52, 72));
        Part(scene, car, "Roof", MeshShape.Box, new Vector3(0, 1.47f, -0.35f), new Vector3(1.46f, 0.06f, 1.7f), paint.Scale(0.9f));
        Part(scene, car, "Spoiler", MeshShape.Box, new Vector3(0, 1.12f, -1.85f), new Vector3(1.8f, 0.08f, 0.36f), paint.Scale(0.8f));
        Part(scene, car, "Stripe", MeshShape.Box, new Vector3(0, 0.98f, 1.0f), new Vector3(0.4f, 0.06f, 1.9f), Rgba.White);
        foreach (float x in new[] { -0.98f, 0.98f })
        foreach (float z in new[] { -1.3f, 1.3f })
        {
            var wheel = Part(scene, car, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.37f, z), new Vector3(0.74f, 0.34f, 0.74f), new Rgba(30, 30, 36));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var hub = Part(scene, car, "Hub", MeshShape.Cylinder, new Vector3(x, 0.37f, z), new Vector3(0.36f, 0.42f, 0.36f), new Rgba(196, 198, 204));
            hub.Transform.LocalRotation = wheel.Transform.LocalRotation;
        }
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            var lamp = Part(scene, car, "Headlight", MeshShape.Box, new Vector3(x, 0.74f, 2.0f), new Vector3(0.42f, 0.16f, 0.04f), new Rgba(255, 248, 214));
            lamp.Unlit = true;
            var tail = Part(scene, car, "Taillight", MeshShape.Box, new Vector3(x, 0.78f, -2.0f), new Vector3(0.42f, 0.14f, 0.04f), new Rgba(230, 40, 40));
            tail.Unlit = true;
        }
        return car;
    }

    private static MeshRenderer Part(SceneBuilder scene, SceneObject car, string name, MeshShape shape, Vector3 at, Vector3 size, Rgba colour)
    {
        var o = scene.Create(name, car);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = colour;
        return r;
    }
}

/// <summary>Drives a showcase car round the circuit at a steady speed.</summary>
internal sealed class ShowcaseDriver : Component, IEveryFrame
{
    public float Progress { get; set; }
    public float Speed { get; set; } = 15f;
    public bool Animate { get; set; } = true;

    public void Place()
    {
        var pose = ShowcaseTrack.Circuit(Progress);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    public void EveryFrame()
    {
        if (!Animate) return;
        var before = ShowcaseTrack.Circuit(Progress).Position;
        Progress = (Progress + Speed * Clock.DeltaTime / ShowcaseTrack.Length) % 1f;
        Place();
        // Up the kicker the engine works harder; down the landing it eases off.
        if (GetComponent<Engine.Audio.AudioSource>() is { } engine)
        {
            float climb = Clock.DeltaTime > 0 ? (Transform.Position.Y - before.Y) / (Speed * Clock.DeltaTime) : 0;
            engine.Pitch = Math.Clamp(1f + climb * 1.5f, 0.7f, 1.8f);
        }
    }
}
