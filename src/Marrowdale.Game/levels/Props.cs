/*
 * Places a level's props at random spots beside the track and adds them to the scene as merged
 * meshes. Scatter draws spots from a generator seeded by the level, drops those too close to the
 * track, and gathers the rest by ground square, one MeshBuilder each. The private shape methods
 * append prisms and boxes to the square's builder, scaled by a common size factor. Only after the
 * last prop are the builders turned into scene objects.
 */
using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// What grows on the ground round a level's track (the level's <see cref="PropKind"/>: pines, round-topped trees,
/// bare trunks, cacti, rocks or crystals), placed from the level's number (the same every time) and merged into one
/// mesh per patch of ground, so that hundreds of them cost a few draw calls.
/// </summary>
public static class Props
{
    public const float Patch = 160f, NearTrack = 12f, FarTrack = 140f;
    public const int TriesPerStopCheck = 32;
    /// <summary>How far a prop reaches out from its foot at most (the widest tree's lowest leaves), and how tall it grows.</summary>
    public const float MaxReach = 3.3f, MaxHeight = 9.6f;

    /// <summary>Every prop counts as work: <paramref name="checkStop"/> is called every <see cref="TriesPerStopCheck"/> tries.</summary>
    public static void Scatter(SceneBuilder scene, SceneObject root, LevelFile level, TrackPath path, Action? checkStop = null)
    {
        if (level.Trees == 0) return;
        // All choices below draw from this one sequence, so adding, removing or reordering a draw
        // changes the props after it in existing levels.
        var random = new Random(level.Number * 7919);
        var patches = new Dictionary<(int, int), MeshBuilder>();
        var samples = path.Samples;
        int placed = 0, tries = 0;
        // The limit of 20 tries per wanted prop ends the loop when few spots are free: 50 trees
        // get at most 1000 tries, and fewer than 50 may stand.
        while (placed < level.Trees && tries++ < level.Trees * 20)
        {
            // Sits ahead of the distance test so that rejected tries count too; tries is already
            // raised here, so the first call comes on try 32.
            if (tries % TriesPerStopCheck == 0) checkStop?.Invoke();
            var near = samples[random.Next(samples.Count)];
            float side = (random.NextSingle() < 0.5f ? -1 : 1) * (NearTrack + random.NextSingle() * (FarTrack - NearTrack));
            // Right and Forward are flattened so that banks and slopes don't shorten the offset;
            // the last term shifts the spot up to 10 along the track.
            var spot = near.Position + Vector3.Normalize(near.Right with { Y = 0 }) * side + Vector3.Normalize(near.Forward with { Y = 0 }) * ((random.NextSingle() - 0.5f) * 20);
            spot.Y = LevelBuilder.GroundTop;
            // The offset was taken from one sample only, and a bend can bring another stretch of
            // track close to the spot.
            if (ClosestFlat(samples, spot) < NearTrack) continue;
            // Floor, not a bare cast, which would round towards zero: X = -10 gives square -1,
            // while a cast would merge it with square 0.
            var key = ((int)MathF.Floor(spot.X / Patch), (int)MathF.Floor(spot.Z / Patch));
            if (!patches.TryGetValue(key, out var b)) patches[key] = b = new MeshBuilder();
            float size = 0.7f + random.NextSingle() * 0.8f;
            var tint = level.PropColor.Scale(0.8f + random.NextSingle() * 0.4f);
            float pick = random.NextSingle(), turn = random.NextSingle();
            var rock = level.GroundColor.Scale(0.75f);
            // A kind whose pick misses its limit falls through to the default, so pines with a
            // pick of 0.8 become a ground-coloured rock.
            switch (level.Scenery.Props)
            {
                case PropKind.Broadleaf when pick < 0.8f: RoundTree(b, spot, size, tint); break;
                case PropKind.Bare when pick < 0.75f: BareTree(b, spot, size, turn, tint); break;
                case PropKind.Cacti when pick < 0.6f: Cactus(b, spot, size, turn, tint); break;
                case PropKind.Rocks: Rock(b, spot, size * (1 + pick), turn, pick < 0.5f ? rock : tint); break;
                case PropKind.Crystals when pick < 0.7f: Crystals(b, spot, size, turn, tint); break;
                case PropKind.Pines when pick < 0.78f: Tree(b, spot, size, tint); break;
                default: Rock(b, spot, size, turn, rock); break;
            }
            placed++;
        }
        var holder = scene.Create("Props", root);
        // Sorted because a dictionary promises no order; the objects are created in the same
        // sequence each time.
        foreach (var (key, b) in patches.OrderBy(p => p.Key))
        {
            var look = scene.Create($"Props {key.Item1},{key.Item2}", holder).AddComponent<MeshRenderer>();
            look.Shape = MeshShape.Custom;
            look.Mesh = b.Build();
        }
    }

    /// <summary>
    /// Distance over the ground to the nearest sample, ignoring height, so spots under a raised
    /// deck are rejected too. Squares are compared and one root taken at the end.
    /// </summary>
    private static float ClosestFlat(IReadOnlyList<TrackPose> samples, Vector3 spot)
    {
        float best = float.MaxValue;
        for (int i = 0; i < samples.Count; i++)
        {
            var p = samples[i].Position;
            float dx = p.X - spot.X, dz = p.Z - spot.Z;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best);
    }

    private static void Tree(MeshBuilder b, Vector3 foot, float size, Rgba leaves)
    {
        b.Prism(foot, 0.35f * size, 0.25f * size, 2.2f * size, 5, new Rgba(110, 78, 52));
        // The leaves start at 1.6, below the trunk's top at 2.2, which hides its open end. Size
        // stays under 1.5, so the widest radius is 2.2 * 1.5 = 3.3 and the tip 6.4 * 1.5 = 9.6,
        // the values of MaxReach and MaxHeight.
        b.Prism(foot + Vector3.UnitY * 1.6f * size, 2.2f * size, 0, 3.6f * size, 7, leaves);
        b.Prism(foot + Vector3.UnitY * 3.6f * size, 1.6f * size, 0, 2.8f * size, 7, leaves.Scale(1.1f));
    }

    private static void RoundTree(MeshBuilder b, Vector3 foot, float size, Rgba leaves)
    {
        b.Prism(foot, 0.3f * size, 0.22f * size, 2.6f * size, 5, new Rgba(96, 70, 50));
        // A round crown: widening, then closing, as two stacked prisms.
        b.Prism(foot + Vector3.UnitY * 2.2f * size, 1.2f * size, 2.2f * size, 1.6f * size, 9, leaves);
        // Starts where the lower prism ends (2.2 + 1.6 = 3.8) with the same radius and side count,
        // so the halves meet without a gap; change them together.
        b.Prism(foot + Vector3.UnitY * 3.8f * size, 2.2f * size, 0.6f * size, 2.2f * size, 9, leaves.Scale(1.1f));
    }

    private static void BareTree(MeshBuilder b, Vector3 foot, float size, float turn, Rgba wood)
    {
        var bark = wood.Scale(0.7f);
        b.Prism(foot, 0.3f * size, 0.12f * size, 5f * size, 5, bark);
        for (int k = 0; k < 3; k++)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (turn + k / 3f) * MathF.Tau);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
            // Branches sit at heights 2.4, 3.2 and 4.0 times size, a third of a turn apart round
            // the trunk.
            var at = foot + Vector3.UnitY * (2.4f + k * 0.8f) * size + Vector3.Transform(new Vector3(0, 0, 0.6f * size), yaw);
            b.Box(at, tilt * yaw, new Vector3(0.14f, 1.8f, 0.14f) * size, bark);
        }
    }

    private static void Cactus(MeshBuilder b, Vector3 foot, float size, float turn, Rgba green)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.Tau);
        b.Prism(foot, 0.45f * size, 0.38f * size, 4.2f * size, 6, green);
        var right = Vector3.Transform(Vector3.UnitX, yaw);
        // Reaches from 0.2 to 1.2 out, so its inner end is buried in the trunk and its outer end
        // in the upright box that follows.
        b.Box(foot + Vector3.UnitY * 2.0f * size + right * 0.7f * size, yaw, new Vector3(1.0f, 0.4f, 0.4f) * size, green);
        b.Box(foot + Vector3.UnitY * 2.6f * size + right * 1.1f * size, yaw, new Vector3(0.4f, 1.4f, 0.4f) * size, green.Scale(1.08f));
        b.Box(foot + Vector3.UnitY * 1.6f * size - right * 0.6f * size, yaw, new Vector3(0.8f, 0.35f, 0.35f) * size, green);
        b.Box(foot + Vector3.UnitY * 2.0f * size - right * 0.9f * size, yaw, new Vector3(0.35f, 1.0f, 0.35f) * size, green.Scale(0.95f));
    }

    private static void Crystals(MeshBuilder b, Vector3 foot, float size, float turn, Rgba glow)
    {
        for (int k = 0; k < 3; k++)
        {
            // The first crystal stands in the middle, tallest; the others stand 0.9 * size out, at
            // 120 and 240 degrees when turn is 0.
            float a = (turn + k / 3f) * MathF.Tau, r = k == 0 ? 0 : 0.9f * size;
            var at = foot + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            b.Prism(at, 0.5f * size, 0, (k == 0 ? 6f : 3.5f) * size, 4, k == 0 ? glow : glow.Scale(0.85f));
        }
    }

    private static void Rock(MeshBuilder b, Vector3 foot, float size, float turn, Rgba colour)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(turn * MathF.Tau, 0.2f, 0.1f);
        // The centre is 0.5 up but half the height is 0.7, so before tilting the box sinks 0.2 *
        // size into the ground.
        b.Box(foot + Vector3.UnitY * 0.5f * size, rotation, new Vector3(2.2f, 1.4f, 1.8f) * size, colour);
    }
}
