using System.Numerics;
using System.Text.Json.Nodes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;

namespace Marrowdale.Game.Tests.LevelContentTests;

public sealed class ShippedLevelTests
{
    private static readonly LevelCatalog Shipped = LevelCatalog.Load(LevelCatalog.DefaultFolder);

    [Fact]
    public void TheTenShippedLevels_AllPassTheChecks()
    {
        Assert.Empty(Shipped.Problems);
        Assert.Equal(Enumerable.Range(1, 10), Shipped.All.Select(l => l.Number));
    }

    public static IEnumerable<object[]> Mechanics() =>
    [
        ["coins", (Func<LevelFile, bool>)(l => Has(l, ItemKind.Score))],
        ["fuel cans", (Func<LevelFile, bool>)(l => Has(l, ItemKind.Fuel))],
        ["boost pads", (Func<LevelFile, bool>)(l => Has(l, ItemKind.SpeedUp))],
        ["checkpoints", (Func<LevelFile, bool>)(l => Has(l, ItemKind.CheckPoint))],
        ["hurdles", (Func<LevelFile, bool>)(l => Has(l, ItemKind.Hurdle))],
        ["trolleys", (Func<LevelFile, bool>)(l => Has(l, ItemKind.Trolley))],
        ["fans", (Func<LevelFile, bool>)(l => Has(l, ItemKind.Fan))],
        ["ramps and gaps", (Func<LevelFile, bool>)(l => l.Pieces.Any(p => p.Kind == PieceKind.Ramp) && l.Pieces.Any(p => p.Kind == PieceKind.Gap))],
        ["banked turns", (Func<LevelFile, bool>)(l => l.Pieces.Any(p => p.Kind == PieceKind.Turn && p.Bank != 0))],
        ["flat turns", (Func<LevelFile, bool>)(l => l.Pieces.Any(p => p.Kind == PieceKind.Turn && p.Bank == 0))],
        ["narrow sections", (Func<LevelFile, bool>)(l => l.Pieces.Any(p => p.Width < l.Width - 2))],
        ["climbs", (Func<LevelFile, bool>)(l => l.Pieces.Any(p => p.Kind == PieceKind.Slope))],
    ];

    private static bool Has(LevelFile l, ItemKind kind) => l.Items.Any(i => i.Kind == kind);

    [Theory]
    [MemberData(nameof(Mechanics))]
    public void EveryMechanic_IsInAtLeastTwoLevels(string mechanic, Func<LevelFile, bool> uses)
    {
        var levels = Shipped.All.Where(uses).Select(l => l.Number).ToArray();
        Assert.True(levels.Length >= 2, $"{mechanic} only in levels [{string.Join(", ", levels)}]");
    }

    [Fact]
    public void TheLaterLevels_AreLongerThanTheTeachingOnes_AndTheLastIsTheLongest()
    {
        var byNumber = Shipped.All.ToDictionary(l => l.Number);
        float teaching = Enumerable.Range(1, 3).Max(n => byNumber[n].Finish);
        Assert.All(Enumerable.Range(6, 5), n => Assert.True(byNumber[n].Finish > teaching + 200, $"level {n}"));
        Assert.Equal(10, Shipped.All.MaxBy(l => l.Finish)!.Number);
    }
}

/// <summary>A small valid level, broken one way per case: the message names the file, the field and the reason.</summary>
public sealed class MalformedLevelTests
{
    private const string Valid = """
        {
          "number": 1, "name": "Test", "instruction": "Drive.", "time": 60, "height": 10, "width": 8, "start": 6, "finish": 200,
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd", "trees": 5,
          "pieces": [ {"straight": 100}, {"slope": 40, "rise": 4}, {"ramp": 10, "rise": 1.5}, {"gap": 6, "drop": 0.5}, {"straight": 60} ],
          "items": [ {"type": "score", "at": 20, "count": 3, "every": 4}, {"type": "speedup", "at": 80}, {"type": "hurdle", "at": 90, "side": 2} ]
        }
        """;

    public static IEnumerable<object[]> Cases() =>
    [
        [(Action<JsonObject>)(_ => { }), "", "not valid JSON", "{ this is not json"],
        [(Action<JsonObject>)(o => o.Remove("time")), "'time'", "is missing", null!],
        [(Action<JsonObject>)(o => o["time"] = "long"), "'time'", "must be a number", null!],
        [(Action<JsonObject>)(o => o["time"] = null), "'time'", "must be a number", null!],
        [(Action<JsonObject>)(o => o["time"] = 2), "'time'", "must be from 10 to 3600, not 2", null!],
        [(Action<JsonObject>)(o => o["number"] = 1.5), "'number'", "whole number", null!],
        [(Action<JsonObject>)(o => o["skyColor"] = "blue"), "'skyColor'", "#rrggbb", null!],
        [(Action<JsonObject>)(o => o["instruction"] = new string('x', 181)), "'instruction'", "at most 180 characters", null!],
        [(Action<JsonObject>)(o => o["pieces"] = new JsonArray()), "'pieces'", "at least one piece", null!],
        [(Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"straight": 100, "turn": 90}""")), "'pieces[0]'", "exactly one of", null!],
        [(Action<JsonObject>)(o => o["pieces"]![1]!["rise"] = 30), "'pieces[1].rise'", "steeper than a car can climb", null!],
        [(Action<JsonObject>)(o => o["pieces"]![2]!["rise"] = 4), "'pieces[2].rise'", "steeper than 30 degrees", null!],
        [(Action<JsonObject>)(o => o["pieces"]![0] = JsonNode.Parse("""{"turn": 0, "radius": 20}""")), "'pieces[0].turn'", "must not be 0", null!],
        [(Action<JsonObject>)(o => o["height"] = 3.5), "'pieces'", "keep it at least 3 m up", "{\"pieces\": [ {\"straight\": 100}, {\"slope\": 40, \"rise\": -4}, {\"straight\": 100} ]}"],
        [(Action<JsonObject>)(o => o["finish"] = 300), "'finish'", "before the end of the track", null!],
        [(Action<JsonObject>)(o => o["finish"] = 153), "'finish'", "over a gap", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["type"] = "rocket"), "'items[0].type'", "must be one of score, fuel", null!],
        [(Action<JsonObject>)(o => o["items"]![1]!["at"] = 30), "'items[1].at'", "a boost pad must be at least 60 m after the start", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["at"] = 153), "'items[0].at'", "float over a gap", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["side"] = 5), "'items[0].side'", "off the 8 m wide track", null!],
        [(Action<JsonObject>)(o => o["items"]![2]!["side"] = 0), "'items[2].side'", "leaves no lane", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["count"] = 100), "'items[0].at'", "past the end of the track", null!],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenLevelFile_IsRefused_NamingTheFileTheFieldAndTheReason(Action<JsonObject> breakIt, string field, string reason, string? replace)
    {
        string json;
        if (replace is not null && !replace.StartsWith('{') || replace is { } r && !r.Contains("pieces")) json = replace!;
        else
        {
            var o = JsonNode.Parse(Valid)!.AsObject();
            if (replace is not null) o["pieces"] = JsonNode.Parse(replace)!["pieces"]!.DeepClone();
            breakIt(o);
            json = o.ToJsonString();
        }
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse(json, "07-broken.json"));
        Assert.StartsWith("07-broken.json: ", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheValidFixture_IsAccepted()
    {
        var level = LevelFileReader.Parse(Valid, "01-test.json");
        Assert.Equal(216, level.Length, 0.5f);
        Assert.Equal(5, level.Pieces.Count);
    }

    [Fact]
    public void TheCatalog_LeavesOutBadFiles_AndSaysWhy_AndKeepsTheGoodOnes()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"levels-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "01-good.json"), Valid);
            File.WriteAllText(Path.Combine(folder, "02-same-number.json"), Valid);
            File.WriteAllText(Path.Combine(folder, "03-huge.json"), new string(' ', LevelFileReader.MaxFileBytes + 1));
            File.CreateSymbolicLink(Path.Combine(folder, "04-a-dangling-link.json"), Path.Combine(folder, "nothing-here"));
            var catalog = LevelCatalog.Load(folder);
            Assert.Equal([1], catalog.All.Select(l => l.Number));
            Assert.Equal(3, catalog.Problems.Count);
            Assert.Contains(catalog.Problems, p => p.StartsWith("02-same-number.json: 'number' 1 is already used by 01-good.json"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("03-huge.json: larger than"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("04-a-dangling-link.json: not a readable file"));
        }
        finally { Directory.Delete(folder, true); }
    }
}

public sealed class LevelBuildTests
{
    [Fact]
    public void BuildAll_MakesOneInactiveRootPerLevel_WithItsRecord_MarkersOnTheDeck_AndTaggedContent()
    {
        GameData?[] data = [];
        var runtime = new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false });
        runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Levels", scene => data = LevelBuilder.BuildAll(scene)));
        using var host = new Engine.Hosting.HeadlessHost(runtime).Start("Levels");
        host.RunFrames(2);

        var shipped = LevelCatalog.Load(LevelCatalog.DefaultFolder);
        Assert.Equal(10, data.Length);
        foreach (var level in shipped.All)
        {
            var d = data[level.Number - 1]!;
            Assert.Equal(level.Name, d.name);
            Assert.Equal(level.Instruction, d.instruction);
            Assert.Equal(level.Time, d.time);
            Assert.False(d.Level!.ActiveSelf, $"level {level.Number} is active as built");
            Assert.Same(d.Level, d.startPosition!.Parent);
            Assert.Same(d.Level, d.FinishPosition!.Parent);
            var path = new TrackPath(level);
            Assert.Equal(path.At(level.Start).Position.Y + LevelBuilder.StartLift, d.startPosition.Transform.Position.Y, 0.01f);
            Assert.True(Vector3.Dot(d.startPosition.Transform.Forward, path.At(level.Start).Forward) > 0.99f, "the start faces along the track");

            var tags = new List<Engine.Physics.PhysicsBody>();
            d.Level.GetComponentsInChildren(tags, includeInactive: true);
            var tagCounts = tags.GroupBy(b => b.Tag).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(1, tagCounts[Tags.Ground]);
            foreach (var item in level.Items.GroupBy(i => i.Kind))
            {
                string tag = item.Key switch
                {
                    ItemKind.Score => Tags.Score, ItemKind.Fuel => Tags.Fuel, ItemKind.SpeedUp => Tags.SpeedUp, ItemKind.CheckPoint => Tags.CheckPoint,
                    ItemKind.Hurdle => Tags.Hurdles, ItemKind.Fan => Tags.Fan, _ => "Untagged",
                };
                if (item.Key == ItemKind.Trolley) Assert.Equal(item.Sum(i => i.Count), d.Level.GetComponentsInChildrenCount<Trolly>());
                else Assert.Equal(item.Sum(i => i.Count), tagCounts[tag]);
            }
            Assert.True(d.Level.GetComponentInChildren<Marrowdale.Vehicles.DrivingRoute>(includeInactive: true)!.Points.Count > 20);
        }
    }
}

internal static class ChildCounts
{
    public static int GetComponentsInChildrenCount<T>(this Engine.Scenes.SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list.Count;
    }
}
