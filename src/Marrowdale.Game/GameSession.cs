using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Analytics;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Remote;
using Marrowdale.Game.Scenes;
using Marrowdale.Sdks.Analytics;
using Marrowdale.Sdks.Desktop;
using Marrowdale.Vehicles;

namespace Marrowdale.Game;

/// <summary>What a game is made with. Everything has the default of a plain run of the game.</summary>
public sealed class GameSessionOptions
{
    /// <summary>The data folder (made if missing); null keeps preferences and log in memory.</summary>
    public string? DataPath { get; init; }
    public bool EchoLogToConsole { get; init; } = true;
    /// <summary>Every log line on standard output (--verbose); otherwise errors, each warning once and the game's notices.</summary>
    public bool VerboseConsole { get; init; } = true;
    public AppInfo? App { get; init; }
    /// <summary>The scenes of the build list; null: every scene of the game, in build order.</summary>
    public IReadOnlyList<SceneDefinition>? Scenes { get; init; }
    /// <summary>The objects that live for the whole game; null: <see cref="GameSession.LongLivedObjects"/> (tests take a part).</summary>
    public IReadOnlyList<LongLivedObject>? LongLived { get; init; }
    /// <summary>The levels; null: the content folder's.</summary>
    public LevelCatalog? Levels { get; init; }
    /// <summary>The campaign's list of level files; null: content/campaign.json.</summary>
    public Campaign? Campaign { get; init; }
    /// <summary>The vehicles; null: the content folder's.</summary>
    public VehicleCatalog? Vehicles { get; init; }
    /// <summary>--autopilot and --vehicle.</summary>
    public GameLaunchOptions Launch { get; init; } = new();
    /// <summary>--drive: a driving script in place of the devices.</summary>
    public IDrivingInput? InputScript { get; init; }
    /// <summary>--play: the preferences the garage and the level strip would write.</summary>
    public PlayLaunch? Play { get; init; }
    /// <summary>--level FILE: the driving scene plays this level instead of the campaign's.</summary>
    public OwnLevelRun? OwnLevel { get; init; }
    public AnalyticsOptions Analytics { get; init; } = new();
    /// <summary>--config-url.</summary>
    public string? ConfigUrl { get; init; }
    /// <summary>The desktop ad networks' settings; null: the data folder's ads.json, then <see cref="AdFill"/> and <see cref="AdViewer"/>.</summary>
    public AdSettings? AdSettings { get; init; }
    /// <summary>The desktop ad identifiers' file, seeded once into an empty identifier cache (the executable gives the content's); null seeds nothing.</summary>
    public string? DesktopAdIds { get; init; }
    /// <summary>--ads watch|skip|off.</summary>
    public AdViewer? AdViewer { get; init; }
    /// <summary>--ad-fill, already checked.</summary>
    public string? AdFill { get; init; }
    /// <summary>--test-ads.</summary>
    public bool TestAds { get; init; }
    /// <summary>--seed: the seed of the game's draws; null draws a new one.</summary>
    public int? Seed { get; init; }
    /// <summary>The content read on the thread pool since the executable started; null: read when first wanted.</summary>
    public GameAhead? Ahead { get; init; }
    /// <summary>Services put in before anything reads them (a test's address opener that records instead of opening).</summary>
    public Action<GameRuntime>? Services { get; init; }
}

/// <summary>One of the objects that live for the whole game, and how it is put into the first scene built (it gives the object it made, or null when one was there).</summary>
public sealed record LongLivedObject(string Name, Func<SceneBuilder, SceneObject?> AddTo);

/// <summary>
/// One running game, and the one place that puts a game together: the executable, the benches and every test fixture
/// make their game here. It owns the game's runtime (<see cref="Runtime"/>: clock, scenes, per-game services, and the
/// values behind the game's class-wide names such as <c>GamePlay.instance</c>, see <see cref="GameLocal{T}"/>).
///
/// How a game is put together, in order:
///   1. the runtime over the data folder (preferences, save file, log);
///   2. the services the command line sets: launch options, driving script, analytics, configuration address, ads;
///   3. the content, read and checked now so that bad files are reported at start: vehicles, levels, the campaign's
///      list of levels and the garage's table;
///   4. the stored settings put in force, and --play's preferences written;
///   5. the build list, with <see cref="LongLivedObjects"/> put into whichever scene is built first.
/// The host (headless or window) then loads the first scene and runs frames; each frame makes this game current.
/// </summary>
public sealed class GameSession : IDisposable
{
    // Declared before the list: static initialisers run in text order.
    public static LongLivedObject AnalyticsManager { get; } = new("analytics manager", scene =>
        scene.Runtime.FindFirst<TarnwickLibrary.Managers.FireBaseAnalyticsManager>(includeInactive: true) is null ? AnalyticsSetup.AddTo(scene).Object : null);
    public static LongLivedObject ConfigurationReader { get; } = new("configuration reader and promotion pop-up", scene =>
        RemoteSetup.Of(scene.Runtime) is null ? RemoteSetup.AddTo(scene).Object : null);
    public static LongLivedObject AdMediator { get; } = new("ad mediator and its rewarded-video reload timer", MediatorSetup.AddTo);
    /// <summary>Only with --autopilot on a start from the main menu: plays the whole game through its screens.</summary>
    public static LongLivedObject CampaignPlayer { get; } = new("campaign bot", CampaignBot.AddTo);

    /// <summary>
    /// The objects that live for the whole game, in the order they are made: present whichever scene the game starts
    /// in, kept across scene loads, and made only once (the first scene built holds them). Scene builders hold no
    /// decision about them.
    /// </summary>
    public static IReadOnlyList<LongLivedObject> LongLivedObjects { get; } = [AnalyticsManager, ConfigurationReader, AdMediator, CampaignPlayer];

    private readonly IReadOnlyList<LongLivedObject> _longLived;
    private bool _longLivedMade;

    private GameSession(GameSessionOptions options)
    {
        Runtime = new GameRuntime(new RuntimeOptions { DataPath = options.DataPath, EchoLogToConsole = options.EchoLogToConsole, VerboseConsole = options.VerboseConsole, App = options.App ?? new AppInfo() });
        Runtime.SetService(this);
        _longLived = options.LongLived ?? LongLivedObjects;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The game current on this thread (see <see cref="GameRuntime.Current"/>), if it was made here.</summary>
    public static GameSession? Current => GameRuntime.Current?.FindService<GameSession>();

    /// <summary>The session that made <paramref name="runtime"/>, if any.</summary>
    public static GameSession? Of(GameRuntime runtime) => runtime.FindService<GameSession>();

    /// <summary>Makes a game: runtime, services, content, settings and build list. No scene is loaded yet.</summary>
    public static GameSession Create(GameSessionOptions? options = null)
    {
        options ??= new GameSessionOptions();
        var session = new GameSession(options);
        var rt = session.Runtime;
        try
        {
            var random = rt.GetService(_ => new GameRandom(options.Seed ?? GameRandom.NewSeed()));
            rt.Log.Notice($"Marrowdale {rt.App.Version} on {rt.App.Platform}; data in {options.DataPath ?? "memory"}; seed {random.Seed}.");
            rt.SetService(options.Launch);
            rt.InputScript = options.InputScript;
            GameActions.BindDefaults(InputActions.Of(rt)); // the keys and buttons of the game's actions, for the host to read
            AnalyticsSetup.Install(rt, options.Analytics);
            rt.SetService(new RemoteSettings { ConfigUrl = options.ConfigUrl });
            WebRequests.Of(rt); // its HTTP client made with the session, not in the frame that starts the configuration's request
            rt.SetService(options.AdSettings ?? AdSettingsFor(rt, options));
            rt.SetService(new AdsOptions { TestAds = options.TestAds });
            options.Ahead?.Install(rt);
            if (options.Vehicles is { } vehicles) rt.SetService(vehicles);
            if (options.Levels is { } levels) rt.SetService(levels);
            if (options.Campaign is { } campaign) rt.SetService(campaign);
            options.Services?.Invoke(rt);

            try
            {
                VehicleCatalog.Of(rt); // read and check the content now, so that bad files are reported at start
                LevelCatalog.Of(rt);
                Campaign.Of(rt);
                GarageTable.Of(rt);
            }
            catch (RunStoppedException)
            {
                rt.Log.Info("Reading the content was stopped: the run ends."); // asked to end while it was read: nothing is lost
            }
            GameSettings.Of(rt).ApplyStored(); // the settings panel's choices of earlier runs
            if (options.DesktopAdIds is { } ids) DesktopAdIds.SeedOnce(rt, ids);
            options.Play?.WritePreferences(rt);
            if (options.OwnLevel is { } own)
            {
                VelkInAppPurchase.WriteFirstStartValuesIfMissing(rt); // a first start straight into a level still drives
                OwnLevelRun.Set(rt, own);
            }

            if (options.Scenes is { } scenes) foreach (var scene in scenes) rt.Scenes.Add(scene);
            else GameScenes.Register(rt);
            rt.Scenes.BeforeEachBuild = session.AddLongLivedObjects;
        }
        catch
        {
            rt.Dispose();
            throw;
        }
        return session;
    }

    /// <summary>A headless host over this game (fixed frame time, no window).</summary>
    public HeadlessHost Headless(float frameTime = HeadlessHost.DefaultFrameTime) => new(Runtime, frameTime);

    /// <summary>The desktop ad networks' settings: the data folder's ads.json, then the options on top.</summary>
    private static AdSettings AdSettingsFor(GameRuntime rt, GameSessionOptions options)
    {
        var settings = AdSettings.FromDataFolder(rt.Data, rt.Log);
        if (options.AdViewer is { } viewer) settings.Viewer = viewer;
        if (options.AdFill is { } fill && !settings.TryApplyFillOption(fill, out string why)) rt.Log.Warn($"The ad fill '{fill}' is not used: {why}.");
        return settings;
    }

    private void AddLongLivedObjects(SceneBuilder scene)
    {
        // Until a first scene has come in, a build that failed took its objects along: the next build makes them again
        // (each AddTo leaves one that is already kept).
        if (_longLivedMade && Runtime.Scenes.ScenesLoaded > 0) return;
        _longLivedMade = true;
        foreach (var made in _longLived) made.AddTo(scene);
    }

    public void Dispose() => Runtime.Dispose();
}
