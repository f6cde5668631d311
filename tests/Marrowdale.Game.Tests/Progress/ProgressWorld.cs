using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using SaveRecord = Marrowdale.Game.Progress.LevelData;
using LevelButton = Marrowdale.Game.Progress.Levels;

namespace Marrowdale.Game.Tests.Progress;

/// <summary>
/// A runtime with a temporary data folder, the level-selection scene (with the settings given) and empty stand-ins
/// for the scenes it leads to, driven headless at 1/60 s.
/// </summary>
internal sealed class ProgressWorld : IDisposable
{
    public const string Driving = "MainScene_Skelbrook";

    public ProgressWorld(LevelSelectionScene? scene = null, bool inMemory = false, string? dataPath = null,
        Marrowdale.Game.LevelContent.LevelCatalog? levels = null, Marrowdale.Game.LevelContent.Campaign? campaign = null)
    {
        DataPath = inMemory ? null : dataPath ?? Directory.CreateTempSubdirectory("marrowdale-progress-").FullName;
        OwnsFolder = !inMemory && dataPath is null;
        Scene = scene ?? new LevelSelectionScene();
        Runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = DataPath,
            EchoLogToConsole = false,
            Levels = levels,
            Campaign = campaign,
            LongLived = [GameSession.AnalyticsManager],
            Scenes =
            [
                new SceneDefinition("MainMenu", _ => { }),
                new SceneDefinition(LevelSelectionScene.SceneName, Scene.Build),
                new SceneDefinition(LevelButton.LoadingScene, _ => { }),
                new SceneDefinition(Driving, _ => { }),
            ],
        }).Runtime;
        Host = new HeadlessHost(Runtime);
    }

    /// <summary>The real build list of the game instead of stand-ins.</summary>
    public static ProgressWorld WithGameScenes()
    {
        var world = new ProgressWorld(Directory.CreateTempSubdirectory("marrowdale-progress-").FullName);
        return world;
    }

    private ProgressWorld(string dataPath)
    {
        DataPath = dataPath;
        OwnsFolder = true;
        Runtime = GameSession.Create(new GameSessionOptions { DataPath = dataPath, EchoLogToConsole = false, ConfigUrl = NoConfigurationServer.Address }).Runtime;
        Scene = new LevelSelectionScene();
        Host = new HeadlessHost(Runtime);
    }

    public string? DataPath { get; }
    private bool OwnsFolder { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public LevelSelectionScene Scene { get; }
    /// <summary>Error log lines the test expects; any other fails it when the world is disposed.</summary>
    public LogErrors Errors { get; } = new();
    public string SavePath => Path.Combine(DataPath!, LevelSaveFile.FileName);
    public LevelManger Manager => LevelManger.ins ?? throw new InvalidOperationException("No level manager is registered.");

    /// <summary>Enters the level strip and runs its first frame, so that every button has shown its level.</summary>
    public ProgressWorld Enter()
    {
        if (Runtime.Scenes.ActiveScene is null) Host.Start(LevelSelectionScene.SceneName);
        else { Runtime.Scenes.Load(LevelSelectionScene.SceneName); Host.RunFrames(1); }
        Host.RunFrames(1);
        return this;
    }

    public void Go(string scene)
    {
        Runtime.Scenes.Load(scene);
        Host.RunFrames(1);
    }

    /// <summary>Writes a save file before the game reads it: levels as "OOO---" (O open), stars as "3102".</summary>
    public void WriteSave(string open, string stars, bool firstTime = false) =>
        WriteSave(new SaveRecord(stars.Select(c => c - '0').ToArray(), 0, open.Select(c => c == 'O').ToArray(), firstTime));

    public void WriteSave(SaveRecord data) => File.WriteAllBytes(SavePath, LevelDataFormat.Write(data));
    public void WriteSave(byte[] bytes) => File.WriteAllBytes(SavePath, bytes);

    public SaveRecord? ReadSave() => File.Exists(SavePath) ? LevelDataFormat.TryRead(File.ReadAllBytes(SavePath), out _) : null;

    /// <summary>The live level buttons, in strip order.</summary>
    public List<LevelButton> Cards() => Runtime.FindAll<LevelButton>();
    public LevelButton Card(int level) => Cards().Single(c => c.Name == level.ToString());

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsFolder && DataPath is not null)
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        Errors.Check(Runtime.Log);
    }
}

internal static class Pattern
{
    public static string Open(bool[] levels) => new(levels.Select(l => l ? 'O' : '-').ToArray());
    public static string Stars(int[] stars) => string.Concat(stars.Select(s => s.ToString()));
}
