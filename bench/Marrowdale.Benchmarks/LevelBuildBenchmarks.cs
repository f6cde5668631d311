using BenchmarkDotNet.Attributes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game;
using Marrowdale.Game.LevelContent;

namespace Marrowdale.Benchmarks;

/// <summary>
/// What a level costs to build: the longest shipped level, a level at every bound of the limits table (the most a
/// level file may make the game build), and the single largest step between two stop checks, which is how long a
/// stop request may wait while a level is built.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    private LevelFile _shipped = null!, _atTheBounds = null!, _largestPiece = null!;
    // Read once, so that a build measures the build and not the content folder.
    private static LevelCatalog _levels = null!;
    private static Marrowdale.Vehicles.VehicleCatalog _vehicles = null!;

    [GlobalSetup]
    public void Setup()
    {
        _levels = LevelCatalog.Load(LevelCatalog.DefaultFolder);
        _vehicles = Marrowdale.Vehicles.VehicleCatalog.Load(Marrowdale.Vehicles.VehicleCatalog.DefaultFolder);
        _shipped = _levels.Find(10)!;
        var limits = ContentLimits.Shipped;
        // Turns fill the sample bound soonest for their length; as many as the bounds allow, with props and items at their caps.
        // Left and right by turns, so that the track snakes on and never runs into itself.
        string pieces = string.Join(",", Enumerable.Range(0, limits.MaxPieces).Select(i => i % 2 == 0 ? """{"straight": 30}""" : i % 4 == 1 ? """{"turn": 30, "radius": 60}""" : """{"turn": -30, "radius": 60}"""));
        string items = string.Join(",", Enumerable.Range(0, limits.MaxItems / 100).Select(i => $$"""{"type": "score", "at": {{100 + i * 10}}, "count": 100, "every": 1}"""));
        _atTheBounds = Level(pieces, items, limits.MaxProps, finish: 6000);
        // Nearly a full circle: a whole one would come back onto its own start.
        _largestPiece = Level("""{"turn": 350, "radius": 500}, {"straight": 30}""", "", 0, finish: 3000);
    }

    /// <summary>1,000 full circles of 500 m radius in 26 KB: refused while it is read, before anything is built.</summary>
    [Benchmark]
    public string RefuseAThousandFullCircles()
    {
        try { return LevelFileReader.Parse(_thousandCircles, "circles.json").Name; }
        catch (LevelFileException e) { return e.Message; }
    }

    /// <summary>
    /// A coil of tight half-turns climbing over itself, as many samples as the bounds allow, all within a few grid
    /// cells: the worst case of the check that the track never runs into itself (it passes, every deck 12 m over the
    /// one below).
    /// </summary>
    [Benchmark]
    public string ReadTheDensestCoil() => LevelFileReader.Parse(_coil, "coil.json").Name;

    private readonly string _coil = $$"""
        { "number": 1, "name": "Coil", "instruction": "Drive.", "time": 600, "height": 30, "width": 8, "finish": 1500,
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd",
          "pieces": [ {{string.Join(",", Enumerable.Range(0, 110).Select(i => i % 2 == 0 ? """{"turn": 180, "radius": 16}""" : """{"slope": 20, "rise": 6}"""))}} ], "items": [] }
        """;

    private readonly string _thousandCircles = $$"""
        { "number": 1, "name": "Circles", "instruction": "Drive.", "time": 600, "height": 30, "width": 10, "finish": 3000,
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd",
          "pieces": [ {{string.Join(",", Enumerable.Repeat("""{"turn": 360, "radius": 500}""", 1000))}} ], "items": [] }
        """;

    private static LevelFile Level(string pieces, string items, int trees, float finish) => LevelFileReader.Parse($$"""
        { "number": 1, "name": "Bench", "instruction": "Drive.", "time": 600, "height": 30, "width": 10, "finish": {{finish}}, "trees": {{trees}},
          "groundColor": "#448844", "trackColor": "#444444", "kerbColor": "#cc2222", "propColor": "#336633", "skyColor": "#6699dd",
          "pieces": [ {{pieces}} ], "items": [ {{items}} ] }
        """, "bench.json");

    private static void Build(LevelFile level)
    {
        using var runtime = GameSession.Create(new GameSessionOptions
        {
            EchoLogToConsole = false,
            LongLived = [],
            Levels = _levels,
            Vehicles = _vehicles,
            Scenes = [new SceneDefinition("Bench", scene => LevelBuilder.Build(scene, level))],
        }).Runtime;
        runtime.Scenes.Load("Bench");
        runtime.Loop.EndFrame();
    }

    [Benchmark(Baseline = true)]
    public void LongestShippedLevel() => Build(_shipped);

    [Benchmark]
    public void LevelAtTheBounds() => Build(_atTheBounds);

    /// <summary>A full circle of the largest radius: the longest stretch of work between two stop checks.</summary>
    [Benchmark]
    public void LargestSinglePiece() => Build(_largestPiece);
}
