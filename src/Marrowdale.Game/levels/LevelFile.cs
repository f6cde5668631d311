using System.Text.Json;
using Marrowdale.Engine.Content;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.LevelContent;

public enum PieceKind { Straight, Slope, Ramp, Turn, Gap }

/// <summary>
/// One piece of a level's track, laid from where the previous one ended. Straight: <see cref="Length"/> metres.
/// Slope: <see cref="Length"/> metres climbing <see cref="Rise"/> (a smooth S). Ramp: a kicker of <see cref="Length"/>
/// metres rising <see cref="Rise"/>, steepest at its lip (put a gap after it). Turn: <see cref="Angle"/> degrees
/// (positive to the right) round <see cref="Radius"/>, leaning <see cref="Bank"/> degrees into the bend at its middle.
/// Gap: <see cref="Length"/> metres of air, landing <see cref="Rise"/> metres lower (a negative rise).
/// </summary>
public sealed record TrackPiece(PieceKind Kind, float Length, float Rise, float Angle, float Radius, float Bank, float Width)
{
    /// <summary>Metres along the centre line (a turn's arc).</summary>
    public float Along => Kind == PieceKind.Turn ? MathF.Abs(Angle) * MathF.PI / 180f * Radius : Length;
}

public enum ItemKind { Score, Fuel, SpeedUp, CheckPoint, Hurdle, Trolley, Fan }

/// <summary>Things placed along the track: <see cref="At"/> metres from its beginning, <see cref="Side"/> metres to the right of the centre line.</summary>
public sealed record LevelItem(ItemKind Kind, float At, float Side, int Count, float Every);

/// <summary>What grows round a level: pointed pines, round-topped trees, bare trunks, cacti, rocks, or crystals.</summary>
public enum PropKind { Pines, Broadleaf, Bare, Cacti, Rocks, Crystals }

/// <summary>A big thing that stands off the track and marks the level: a flat-topped butte, a hill, a tower, a windmill, an arch.</summary>
public enum LandmarkKind { Butte, Hill, Tower, Windmill, Arch }

/// <summary>A landmark <see cref="Side"/> metres right (negative: left) of the track at <see cref="At"/> along it.</summary>
public sealed record Landmark(LandmarkKind Kind, float At, float Side, float Size);

/// <summary>The level's own look beyond its colours: what grows, what stands out, and the light.</summary>
public sealed record Scenery(PropKind Props, IReadOnlyList<Landmark> Landmarks, float SunElevation, float SunAzimuth, Rgba SunColor, Rgba Ambient)
{
    public static readonly Scenery Default = new(PropKind.Pines, [], 50f, 40f, new Rgba(204, 191, 168), new Rgba(92, 102, 120));
}

/// <summary>One level as written in content/levels/NN-name.json.</summary>
public sealed record LevelFile
{
    public required int Number { get; init; }
    public required string Name { get; init; }
    public required string Instruction { get; init; }
    /// <summary>Seconds allowed.</summary>
    public required float Time { get; init; }
    /// <summary>Height of the track's start above the ground plane.</summary>
    public required float Height { get; init; }
    public required float Width { get; init; }
    /// <summary>Distance along the track of the vehicle's start and of the finish line.</summary>
    public required float Start { get; init; }
    public required float Finish { get; init; }
    public required Rgba GroundColor { get; init; }
    public required Rgba TrackColor { get; init; }
    public required Rgba KerbColor { get; init; }
    public required Rgba PropColor { get; init; }
    public required Rgba SkyColor { get; init; }
    public required int Trees { get; init; }
    public required IReadOnlyList<TrackPiece> Pieces { get; init; }
    public required IReadOnlyList<LevelItem> Items { get; init; }
    public Scenery Scenery { get; init; } = Scenery.Default;
    public string Source { get; init; } = "";
    /// <summary>Gold, silver and bronze times per vehicle (index = garage slot); empty when the file gives none.</summary>
    public IReadOnlyList<MedalTimes> Medals { get; init; } = [];
    public float Length => Pieces.Sum(p => p.Along);
}

/// <summary>A level's medal times for one vehicle, in seconds of run time: a run at or under a time earns it.</summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    public const int MaxVehicles = 8;

    /// <summary>"Gold", "Silver", "Bronze", or null for a slower run.</summary>
    public string? Earned(float seconds) =>
        seconds <= Gold ? "Gold" : seconds <= Silver ? "Silver" : seconds <= Bronze ? "Bronze" : null;
}

/// <summary>A level file that cannot be used: the message names the file, the field and the reason.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>Reads and checks one level file.</summary>
public static class LevelFileReader
{
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>A boost pad this close to the start could be reached before the garage values arrive (6.5 s), when the boost would multiply zeros.</summary>
    public const float MinBoostDistance = 60f;
    public const float MinWidth = 4f, MaxWidth = 24f;
    /// <summary>Height between two decks that pass over each other: room for a car under an overpass.</summary>
    public const float Clearance = 6f;

    /// <summary>Reads a level within the shipped limits table.</summary>
    public static LevelFile Parse(string json, string source) => Parse(json, source, ContentLimits.Shipped);

    /// <summary>
    /// Reads a level. A small file can ask for enormous geometry, so what it would build (pieces, metres of track,
    /// centre-line samples, placed items, props) is held to <paramref name="limits"/> before anything is built.
    /// </summary>
    public static LevelFile Parse(string json, string source, ContentLimits limits)
    {
        var r = new JsonFields(source, m => new LevelFileException(m));
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the file must hold one JSON object");
        float width = r.Number(root, "width", MinWidth, MaxWidth);
        var pieces = r.Array(root, "pieces");
        if (pieces.GetArrayLength() == 0) throw r.Fail("pieces", "at least one piece is needed");
        if (pieces.GetArrayLength() > limits.MaxPieces) throw r.Fail("pieces", $"{pieces.GetArrayLength()} pieces are more than the {limits.MaxPieces} a level may have");
        var track = pieces.EnumerateArray().Select((e, i) => Piece(r, e, i, width)).ToArray();
        float length = 0;
        long samples = 0;
        for (int i = 0; i < track.Length; i++)
        {
            length += track[i].Along;
            samples += TrackPath.Steps(track[i]) + 1;
            if (length > limits.MaxTrackLength) throw r.Fail($"pieces[{i}]", $"the track is {length:0.#} m long by here, more than the {limits.MaxTrackLength:0.#} m a level may have");
            if (samples > limits.MaxSamples) throw r.Fail($"pieces[{i}]", $"the track needs {samples} samples by here, more than the {limits.MaxSamples} a level may build");
        }
        var items = r.Array(root, "items");
        var placed = items.EnumerateArray().Select((e, i) => Item(r, e, i)).ToArray();
        long count = 0;
        for (int i = 0; i < placed.Length; i++)
            if ((count += placed[i].Count) > limits.MaxItems) throw r.Fail($"items[{i}]", $"{count} things are placed by here, more than the {limits.MaxItems} a level may have");
        var level = new LevelFile
        {
            Source = source,
            Number = (int)r.Number(root, "number", 1, 99, whole: true),
            Name = r.Text(root, "name"),
            Instruction = Instruction(r, root),
            Time = r.Number(root, "time", 10, 3600),
            Height = r.Number(root, "height", 3, 120),
            Width = width,
            Start = r.Number(root, "start", 2, 50, fallback: 6f),
            Finish = r.Number(root, "finish", 10, 20000),
            GroundColor = r.Color(root, "groundColor"),
            TrackColor = r.Color(root, "trackColor"),
            KerbColor = r.Color(root, "kerbColor"),
            PropColor = r.Color(root, "propColor"),
            SkyColor = r.Color(root, "skyColor"),
            Trees = (int)r.Number(root, "trees", 0, limits.MaxProps, fallback: Math.Min(60, limits.MaxProps), whole: true),
            Pieces = track,
            Items = placed,
            Medals = Medals(r, root),
            Scenery = r.Has(root, "scenery") ? SceneryOf(r, r.Object(root, "scenery")) : Scenery.Default,
        };
        Check(r, level, length);
        return level;
    }

    /// <summary>The optional "medals": one {gold, silver, bronze} per vehicle, each faster than the next.</summary>
    private static MedalTimes[] Medals(JsonFields r, JsonElement root)
    {
        if (!r.Has(root, "medals")) return [];
        var list = r.Array(root, "medals");
        if (list.GetArrayLength() > MedalTimes.MaxVehicles) throw r.Fail("medals", $"at most {MedalTimes.MaxVehicles} entries, one per vehicle");
        return list.EnumerateArray().Select((e, i) =>
        {
            string path = $"medals[{i}].";
            if (e.ValueKind != JsonValueKind.Object) throw r.Fail($"medals[{i}]", "must be an object");
            var m = new MedalTimes(r.Number(e, "gold", 1, 3600, path), r.Number(e, "silver", 1, 3600, path), r.Number(e, "bronze", 1, 3600, path));
            if (!(m.Gold < m.Silver && m.Silver < m.Bronze)) throw r.Fail($"medals[{i}]", "gold must be faster than silver, and silver faster than bronze");
            return m;
        }).ToArray();
    }

    /// <summary>
    /// "scenery": { "props": "cacti", "landmarks": [ { "kind": "butte", "at": 200, "side": -70, "size": 1.2 } ],
    /// "sun": { "elevation": 20, "azimuth": 250, "color": "#ffc890" }, "ambient": "#5a5070" }; every part may be left out.
    /// </summary>
    private static Scenery SceneryOf(JsonFields r, JsonElement e)
    {
        const string path = "scenery.";
        var d = Scenery.Default;
        var props = r.Has(e, "props") ? r.Enum<PropKind>(e, "props", path, lowerCase: true) : d.Props;
        var landmarks = new List<Landmark>();
        if (r.Has(e, "landmarks"))
        {
            var list = r.Array(e, "landmarks", path);
            if (list.GetArrayLength() > MaxLandmarks) throw r.Fail(path + "landmarks", $"at most {MaxLandmarks}, not {list.GetArrayLength()}");
            int i = 0;
            foreach (var l in list.EnumerateArray())
            {
                string at = $"{path}landmarks[{i++}].";
                float side = r.Number(l, "side", -400, 400, at);
                if (MathF.Abs(side) < MinLandmarkSide) throw r.Fail(at + "side", $"must keep at least {MinLandmarkSide} m from the track, not {side}");
                landmarks.Add(new Landmark(r.Enum<LandmarkKind>(l, "kind", at, lowerCase: true), r.Number(l, "at", 0, 20000, at), side, r.Number(l, "size", 0.3f, 3f, fallback: 1f, at)));
            }
        }
        float elevation = d.SunElevation, azimuth = d.SunAzimuth;
        var sunColor = d.SunColor;
        if (r.Has(e, "sun"))
        {
            var sun = r.Object(e, "sun", path);
            elevation = r.Number(sun, "elevation", 5, 90, fallback: d.SunElevation, path + "sun.");
            azimuth = r.Number(sun, "azimuth", 0, 360, fallback: d.SunAzimuth, path + "sun.");
            if (r.Has(sun, "color")) sunColor = r.Color(sun, "color", path + "sun.");
        }
        var ambient = r.Has(e, "ambient") ? r.Color(e, "ambient", path) : d.Ambient;
        return new Scenery(props, landmarks, elevation, azimuth, sunColor, ambient);
    }

    /// <summary>Landmarks a level may have, and how near the track's middle one may stand (beyond the deck and the props' clear strip).</summary>
    public const int MaxLandmarks = 12;
    public const float MinLandmarkSide = 30f;

    private static string Instruction(JsonFields r, JsonElement root)
    {
        var text = r.Text(root, "instruction");
        if (text.Length > 180) throw r.Fail("instruction", $"must be at most 180 characters so that it is typed before its panel closes, not {text.Length}");
        return text;
    }

    private static TrackPiece Piece(JsonFields r, JsonElement e, int i, float width)
    {
        string path = $"pieces[{i}].";
        if (e.ValueKind != JsonValueKind.Object) throw r.Fail($"pieces[{i}]", "must be an object");
        var kinds = new[] { "straight", "slope", "ramp", "turn", "gap" }.Where(k => r.Has(e, k)).ToArray();
        if (kinds.Length != 1) throw r.Fail($"pieces[{i}]", "must have exactly one of straight, slope, ramp, turn or gap");
        float w = r.Number(e, "width", MinWidth, MaxWidth, fallback: width, path);
        return kinds[0] switch
        {
            "straight" => new TrackPiece(PieceKind.Straight, r.Number(e, "straight", 1, 2000, path), 0, 0, 0, 0, w),
            "slope" => new TrackPiece(PieceKind.Slope, r.Number(e, "slope", 4, 500, path), SlopeRise(r, e, path), 0, 0, 0, w),
            "ramp" => new TrackPiece(PieceKind.Ramp, r.Number(e, "ramp", 4, 60, path), RampRise(r, e, path), 0, 0, 0, w),
            "turn" => new TrackPiece(PieceKind.Turn, 0, 0, TurnAngle(r, e, path), r.Number(e, "radius", 8, 500, path), r.Number(e, "bank", -30, 30, fallback: 0f, path), w),
            _ => new TrackPiece(PieceKind.Gap, r.Number(e, "gap", 1, 30, path), -r.Number(e, "drop", 0, 10, fallback: 0f, path), 0, 0, 0, w),
        };
    }

    private static float SlopeRise(JsonFields r, JsonElement e, string path)
    {
        float length = r.Number(e, "slope", 4, 500, path);
        float rise = r.Number(e, "rise", -50, 50, path);
        // A smooth S at its steepest is 1.5 times its mean grade; keep that drivable.
        if (MathF.Abs(1.5f * rise / length) > 0.45f) throw r.Fail(path + "rise", $"{rise} m over {length} m is steeper than a car can climb (at most {0.3f * length:0.#} m)");
        return rise;
    }

    private static float RampRise(JsonFields r, JsonElement e, string path)
    {
        float length = r.Number(e, "ramp", 4, 60, path);
        float rise = r.Number(e, "rise", 0.2f, 4, path);
        // The lip's grade is twice the mean: past about 30 degrees a car takes off nose up and lands on its back.
        if (2 * rise / length > 0.58f) throw r.Fail(path + "rise", $"{rise} m over {length} m makes a lip steeper than 30 degrees (at most {0.29f * length:0.#} m)");
        return rise;
    }

    private static float TurnAngle(JsonFields r, JsonElement e, string path)
    {
        float angle = r.Number(e, "turn", -360, 360, path);
        return angle != 0 ? angle : throw r.Fail(path + "turn", "must not be 0");
    }

    private static LevelItem Item(JsonFields r, JsonElement e, int i)
    {
        string path = $"items[{i}].";
        var kind = r.Enum<ItemKind>(e, "type", path, lowerCase: true);
        int count = (int)r.Number(e, "count", 1, 100, fallback: 1, path, whole: true);
        return new LevelItem(kind, r.Number(e, "at", 0, 20000, path), r.Number(e, "side", -12, 12, fallback: 0f, path), count, r.Number(e, "every", 1, 100, fallback: 5f, path));
    }

    private static TrackPiece? PieceAt(LevelFile level, float distance)
    {
        foreach (var piece in level.Pieces)
        {
            if (distance <= piece.Along) return piece;
            distance -= piece.Along;
        }
        return null;
    }

    /// <summary>
    /// The track may pass over itself with room under it, never through itself: two places of the deck further apart
    /// along the track than their widths, whose footprints overlap, must be <see cref="Clearance"/> apart in height.
    /// The samples are put in a grid of cells as wide as the widest pair of decks, so each is held only against its
    /// neighbours (a long track stays quick to check).
    /// </summary>
    private static void CheckCrossings(JsonFields r, TrackPath path)
    {
        const float cell = MaxWidth;
        var grid = new Dictionary<(int, int), List<TrackPose>>();
        for (int piece = 0; piece < path.Pieces.Count; piece++)
        {
            foreach (var s in path.Pieces[piece])
            {
                if (!s.Solid) continue;
                int cx = (int)MathF.Floor(s.Position.X / cell), cz = (int)MathF.Floor(s.Position.Z / cell);
                for (int x = cx - 1; x <= cx + 1; x++)
                for (int z = cz - 1; z <= cz + 1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var near)) continue;
                    foreach (var o in near)
                    {
                        float reach = (s.Width + o.Width) / 2;
                        // Close along the track is the same stretch of deck (a bend's inside), not a crossing.
                        if (s.Distance - o.Distance <= 3 * reach + 4) continue;
                        var apart = s.Position - o.Position;
                        if (apart.X * apart.X + apart.Z * apart.Z >= reach * reach || MathF.Abs(apart.Y) >= Clearance) continue;
                        throw r.Fail($"pieces[{piece}]", $"the track runs into itself at {s.Distance:0} m, over or under its deck at {o.Distance:0} m with {MathF.Abs(apart.Y):0.#} m between (an overpass needs {Clearance} m)");
                    }
                }
                var key = ((int)MathF.Floor(s.Position.X / cell), (int)MathF.Floor(s.Position.Z / cell));
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<TrackPose>();
                list.Add(s);
            }
        }
    }

    private static void Check(JsonFields r, LevelFile level, float length)
    {
        if (level.Finish > length - 5) throw r.Fail("finish", $"must be at least 5 m before the end of the track ({length:0.#} m), not {level.Finish}");
        if (level.Finish <= level.Start + 20) throw r.Fail("finish", "must be more than 20 m after the start");
        var path = new TrackPath(level);
        if (path.IsGap(level.Start) || path.IsGap(level.Finish)) throw r.Fail(path.IsGap(level.Start) ? "start" : "finish", "must be on the track, not over a gap");
        if (path.MinHeight < 3) throw r.Fail("pieces", $"the track comes down to {path.MinHeight:0.#} m above the ground; keep it at least 3 m up");
        CheckCrossings(r, path);
        for (int i = 0; i < level.Items.Count; i++)
        {
            var item = level.Items[i];
            float last = item.At + (item.Count - 1) * item.Every;
            if (last > length) throw r.Fail($"items[{i}].at", $"the {item.Kind} ends at {last:0.#} m, past the end of the track ({length:0.#} m)");
            // The run ends at the line: nothing beyond it can be reached.
            if (last > level.Finish) throw r.Fail($"items[{i}].at", $"the {item.Kind} ends at {last:0.#} m, past the finish line ({level.Finish:0.#} m), where no run reaches it");
            for (int k = 0; k < item.Count; k++)
            {
                float at = item.At + k * item.Every;
                if (path.IsGap(at)) throw r.Fail($"items[{i}].at", $"the {item.Kind} at {at:0.#} m would float over a gap");
                if (MathF.Abs(item.Side) > path.WidthAt(at) / 2) throw r.Fail($"items[{i}].side", $"{item.Side} m is off the {path.WidthAt(at):0.#} m wide track at {at:0.#} m");
            }
            if (Items.IsObstacle(item.Kind))
            {
                Route.LaneBeside(path.WidthAt(item.At), item.Side, Items.HalfWidthOf(item.Kind), out float room);
                if (room < Route.PassingRoom) throw r.Fail($"items[{i}].side", $"the {item.Kind} at {item.Side} m leaves no lane of {Route.PassingRoom} m to pass it (the wider one is {room:0.#} m)");
            }
            if (item.Kind == ItemKind.CheckPoint && PieceAt(level, item.At) is { Kind: not PieceKind.Straight })
                throw r.Fail($"items[{i}].at", "a checkpoint must stand on a straight: a revived car is put down there level and facing along the track");
            if (item.Kind == ItemKind.SpeedUp && item.At < level.Start + MinBoostDistance)
                throw r.Fail($"items[{i}].at", $"a boost pad must be at least {MinBoostDistance} m after the start, where no car reaches it before its garage values are set");
        }
    }
}
