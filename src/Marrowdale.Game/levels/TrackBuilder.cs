using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.LevelContent;

/// <summary>How a track looks: its deck, the kerbs along both edges, the dashed centre line and the pillars under it.</summary>
public sealed record TrackStyle(Rgba Deck, Rgba Kerb, Rgba KerbAlternate, Rgba Line, Rgba Pillar, float Thickness = 0.8f, float KerbWidth = 0.6f, float LineWidth = 0.25f, float PillarEvery = 26f)
{
    public static readonly TrackStyle Default = new(new(72, 74, 82), new(214, 52, 52), new(238, 236, 232), new(236, 232, 220), new(178, 170, 160));
}

/// <summary>
/// Builds a track from its <see cref="TrackPath"/>: one collider for the whole deck (the top faces only, which is all
/// wheels and bodies touch), and the look merged into a few meshes, one per stretch of about
/// <see cref="ChunkLength"/> metres, so that a long level costs a handful of draw calls and stretches out of view
/// can be skipped. Gaps are left open; each end of the deck gets a face.
/// </summary>
public static class TrackBuilder
{
    public const float ChunkLength = 120f, Friction = 0.8f;

    /// <summary>Puts the deck under <paramref name="parent"/>: a static body on a "Deck" object and its look as children.</summary>
    /// <remarks><paramref name="checkStop"/> is called once per piece, so that a stop request ends a long build within a piece.</remarks>
    public static SceneObject Build(SceneBuilder scene, SceneObject parent, TrackPath path, TrackStyle style, bool pillars = true, Action? checkStop = null)
    {
        var deck = scene.Create("Deck", parent);
        var body = deck.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Static;
        body.Friction = Friction;
        body.AddCollider(Collider(path, checkStop));
        int part = 0;
        foreach (var mesh in Meshes(path, style, pillars, checkStop))
        {
            var look = scene.Create($"Deck look {++part}", deck);
            var r = look.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Custom;
            r.Mesh = mesh;
        }
        return deck;
    }

    /// <summary>The deck's top as one triangle mesh.</summary>
    public static Collider Collider(TrackPath path, Action? checkStop = null)
    {
        var c = new CollisionMeshBuilder();
        foreach (var samples in path.Pieces)
        {
            checkStop?.Invoke();
            if (!samples[0].Solid) continue;
            for (int i = 0; i + 1 < samples.Length; i++)
            {
                var a = samples[i];
                var b = samples[i + 1];
                c.Quad(a.LeftEdge, a.RightEdge, b.RightEdge, b.LeftEdge, a.Up + b.Up);
            }
        }
        return c.Build();
    }

    /// <summary>The look of the deck (and its pillars), in stretches of about <see cref="ChunkLength"/> metres.</summary>
    public static List<MeshData> Meshes(TrackPath path, TrackStyle style, bool pillars = true, Action? checkStop = null)
    {
        var chunks = new List<MeshData>();
        var b = new MeshBuilder();
        float chunkStart = 0;
        for (int p = 0; p < path.Pieces.Count; p++)
        {
            checkStop?.Invoke();
            var samples = path.Pieces[p];
            if (!samples[0].Solid) continue;
            bool openBefore = p == 0 || !path.Pieces[p - 1][0].Solid;
            bool openAfter = p == path.Pieces.Count - 1 || !path.Pieces[p + 1][0].Solid;
            for (int i = 0; i + 1 < samples.Length; i++)
            {
                Segment(b, samples[i], samples[i + 1], (int)(samples[i].Distance / 4f), style);
                if (b.VertexCount > 0 && samples[i + 1].Distance - chunkStart > ChunkLength)
                {
                    chunks.Add(b.Build());
                    b = new MeshBuilder();
                    chunkStart = samples[i + 1].Distance;
                }
            }
            if (openBefore) Cap(b, samples[0], -samples[0].Forward, style);
            if (openAfter) Cap(b, samples[^1], samples[^1].Forward, style);
        }
        checkStop?.Invoke();
        if (pillars) Pillars(b, path, style);
        if (!b.IsEmpty) chunks.Add(b.Build());
        return chunks;
    }

    private static void Segment(MeshBuilder b, TrackPose a, TrackPose c, int index, TrackStyle s)
    {
        float halfA = a.Width / 2, halfC = c.Width / 2;
        // Across the top from the left edge to the right: kerb, deck, centre line, deck, kerb.
        Strip(b, a, c, -halfA, -halfA + s.KerbWidth, -halfC, -halfC + s.KerbWidth, index % 2 == 0 ? s.Kerb : s.KerbAlternate);
        Strip(b, a, c, -halfA + s.KerbWidth, -s.LineWidth / 2, -halfC + s.KerbWidth, -s.LineWidth / 2, s.Deck);
        Strip(b, a, c, -s.LineWidth / 2, s.LineWidth / 2, -s.LineWidth / 2, s.LineWidth / 2, index % 2 == 0 ? s.Line : s.Deck);
        Strip(b, a, c, s.LineWidth / 2, halfA - s.KerbWidth, s.LineWidth / 2, halfC - s.KerbWidth, s.Deck);
        Strip(b, a, c, halfA - s.KerbWidth, halfA, halfC - s.KerbWidth, halfC, index % 2 == 0 ? s.Kerb : s.KerbAlternate);
        var downA = -a.Up * s.Thickness;
        var downC = -c.Up * s.Thickness;
        var side = s.Deck.Scale(1.6f);
        b.Quad(a.LeftEdge, c.LeftEdge, c.LeftEdge + downC, a.LeftEdge + downA, -a.Right, -c.Right, side);
        b.Quad(a.RightEdge, a.RightEdge + downA, c.RightEdge + downC, c.RightEdge, a.Right, c.Right, side);
        b.Quad(a.LeftEdge + downA, c.LeftEdge + downC, c.RightEdge + downC, a.RightEdge + downA, -a.Up, -c.Up, s.Deck.Scale(0.7f));
    }

    private static void Strip(MeshBuilder b, TrackPose a, TrackPose c, float a0, float a1, float c0, float c1, Rgba colour)
    {
        // A hair above the deck's top so that nothing fights with it in the depth buffer.
        b.Quad(a.Position + a.Right * a0, a.Position + a.Right * a1, c.Position + c.Right * c1, c.Position + c.Right * c0, a.Up, c.Up, colour);
    }

    private static void Cap(MeshBuilder b, TrackPose p, Vector3 outward, TrackStyle s)
    {
        var down = -p.Up * s.Thickness;
        b.Quad(p.LeftEdge, p.RightEdge, p.RightEdge + down, p.LeftEdge + down, outward, s.Deck.Scale(1.4f));
    }

    private static void Pillars(MeshBuilder b, TrackPath path, TrackStyle s)
    {
        for (float d = s.PillarEvery / 2; d < path.Length; d += s.PillarEvery)
        {
            var p = path.At(d);
            if (!p.Solid || !path.At(d - 3).Solid || !path.At(d + 3).Solid) continue;
            float top = p.Position.Y - s.Thickness - (p.Width / 2) * MathF.Abs(p.Right.Y) - LevelBuilder.GroundTop;
            if (top <= 0.5f) continue;
            var foot = new Vector3(p.Position.X, LevelBuilder.GroundTop, p.Position.Z);
            b.Box(foot + Vector3.UnitY * (top / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(p.Forward.X, p.Forward.Z)), new Vector3(1.4f, top, 1.4f), s.Pillar);
        }
    }
}
