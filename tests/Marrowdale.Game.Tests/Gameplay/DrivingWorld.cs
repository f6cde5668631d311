using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;
using Marrowdale.Testing;

namespace Marrowdale.Game.Tests.Gameplay;

/// <summary>
/// The real driving scene on a small fixture level (a straight with a bend, a checkpoint, coins, a can and a boost
/// pad), level 1 of a campaign of ten with only two files, entered as --play would enter it, driven headless at 1/60 s. The scenes it leads to are empty stand-ins.
/// Every error line of the log fails the test unless the test says it expects one.
/// </summary>
internal sealed class DrivingWorld : IDisposable
{
    public const string FixtureLevel = """
        {
          "number": 1, "name": "Fixture", "instruction": "Hold W to drive.",
          "time": 90, "height": 20, "width": 10, "start": 6, "finish": 330,
          "groundColor": "#5a8c54", "trackColor": "#4a4c56", "kerbColor": "#d63434", "propColor": "#3c7a3c", "skyColor": "#4a80c4",
          "trees": 0,
          "pieces": [ {"straight": 120}, {"turn": 60, "radius": 60, "bank": 8}, {"straight": 60}, {"turn": -60, "radius": 60}, {"straight": 100} ],
          "items": [
            {"type": "score", "at": 30, "count": 5, "every": 6},
            {"type": "checkpoint", "at": 100},
            {"type": "fuel", "at": 150, "side": 2},
            {"type": "speedup", "at": 200}
          ]
        }
        """;

    private readonly string _folder;

    /// <param name="dataPath">A data folder of the test's own (kept after the world), for runs that follow one another.</param>
    /// <param name="ghostFile">The ghost to race, as --ghost gives it.</param>
    public DrivingWorld(int vehicle = 0, string? level = null, Action<GamePreferences>? prefs = null, bool autopilot = false, bool start = true,
        string? dataPath = null, string? ghostFile = null)
    {
        _folder = Directory.CreateTempSubdirectory("marrowdale-driving-").FullName;
        var levels = Directory.CreateDirectory(Path.Combine(_folder, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-fixture.json"), level ?? FixtureLevel);
        // The game's ten levels of which only the first two have files here (the fixture twice): winning level 1
        // opens a playable level 2, and levels 3 to 10 are slots that cannot be played.
        var second = System.Text.Json.Nodes.JsonNode.Parse(level ?? FixtureLevel, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        second["number"] = 2;
        File.WriteAllText(Path.Combine(levels, "02-fixture.json"), second.ToJsonString());
        Runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = dataPath ?? Path.Combine(_folder, "data"),
            EchoLogToConsole = false,
            Levels = LevelCatalog.Load(levels),
            Campaign = new Campaign(["01-fixture.json", "02-fixture.json", .. Enumerable.Range(3, 8).Select(n => $"{n:00}-not-in-the-fixture.json")]),
            ConfigUrl = NoConfigurationServer.Address,
            Launch = new GameLaunchOptions { Autopilot = autopilot, GhostFile = ghostFile },
            Play = new PlayLaunch(1, vehicle),
            Scenes =
            [
                new SceneDefinition(SceneNames.MainMenu, _ => { }),
                new SceneDefinition(SceneNames.LevelSelection, _ => { }),
                new SceneDefinition(SceneNames.Driving, new DrivingScene().Build),
                new SceneDefinition(SceneNames.WatchBack, new Marrowdale.Game.Records.WatchBackScene().Build),
            ],
        }).Runtime;
        prefs?.Invoke(Runtime.GamePrefs());
        Host = new HeadlessHost(Runtime);
        if (start) Host.Start(SceneNames.Driving);
    }

    /// <summary>A shipped level's file, numbered 1 for the world to play as its level 1.</summary>
    public static string ShippedLevel(int number)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Directory.GetFiles(LevelCatalog.DefaultFolder, $"{number:00}-*.json").Single()),
            documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["number"] = 1;
        return json.ToJsonString();
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>Error lines the test expects; any other fails it when the world is disposed.</summary>
    public LogErrors Errors { get; } = new();
    public GamePlay Run => Runtime.FindFirst<GamePlay>() ?? throw new InvalidOperationException("The driving scene is not loaded.");
    public VehicleController Car => Run.DrivenVehicle ?? throw new InvalidOperationException("No vehicle is driven.");

    /// <summary>Frames run since the scene's first frame, in seconds of a 1/60 s frame.</summary>
    public float Seconds => Host.FramesRun / 60f;

    /// <summary>Runs until <paramref name="seconds"/> after the scene's first frame.</summary>
    public void RunTo(float seconds) => Host.RunFrames((int)MathF.Round(seconds * 60f) - (int)Host.FramesRun);
    public void RunFor(float seconds) => Host.RunFrames((int)MathF.Round(seconds * 60f));

    public string TextOf(SceneObject? holder) => holder?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "<none>";
    public static bool Shown(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    /// <summary>An object of the active level with a tag, as the contact rules receive it.</summary>
    public SceneObject Tagged(string tag, Vector3? at = null)
    {
        var obj = Runtime.CreateObject($"Test {tag}");
        obj.Tag = tag;
        if (at is { } p) obj.Transform.Position = p;
        return obj;
    }

    /// <summary>Takes the scene's ad mediator away, as if none had been built: no video can be asked for.</summary>
    public void RemoveMediator() => FakeMediator.TakeAwayLive(Runtime);

    /// <summary>The vehicle's trigger contact with a tagged object begins (what the physics world reports).</summary>
    public void Touch(string tag, Vector3? at = null) => Car.GetComponent<PlayerController>()!.TriggerBegin(Tagged(tag, at));

    public void Dispose()
    {
        Host.Dispose();
        try { Errors.Check(Runtime.Log); }
        finally { DeleteFolder(); }
    }

    private void DeleteFolder()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A mediator with one rewarded video that is watched to its end whenever it is asked for, or never.</summary>
internal sealed class FakeMediator : AdsSequence
{
    public bool Rewards = true;
    public List<int> Asked { get; } = new();

    /// <summary>Its one video can always be asked for.</summary>
    public override bool CanShowRewarded(int slot) => true;

    public override void ShowRewardedAds(int slot)
    {
        Asked.Add(slot);
        if (Rewards) onRewardedVideoAdCompleted();
    }

    /// <summary>No start-up: no adapters, no configuration, nothing logged.</summary>
    protected override void FirstFrame() { }

    /// <summary>Takes the place of the scene's mediator.</summary>
    public static FakeMediator Install(GameRuntime runtime, bool rewards = true)
    {
        TakeAwayLive(runtime);
        var mediator = runtime.CreateObject("Mediator").AddComponent<FakeMediator>();
        mediator.Rewards = rewards;
        return mediator;
    }

    public static void TakeAwayLive(GameRuntime runtime)
    {
        if (instance is not { } live) return;
        instance = null;
        if (live.IsLive) runtime.Remove(live.Object);
    }
}

/// <summary>A data folder of a test's own, for games that follow one another in it; removed with the test.</summary>
public abstract class DataFolderTest : IDisposable
{
    protected string Data { get; } = Directory.CreateTempSubdirectory("marrowdale-test-data-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
    }
}
