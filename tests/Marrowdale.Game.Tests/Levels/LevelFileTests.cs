/*
 * Checks level content from its JSON text to the built scene. The shipped levels are loaded
 * through LevelCatalog and compared with each other; a small valid fixture is broken in one way
 * per case and handed to LevelFileReader.Parse, which must refuse it. The build tests run
 * LevelBuilder inside a SceneDefinition on a headless host and take the result out through a
 * captured local. Others follow a stop request through a scene build and a folder read, or let the
 * physics run on a trolley pushed off the deck.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Tests.LevelContentTests;

public sealed class ShippedLevelTests
{
    /// <summary>
    /// Read once and shared by the tests of this class, which only query it.
    /// </summary>
    private static readonly LevelCatalog Shipped = LevelCatalog.Load(LevelCatalog.DefaultFolder);

    [Fact]
    public void TheTenShippedLevels_AllPassTheChecks()
    {
        Assert.Empty(Shipped.Problems);
        // Compares as a sequence, so the catalog must also hand the levels out in number order,
        // with no gap and no duplicate.
        Assert.Equal(Enumerable.Range(1, 10), Shipped.All.Select(l => l.Number));
    }

    [Fact]
    public void EachShippedLevel_HasAScenery_OfItsOwn()
    {
        // What grows, the landmarks and the light together differ from level to level.
        var looks = Shipped.All.Select(l => (l.Scenery.Props, string.Join(",", l.Scenery.Landmarks.Select(m => m.Kind).Distinct().Order()), l.Scenery.SunElevation, l.Scenery.SunColor)).ToList();
        // Tuples compare member by member, which is why the landmark kinds were joined into one
        // string: a list would compare by reference and make every look distinct. Sorting and
        // removing repeats means two levels with the same kinds in another order or number count
        // as equal there.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.All(Shipped.All, l => Assert.NotEmpty(l.Scenery.Landmarks));
        Assert.True(Shipped.All.Select(l => l.Scenery.Props).Distinct().Count() >= 5);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a test on one level. The casts are
    /// needed because a lambda stored in an object array has no type of its own. A section counts
    /// as narrow when it is more than 2 m narrower than its level: in an 8 m level, 5.9 m counts
    /// and 6 m does not.
    /// </summary>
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
        // The message lists the level numbers found, so a failure shows whether the mechanic is in
        // one level or in none.
        Assert.True(levels.Length >= 2, $"{mechanic} only in levels [{string.Join(", ", levels)}]");
    }

    [Fact]
    public void TheLaterLevels_AreLongerThanTheTeachingOnes_AndTheLastIsTheLongest()
    {
        var byNumber = Shipped.All.ToDictionary(l => l.Number);
        // The longest finish distance of levels 1 to 3 is the yardstick for the later ones.
        float teaching = Enumerable.Range(1, 3).Max(n => byNumber[n].Finish);
        // The second argument of Range is a count, so this covers levels 6 to 10; 4 and 5 are left
        // free. With a longest teaching level of 500 m, each of them would have to finish beyond
        // 700 m.
        Assert.All(Enumerable.Range(6, 5), n => Assert.True(byNumber[n].Finish > teaching + 200, $"level {n}"));
        Assert.Equal(10, Shipped.All.MaxBy(l => l.Finish)!.Number);
    }
}

/// <summary>A small valid level, broken one way per case: the message names the file, the field and the reason.</summary>
public sealed class MalformedLevelTests
{
    /// <summary>
    /// The pieces add up to 100 + 40 + 10 + 6 + 60 = 216 m, which puts the slope at 100 to 140 m,
    /// the gap at 150 to 156 m and the finish at 200 m on the last straight. Many cases below rely
    /// on these distances, so a change here can make them fail for another reason than the one they
    /// name.
    /// </summary>
    private const string Valid = """
        {
          "number": 1, "name": "Test", "instruction": "Drive.", "time": 60, "height": 10, "width": 8, "start": 6, "finish": 200,
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd", "trees": 5,
          "pieces": [ {"straight": 100}, {"slope": 40, "rise": 4}, {"ramp": 10, "rise": 1.5}, {"gap": 6, "drop": 0.5}, {"straight": 60} ],
          "items": [ {"type": "score", "at": 20, "count": 3, "every": 4}, {"type": "speedup", "at": 80}, {"type": "hurdle", "at": 90, "side": 2} ]
        }
        """;

    /// <summary>
    /// Each row holds the edit, the field and the reason expected in the message, and a text. When
    /// the text is not null it is parsed as it stands and the edit is not run. Distances come from
    /// the fixture: 153 m lies in the gap, 120 m on the slope, and 205 m past the finish but still
    /// on the track. The limit cases are sized to trip one bound at a known entry: the fixture
    /// places 5 things, five added rows make 505, and the sixth, items[8], makes 605, over 600.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
    [
        [(Action<JsonObject>)(_ => { }), "", "not valid JSON", "{ this is not json"], // the text itself, not the fixture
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
        [(Action<JsonObject>)(o => { o["height"] = 3.5; o["pieces"]![1]!["rise"] = -4; }), "'pieces'", "keep it at least 3 m up", null!],
        [(Action<JsonObject>)(o => o["finish"] = 300), "'finish'", "before the end of the track", null!],
        [(Action<JsonObject>)(o => o["finish"] = 153), "'finish'", "over a gap", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["type"] = "rocket"), "'items[0].type'", "must be one of score, fuel", null!],
        [(Action<JsonObject>)(o => o["items"]![1]!["at"] = 30), "'items[1].at'", "a boost pad must be at least 60 m after the start", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["at"] = 153), "'items[0].at'", "float over a gap", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["side"] = 5), "'items[0].side'", "off the 8 m wide track", null!],
        [(Action<JsonObject>)(o => o["items"]![2]!["side"] = 0), "'items[2].side'", "leaves no lane", null!],
        [(Action<JsonObject>)(o => o["items"]![0]!["count"] = 100), "'items[0].at'", "past the end of the track", null!],
        [(Action<JsonObject>)(o => o["items"]!.AsArray().Add(JsonNode.Parse("""{"type": "score", "at": 205}"""))), "'items[3].at'", "past the finish line (200 m)", null!],
        [(Action<JsonObject>)(o => o["items"]!.AsArray().Add(JsonNode.Parse("""{"type": "checkpoint", "at": 120}"""))), "'items[3].at'", "a checkpoint must stand on a straight", null!],
        // An escaped lone surrogate is valid JSON but no text: refused with its field, not a crash of the whole start.
        [(Action<JsonObject>)(_ => { }), "'name'", "half of a UTF-16 surrogate pair", Valid.Replace("\"Test\"", "\"\\ud800\"")],
        [(Action<JsonObject>)(_ => { }), "'instruction'", "half of a UTF-16 surrogate pair", Valid.Replace("\"Drive.\"", "\"Drive \\udc00 on\"")],
        [(Action<JsonObject>)(_ => { }), "'skyColor'", "half of a UTF-16 surrogate pair", Valid.Replace("\"#6699dd\"", "\"#6699\\ud800\"")],
        [(Action<JsonObject>)(_ => { }), "'items[0].type'", "half of a UTF-16 surrogate pair", Valid.Replace("\"score\"", "\"\\udbff\"")],
        // What a small file may make the game build, held to the limits table before anything is built.
        [(Action<JsonObject>)(o => o["pieces"] = Repeat("""{"turn": 360, "radius": 500}""", 1000)), "'pieces'", "1000 pieces are more than the 200 a level may have", null!],
        [(Action<JsonObject>)(o => o["pieces"] = Repeat("""{"straight": 2000}""", 5)), "'pieces[4]'", "more than the 8000 m a level may have", null!],
        [(Action<JsonObject>)(o => o["pieces"] = Repeat("""{"turn": 360, "radius": 500}""", 3)), "'pieces[2]'", "more than the 8000 m a level may have", null!],
        [(Action<JsonObject>)(o => o["pieces"] = Repeat("""{"turn": 360, "radius": 8}""", 40)), "'pieces[33]'", "samples by here, more than the 4000 a level may build", null!],
        [(Action<JsonObject>)(o => { for (int i = 0; i < 7; i++) o["items"]!.AsArray().Add(JsonNode.Parse("""{"type": "score", "at": 1, "count": 100, "every": 1}""")); }),
            "'items[8]'", "things are placed by here, more than the 600 a level may have", null!],
        [(Action<JsonObject>)(o => o["trees"] = 401), "'trees'", "must be from 0 to 400, not 401", null!],
        // A loop that comes back across its own first straight at the same height.
        [(Action<JsonObject>)(o => o["pieces"] = Loop(rise: 0)), "'pieces[4]'", "the track runs into itself", null!],
        [(Action<JsonObject>)(o => o["pieces"] = Loop(rise: 4)), "'pieces[4]'", "an overpass needs 6 m", null!],
        // The scenery: what grows, the landmarks (clear of the track) and the light.
        [(Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"props": "palms"}""")), "'scenery.props'", "must be one of pines, broadleaf", null!],
        [(Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"landmarks": [{"kind": "butte", "at": 50, "side": 12}]}""")), "'scenery.landmarks[0].side'", "at least 30 m from the track", null!],
        [(Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"landmarks": [{"kind": "castle", "at": 50, "side": 60}]}""")), "'scenery.landmarks[0].kind'", "must be one of butte", null!],
        [(Action<JsonObject>)(o => o["scenery"] = new JsonObject { ["landmarks"] = Repeat("""{"kind": "hill", "at": 50, "side": 80}""", 13) }), "'scenery.landmarks'", "at most 12", null!],
        [(Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"sun": {"elevation": 95}}""")), "'scenery.sun.elevation'", "must be from 5 to 90", null!],
        [(Action<JsonObject>)(o => o["scenery"] = JsonNode.Parse("""{"ambient": "dark"}""")), "'scenery.ambient'", "#rrggbb", null!],
    ];

    /// <summary>A climb, then a wide loop whose last straight passes over the first one, <paramref name="rise"/> metres above it.</summary>
    internal static JsonArray Loop(float rise) => (JsonArray)JsonNode.Parse($$"""
        [{"straight": 20}, {"slope": 60, "rise": {{rise}}}, {"straight": 20}, {"turn": 270, "radius": 90}, {"straight": 200}]
        """)!;

    [Fact]
    public void AnOverpassWithRoomUnderIt_IsAccepted()
    {
        var o = JsonNode.Parse(Valid)!.AsObject();
        // The loop turns 270 degrees at a radius of 90 m after 100 m of track, so its last
        // straight crosses the first one about 10 m from the beginning, before the slope. The
        // height between the two decks is therefore the whole rise: 12 m here clears the 6 m an
        // overpass needs, while the refused cases use 0 and 4.
        o["pieces"] = Loop(rise: 12);
        var level = LevelFileReader.Parse(o.ToJsonString(), "01-overpass.json");
        Assert.Equal(5, level.Pieces.Count);
    }

    /// <summary>
    /// The text is parsed again for each element because a JsonNode can have only one parent;
    /// adding the same node twice would throw.
    /// </summary>
    private static JsonArray Repeat(string piece, int times) => new(Enumerable.Range(0, times).Select(_ => JsonNode.Parse(piece)).ToArray());

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenLevelFile_IsRefused_NamingTheFileTheFieldAndTheReason(Action<JsonObject> breakIt, string field, string reason, string? text)
    {
        // A given text wins over the edit. The surrogate cases need this, so that the escape
        // reaches the parser exactly as written instead of passing through a JsonNode first.
        string json = text ?? Broken(breakIt);
        // Assert.Throws wants exactly this exception type, so a JSON or format exception leaking
        // out of the reader fails the test. The name is only a label for the message; no such file
        // is opened.
        var e = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse(json, "07-broken.json"));
        Assert.StartsWith("07-broken.json: ", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(reason, e.Message);
    }

    private static string Broken(Action<JsonObject> breakIt)
    {
        // Parsed afresh for each case, so an edit cannot carry over into the next one.
        var o = JsonNode.Parse(Valid)!.AsObject();
        breakIt(o);
        return o.ToJsonString();
    }

    [Fact]
    public void TheValidFixture_IsAccepted()
    {
        var level = LevelFileReader.Parse(Valid, "01-test.json");
        // The sum of the five piece lengths, with the gap's 6 m counted as track length.
        Assert.Equal(216, level.Length, 0.5f);
        Assert.Equal(5, level.Pieces.Count);
    }

    /// <summary>
    /// Calls the C library directly to make a named pipe, so the test needs a Unix-like system. A
    /// return of 0 means success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void TheCatalog_LeavesOutBadFiles_AndSaysWhy_AndKeepsTheGoodOnes()
    {
        // The random part of the name keeps parallel or repeated runs out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), $"levels-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "01-good.json"), Valid);
            // The same text and so the same number 1. The file that comes first by name keeps the
            // number, and the later one is reported.
            File.WriteAllText(Path.Combine(folder, "02-same-number.json"), Valid);
            // One byte over the limit: spaces take one byte each in UTF-8, so the character count
            // is also the file size.
            File.WriteAllText(Path.Combine(folder, "03-huge.json"), new string(' ', LevelFileReader.MaxFileBytes + 1));
            // The target is not created, so the link shows up in the folder listing but cannot be
            // opened.
            File.CreateSymbolicLink(Path.Combine(folder, "04-a-dangling-link.json"), Path.Combine(folder, "nothing-here"));
            Assert.Equal(0, MakeFifo(Path.Combine(folder, "05-a-pipe.json"), 0b110_100_100)); // opening it to read would wait for a writer
            // The braces surround two bytes that cannot occur in UTF-8, so the refusal has to come
            // from decoding the text, before any JSON is looked at.
            File.WriteAllBytes(Path.Combine(folder, "06-not-text.json"), [0x7b, 0xff, 0xfe, 0x7d]);
            // The encoder is told to write a byte order mark, which the catalog must accept. The
            // number becomes 7 so that the file does not collide with 01-good.json.
            File.WriteAllText(Path.Combine(folder, "07-with-a-bom.json"), Valid.Replace("\"number\": 1", "\"number\": 7"), new System.Text.UTF8Encoding(true));
            Directory.CreateDirectory(Path.Combine(folder, "08-a-folder.json"));
            // Given its own number, so the lone surrogate in the name is what gets it refused and
            // not a duplicate number.
            File.WriteAllText(Path.Combine(folder, "09-lone-surrogate.json"), Valid.Replace("\"number\": 1", "\"number\": 9").Replace("\"Test\"", "\"\\ud800\""));
            var catalog = LevelCatalog.Load(folder);
            Assert.Equal([1, 7], catalog.All.Select(l => l.Number));
            // Nine entries were made and two are good, so each of the other seven must give one
            // problem, the folder included.
            Assert.Equal(7, catalog.Problems.Count);
            Assert.Contains(catalog.Problems, p => p.StartsWith("08-a-folder.json: is a folder, not a file; it is left out"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("09-lone-surrogate.json: 'name': holds an escape that is not a character"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("02-same-number.json: 'number' 1 is already used by 01-good.json"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("03-huge.json: cannot be read (it is 262145 bytes, more than the 262144"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("04-a-dangling-link.json: cannot be read (it is a link to a file that does not exist)"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("05-a-pipe.json: cannot be read (it is not a regular file"));
            Assert.Contains(catalog.Problems, p => p.StartsWith("06-not-text.json: not UTF-8 text"));
        }
        finally { Directory.Delete(folder, true); }
    }
}

public sealed class LevelBuildTests
{
    [Fact]
    public void BuildAll_MakesOneInactiveRootPerLevel_WithItsRecord_MarkersOnTheDeck_AndTaggedContent()
    {
        // Filled by the scene callback while the host starts; the length check further down would
        // fail if the callback had not run.
        GameData?[] data = [];
        var runtime = new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false });
        runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Levels", scene => data = LevelBuilder.BuildAll(scene)));
        using var host = new Engine.Hosting.HeadlessHost(runtime).Start("Levels");
        host.RunFrames(2);

        var shipped = LevelCatalog.Load(LevelCatalog.DefaultFolder);
        Assert.Equal(10, data.Length);
        foreach (var level in shipped.All)
        {
            // The array is ordered by level number, with level 1 at index 0.
            var d = data[level.Number - 1]!;
            // Must come before the content is counted below. The exact counts also require that
            // calling it on a level whose geometry already exists adds nothing a second time.
            d.BuildGeometry(); // only the level about to be played is built with the scene
            Assert.Equal(level.Name, d.name);
            Assert.Equal(level.Instruction, d.instruction);
            Assert.Equal(level.Time, d.time);
            // Levels share one scene, so each root has to stay switched off until its level is
            // chosen.
            Assert.False(d.Level!.ActiveSelf, $"level {level.Number} is active as built");
            Assert.Same(d.Level, d.startPosition!.Parent);
            Assert.Same(d.Level, d.FinishPosition!.Parent);
            var path = new TrackPath(level);
            // The expected height is worked out from a separate TrackPath: the deck at the start
            // distance plus the lift that LevelBuilder adds.
            Assert.Equal(path.At(level.Start).Position.Y + LevelBuilder.StartLift, d.startPosition.Transform.Position.Y, 0.01f);
            // For unit vectors a dot product above 0.99 allows roughly 8 degrees between the
            // marker and the track.
            Assert.True(Vector3.Dot(d.startPosition.Transform.Forward, path.At(level.Start).Forward) > 0.99f, "the start faces along the track");

            var tags = new List<Engine.Physics.PhysicsBody>();
            // Inactive objects have to be included, because the level root was just shown to be
            // inactive and the search would otherwise find nothing to count.
            d.Level.GetComponentsInChildren(tags, includeInactive: true);
            var tagCounts = tags.GroupBy(b => b.Tag).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(1, tagCounts[Tags.Ground]);
            // Goes by the kinds a level uses, so a kind it lacks is not checked. One entry can
            // stand for a row: a score entry with a count of 3 must give three tagged bodies,
            // hence the sums.
            foreach (var item in level.Items.GroupBy(i => i.Kind))
            {
                string tag = item.Key switch
                {
                    ItemKind.Score => Tags.Score, ItemKind.Fuel => Tags.Fuel, ItemKind.SpeedUp => Tags.SpeedUp, ItemKind.CheckPoint => Tags.CheckPoint,
                    ItemKind.Hurdle => Tags.Hurdles, ItemKind.Fan => Tags.Fan, _ => "Untagged",
                };
                // Trolleys have no tag in the switch above, so they are counted by their component
                // instead.
                if (item.Key == ItemKind.Trolley) Assert.Equal(item.Sum(i => i.Count), d.Level.GetComponentsInChildrenCount<Trolly>());
                else Assert.Equal(item.Sum(i => i.Count), tagCounts[tag]);
            }
            Assert.True(d.Level.GetComponentInChildren<Marrowdale.Vehicles.DrivingRoute>(includeInactive: true)!.Points.Count > 20);
        }
    }
}

/// <summary>A large level slows only its own runs: the scene builds the geometry of the level being played, and long work stops on request.</summary>
public sealed class LevelBuildWorkTests
{
    private static GameData?[] BuildScene(Engine.Hosting.GameRuntime runtime)
    {
        GameData?[] data = [];
        runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Levels", scene => data = LevelBuilder.BuildAll(scene)));
        // The scene is built during Start, so the array is filled by then. The host is disposed on
        // return, and callers work on the data without frames running.
        using var host = new Engine.Hosting.HeadlessHost(runtime).Start("Levels");
        return data;
    }

    [Theory, InlineData(1), InlineData(4), InlineData(10)]
    public void Only_the_level_about_to_be_played_is_built_with_the_scene_and_the_others_when_they_are_played(int current)
    {
        var runtime = new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false });
        // The choice has to be stored before the scene is built, since it decides which level gets
        // its geometry at once.
        runtime.GamePrefs().ChooseLevel(current);
        var data = BuildScene(runtime);

        Assert.Equal(10, data.Length);
        for (int i = 0; i < data.Length; i++)
        {
            var d = data[i]!;
            // The index counts from 0 and the level number from 1. For current = 4 only index 3
            // may have its geometry ready.
            Assert.Equal(i + 1 != current, d.IsGeometryPending);
            Assert.Equal(i + 1 == current, d.Level!.Transform.Children.Any(c => c.Object.Name == "Deck"));
            Assert.NotNull(d.startPosition); // every level keeps its root and markers
        }
        // Taken as an index, current % 10 is the level after the chosen one, wrapping at the end:
        // 1 gives level 2, and 10 gives level 1.
        var other = data[current % 10]!;
        other.BuildGeometry();
        Assert.Contains(other.Level!.Transform.Children, c => c.Object.Name == "Deck");
    }

    /// <summary>A level at every bound of the limits table: the most a level file may ask for.</summary>
    private static LevelFile LargestLevel()
    {
        // The counts are taken from the limits table, so the level grows with it. With 200 pieces
        // of 36 m the track is 7200 m, under the 8000 m limit and past the finish at 7000 m. With
        // 600 things allowed there are six rows of 100, the last one running from 150 to 249 m.
        // Raising the piece or item limits may call for new distances here.
        var limits = ContentLimits.Shipped;
        var pieces = string.Join(",", Enumerable.Repeat("""{"straight": 36}""", limits.MaxPieces));
        var items = string.Join(",", Enumerable.Range(0, limits.MaxItems / 100).Select(i => $$"""{"type": "score", "at": {{100 + i * 10}}, "count": 100, "every": 1}"""));
        return LevelFileReader.Parse($$"""
            { "number": 1, "name": "Big", "instruction": "Drive.", "time": 600, "height": 10, "width": 8, "finish": 7000, "trees": {{limits.MaxProps}},
              "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd",
              "pieces": [ {{pieces}} ], "items": [ {{items}} ] }
            """, "big.json");
    }

    [Fact]
    public void Building_a_level_at_the_bounds_looks_for_a_stop_request_at_least_once_a_piece_and_once_an_item()
    {
        var level = LargestLevel();
        var runtime = new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false });
        // StopChecks is a running total, so the value before the scene is built is subtracted
        // afterwards.
        long before = runtime.App.StopChecks;
        runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Big", scene => LevelBuilder.Build(scene, level)));
        using var host = new Engine.Hosting.HeadlessHost(runtime).Start("Big");

        long checks = runtime.App.StopChecks - before;
        // Items counts entries and not single things: 200 pieces and 6 rows ask for at least 206
        // checks, plus one for each TriesPerStopCheck trees.
        Assert.True(checks >= level.Pieces.Count + level.Items.Count + level.Trees / Props.TriesPerStopCheck, $"{checks} checks");
    }

    [Fact]
    public void A_stop_request_ends_a_scene_build_at_its_next_step_without_a_failure()
    {
        var level = LargestLevel();
        var runtime = new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false });
        int made = 0;
        runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Big", scene =>
        {
            LevelBuilder.Build(scene, level);
            made++;
        }));
        // Must come before Start, which is where the scene gets built.
        runtime.App.Quit(); // SIGTERM arrived before the build
        using var host = new Engine.Hosting.HeadlessHost(runtime).Start("Big");

        // The counter goes up only after Build returns, so 0 shows that the build did not run to
        // its end. The asserts below require that this counts as a stop and not as a failed build.
        Assert.Equal(0, made);
        Assert.Null(runtime.Scenes.ActiveScene);
        Assert.Empty(runtime.Scenes.FailedBuilds);
        Assert.Contains(runtime.Log.RecentLines(), l => l.Contains("Building scene 'Big' was stopped: the run ends."));
        Assert.DoesNotContain(runtime.Log.RecentLines(), l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Theory, InlineData(1), InlineData(3)]
    public void A_stop_request_while_a_folder_is_read_ends_the_read_before_the_next_file(int stopAt)
    {
        string folder = Directory.CreateTempSubdirectory("levels-stop-").FullName;
        try
        {
            // Five files are more than the largest stopAt, so there is still a file left to read
            // when the stop is asked for. Their content does not matter, as the callback only
            // notes the names.
            for (int i = 1; i <= 5; i++) File.WriteAllText(Path.Combine(folder, $"0{i}.json"), "{}");
            var app = new Engine.Platform.AppInfo();
            var taken = new List<string>();
            Assert.Throws<Engine.Platform.RunStoppedException>(() => Engine.Content.ContentFolder.Read(folder, 1024, m => new LevelFileException(m), (_, name) =>
            {
                taken.Add(name);
                // The stop is asked for while a file is being handled. That file still counts as
                // taken, and the check before the next one throws, which leaves the list at
                // exactly stopAt names.
                if (taken.Count == stopAt) app.Quit();
            }, [], app.CheckStop));
            Assert.Equal(stopAt, taken.Count);
        }
        finally { Directory.Delete(folder, true); }
    }
}

internal static class ChildCounts
{
    /// <summary>
    /// Counts components below an object, inactive ones included, since level roots are built
    /// inactive.
    /// </summary>
    public static int GetComponentsInChildrenCount<T>(this Engine.Scenes.SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list.Count;
    }
}

public sealed class LevelGroundTests
{
    [Fact]
    public void ATrolleyKnockedOffTheDeck_ComesToRestInTheGroundTrigger_InsteadOfFallingForEver()
    {
        // The level used here must contain a trolley, or the lookup in the scene callback gives
        // null and the test breaks off.
        var level = LevelCatalog.Load(LevelCatalog.DefaultFolder).Find(5)!;
        Trolly? trolley = null;
        var runtime = new Engine.Hosting.GameRuntime(new Engine.Hosting.RuntimeOptions { EchoLogToConsole = false });
        runtime.Scenes.Add(new Engine.Scenes.SceneDefinition("Level", scene =>
        {
            var data = LevelBuilder.Build(scene, level);
            data.Level!.SetActive(true);
            trolley = data.Level.GetComponentInChildren<Trolly>(includeInactive: true);
        }));
        using var host = new Engine.Hosting.HeadlessHost(runtime).Start("Level");
        var body = trolley!.GetComponent<Engine.Physics.PhysicsBody>()!;
        // Moves the body 12 m to its own right with its rotation kept, which takes it over the
        // edge of the deck.
        body.Teleport(trolley.Transform.Position + trolley.Transform.Right * 12f, trolley.Transform.Rotation);
        host.RunSeconds(8);

        // The range lies around height 0, far above where a body still falling after 8 s would be.
        // The speed check that follows rules out one that is merely passing through the range.
        Assert.InRange(trolley.Transform.Position.Y, -1.2f, 0.5f);
        Assert.True(body.Velocity.Length() < 0.5f, $"still moving at {body.Velocity}");
    }
}
