using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Testing;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>
/// The game's real build list in a runtime with a temporary data folder, driven headless at 1/60 s. Without the
/// driving scene in this build, an empty stand-in takes its name, so that the loading screen has something to load.
/// Web addresses the game opens are recorded to a file instead of reaching a browser.
/// </summary>
internal sealed class FrontendWorld : IDisposable
{
    public FrontendWorld(string? dataPath = null, Marrowdale.Sdks.Desktop.AdSettings? ads = null, GameLaunchOptions? launch = null)
    {
        OwnsFolder = dataPath is null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("marrowdale-frontend-").FullName;
        OpenedFile = Path.Combine(DataPath, "opened.txt");
        Runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = DataPath,
            EchoLogToConsole = false,
            ConfigUrl = NoConfigurationServer.Address,
            AdSettings = ads,
            Launch = launch ?? new GameLaunchOptions(),
            Services = rt => rt.SetService(new UrlOpener(rt.Log, OpenedFile)),
        }).Runtime;
        if (Runtime.Scenes.IndexOf(SceneNames.Driving) < 0) Runtime.Scenes.Add(new SceneDefinition(SceneNames.Driving, _ => { }));
        Host = new HeadlessHost(Runtime);
    }

    public string DataPath { get; }
    private bool OwnsFolder { get; }
    public string OpenedFile { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Preferences Prefs => Runtime.Preferences;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    public string[] Opened() => File.Exists(OpenedFile) ? File.ReadAllLines(OpenedFile) : [];

    /// <summary>Goes to <paramref name="scene"/> and runs its first frame.</summary>
    public FrontendWorld Enter(string scene)
    {
        if (Runtime.Scenes.ActiveScene is null) Host.Start(scene);
        else { Runtime.Scenes.Load(scene); Host.RunFrames(1); }
        Host.RunFrames(1);
        Assert.Equal(scene, Scene);
        return this;
    }

    public T The<T>() where T : Component => Runtime.FindFirst<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is live.");
    /// <summary>A live object by name, or by a path from a named object ("pnlBuy/Card/Buttons/Yes").</summary>
    public SceneObject Object(string path)
    {
        var parts = path.Split('/', 2);
        var first = Runtime.FindObject(parts[0]);
        var found = parts.Length == 1 ? first : first?.Find(parts[1]);
        return found ?? throw new InvalidOperationException($"No object '{path}'.");
    }

    /// <summary>Clicks a live button by its object's name (as a player's click would: nothing when it cannot be pressed) and runs a frame.</summary>
    public bool Click(string name)
    {
        var button = Object(name).GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.");
        bool pressed = button.Object.ActiveInHierarchy && button.Click();
        Host.RunFrames(1);
        return pressed;
    }

    /// <summary>Error lines the test expects; any other fails it when the world is disposed.</summary>
    public LogErrors Errors { get; } = new();

    /// <summary>An error line containing <paramref name="fragment"/> is part of the test; any other fails it at the end.</summary>
    public void ExpectError(string fragment) => Errors.Expect(fragment);

    /// <summary>Log lines that are warnings or errors.</summary>
    /// <summary>Warnings and errors, less those of the ad layer left without its configuration (no server runs here).</summary>
    public string[] Complaints() => Runtime.Log.RecentLines()
        .Where(l => (l.StartsWith("warning:") || l.StartsWith("error:")) && !WithoutAdConfiguration.Any(l.StartsWith)).ToArray();

    private static readonly string[] WithoutAdConfiguration =
        ["warning: The ad configuration could not be fetched", "warning: AdMob:", "warning: Audience Network:", "warning: AppLovin:", "warning: Chartboost:", "warning: Vungle:", "warning: Corvane"];

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsFolder)
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        Errors.Check(Runtime.Log);
    }
}
