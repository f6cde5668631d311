using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Raylib;
using Marrowdale.Game;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale;

/// <summary>
/// The command line. One rule for every option: a bad value is found before the game starts, named in plain
/// words, and the run exits with code 2 (the data folder and the output files included).
/// </summary>
public static class Program
{
    public const int BadUsage = 2;
    private const float GameClockMaxFrameTime = Marrowdale.Engine.Time.GameClock.MaxFrameTime;

    public static int Main(string[] args)
    {
        if (WindowGuess.From(args) is not { } guess)
        {
            var ahead = new GameAhead(); // the content is read on the thread pool while the options are set up
            using var checkedRun = Check(args, ahead, makeWindowGame: false);
            return checkedRun.Exit ?? Run(ahead, checkedRun);
        }
        // A window run, by the look of it: the window opens (hidden) on this thread from the first moment, while the
        // command line is checked and the game put together on another. Opening a window is most of a start. What
        // the window wants ready (the display asked, the typefaces, the driver) is started first: while this thread
        // reads what the window takes from the settings file, the display answers.
        WindowHost.Prepare();
        var stored = GameSettings.StoredWindowChoices(guess.DataPath);
        var checking = Task.Run(() =>
        {
            var ahead = new GameAhead();
            return (ahead, Check(args, ahead, makeWindowGame: true));
        });
        try
        {
            WindowHost.OpenAhead(guess.Window, stored);
            var (ahead, checkedRun) = checking.GetAwaiter().GetResult();
            using (checkedRun) return checkedRun.Exit ?? Run(ahead, checkedRun);
        }
        finally
        {
            WindowHost.CloseAhead(); // not taken: the run ended before its window (a refused option, a headless run)
        }
    }

    /// <summary>
    /// Parses and checks the command line. Gives the exit code of a run that ends here (a refused option, --help,
    /// --version, --check-level), or the run to start with the data folder's lock, held for the whole run; with
    /// <paramref name="makeWindowGame"/>, a window run's game is put together here too, its first scene built.
    /// </summary>
    private static CheckedRun Check(string[] args, GameAhead ahead, bool makeWindowGame)
    {
        var sceneNames = GameScenes.All.Select(s => s.Name).ToArray();
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame time of 1/60 s (for tests and tools)." };
        var frames = Number<long>("--frames", "N", "Stop after N frames.", min: 1);
        var seconds = Number<float>("--seconds", "S", "Stop after S seconds of game time (in the window, time behind a full-screen ad counts too); a plain decimal such as 2.5.", min: float.Epsilon);
        var scene = new Option<string?>("--scene") { Description = $"The scene to start in (default: {sceneNames.FirstOrDefault()}). Scenes: {string.Join(", ", sceneNames)}.", HelpName = "NAME" };
        scene.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && !sceneNames.Contains(name))
                r.AddError($"--scene: there is no scene named '{name}'. Scenes: {string.Join(", ", sceneNames)}.");
        });
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep preferences, save file and log in DIR instead of {DataFolder.DefaultPath() ?? "$XDG_DATA_HOME/Quillfen/Marrowdale"}.", HelpName = "DIR" };
        var report = new Option<string?>("--report") { Description = "On exit, write a JSON report of the run (scene, frames, game seconds, preferences, log, ...) to FILE, in a folder that exists.", HelpName = "FILE" };
        var width = Number<int>("--width", "PIXELS", "Window width in pixels (default 1280).", min: 1);
        var height = Number<int>("--height", "PIXELS", "Window height in pixels (default 720).", min: 1);
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen." };
        var vsync = new Option<bool>("--vsync") { Description = "Wait for the display's vertical sync." };
        var fps = Number<int>("--fps", "N", "Frame-rate cap (default 60); 0 is unlimited.", min: 0);
        var msaa = OnOff("--msaa", "Multisampled edges in the window for this run (default: the settings, else off under a software rasteriser and on with a GPU).");
        var step = Number<float>("--step", "S", "The window advances S seconds of game time each frame whatever the real time (tests: a run plays as fast as it is drawn, the same every time; full-screen ads count it too); combine with --fps 0.", min: 0.001f,
            also: s => s > GameClockMaxFrameTime ? $"--step must be at most {GameClockMaxFrameTime.ToString(CultureInfo.InvariantCulture)} s, not {s.ToString(CultureInfo.InvariantCulture)}." : null);
        var traceWindow = new Option<bool>("--trace-window") { Description = "Debugging and tests: the log says when each scene is first on screen and when the mouse button goes down and up, so that a script can wait for the game." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the window as a PNG file to FILE, in a folder that exists.", HelpName = "FILE" };
        var screenshotAt = Number<float>("--screenshot-at", "SECONDS", "Take the screenshot after SECONDS of game time, counted as --seconds counts it (default: at exit).", min: 0);
        var autopilot = new Option<bool>("--autopilot") { Description = "The player's vehicle drives itself; from the main menu the bot plays the whole game." };
        var drive = new Option<InputScript?>("--drive")
        {
            Description = "Drive from a script instead of the keyboard: NAME[=AMOUNT]@FROM-TO pieces in seconds of game time, NAME one of throttle, brake, left, right, handbrake; e.g. throttle@0-6,right=0.5@2-3.",
            HelpName = "SCRIPT",
            CustomParser = r =>
            {
                if (InputScript.TryParse(r.Tokens[0].Value, out var script, out string why)) return script;
                r.AddError($"--drive: {why}.");
                return null;
            },
        };
        var vehicle = Number<int>("--vehicle", "N", "Debug scenes: drive vehicle N (0 hatchback, 1 pickup, 2 sports car) instead of the one chosen in the garage; nothing is saved.", min: 0, also: n =>
        {
            var catalog = ahead.Vehicles.Value() ?? VehicleCatalog.Load(VehicleCatalog.DefaultFolder);
            return catalog.Find(n) is null ? $"--vehicle: there is no vehicle {n}; the vehicles are {string.Join(", ", catalog.All.Select(v => $"{v.Index} ({v.Name})"))}." : null;
        });
        var clickAt = new Option<ScriptedClick[]>("--click-at")
        {
            Description = "Debugging and tests: the window clicks by itself at X,Y in window pixels (from the top left) after SECONDS of game time, counted as --seconds counts it, e.g. 640,360@1.5. May be given more than once.",
            HelpName = "X,Y@SECONDS",
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                var clicks = new List<ScriptedClick>();
                foreach (var token in r.Tokens)
                {
                    if (ScriptedClick.TryParse(token.Value, out var click)) clicks.Add(click);
                    else r.AddError($"--click-at wants X,Y@SECONDS (for example 640,360@1.5), not '{token.Value}'.");
                }
                return clicks.ToArray();
            },
        };
        var seed = Number<int>("--seed", "N", $"Seed the game's draws (which promotion shows, fallback ad lists) with N, to play a run again draw for draw (default: {GameRandom.HeadlessSeed} headless, a new one each run in the window; the log names it).", min: 0);
        var analyticsUnavailable = new Option<bool>("--analytics-unavailable") { Description = "Tests: the analytics service reports its dependencies unavailable, so nothing is recorded." };
        var ads = new Option<string?>("--ads")
        {
            Description = "What happens to full-screen ads: watch (run to their end, the default), skip (closed early: no reward) or off (no ads at all).",
            HelpName = "watch|skip|off",
        };
        ads.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } viewer && viewer is not ("watch" or "skip" or "off"))
                r.AddError($"--ads wants watch, skip or off, not '{viewer}'.");
        });
        var testAds = new Option<bool>("--test-ads") { Description = "The ad networks serve their test ads (the \"testAds\" setting in settings.json does the same for every run)." };
        var adFill = new Option<string?>("--ad-fill")
        {
            Description = "How the desktop ad networks fill, overriding ads.json in the data folder: NETWORK=FILL[@DELAY] or NETWORK=fail[:MESSAGE], comma-separated; networks admob, audience, chartboost, applovin, vungle, corvane; e.g. admob=0,corvane=1@2.5.",
            HelpName = "FILLS",
        };
        adFill.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } fills && !new Marrowdale.Sdks.Desktop.AdSettings().TryApplyFillOption(fills, out string why)) r.AddError($"--ad-fill: {why}.");
        });

        // The campaign's length is waited for only when --play or the help needs it: most runs start without either.
        var campaignLevels = new Lazy<int>(() => (ahead.Campaign.Value() ?? Marrowdale.Game.LevelContent.Campaign.Load(Marrowdale.Game.LevelContent.Campaign.DefaultPath)).Count);
        static string PlayDescription(int levels) =>
            $"Open the driving scene on LEVEL (1 to {levels}) with VEHICLE (0 to {Marrowdale.Game.Progress.PrefKeys.VehicleCount - 1}; default 0), as the garage and the level strip would.";
        var play = new Option<Marrowdale.Game.Gameplay.PlayLaunch?>("--play")
        {
            HelpName = "LEVEL[:VEHICLE]",
            CustomParser = r =>
            {
                if (Marrowdale.Game.Gameplay.PlayLaunch.TryParse(r.Tokens[0].Value, campaignLevels.Value, out var chosen, out string why)) return chosen;
                r.AddError($"--play: {why}.");
                return null;
            },
        };

        var checkLevel = new Option<string?>("--check-level")
        {
            Description = "Check a level file and let the bot drive it with each vehicle at its first-start values, headless; prints a table. Exit 0: valid and every vehicle finishes; 1: a vehicle fails; 2: the file is refused.",
            HelpName = "FILE",
        };
        var levelFile = new Option<string?>("--level") { Description = "Play one level file straight away (see docs/levels.md); in the window, saving the file reloads it.", HelpName = "FILE" };
        var ghost = new Option<string?>("--ghost") { Description = "Race the ghost in FILE (a ghost-LL-V.ghost file from a data folder) instead of the stored best run.", HelpName = "FILE" };

        var configUrl = new Option<string?>("--config-url")
        {
            Description = $"Fetch the ad configuration from URL (default: the setting \"{Marrowdale.Game.Frontend.SettingKeys.ConfigUrl}\" in {Marrowdale.Engine.Hosting.GameRuntime.SettingsFileName} when set, else {Marrowdale.Game.Remote.RemoteSettings.DefaultConfigUrl}).",
            HelpName = "URL",
        };
        configUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } url && !UrlOpener.IsWebAddress(url, out _)) r.AddError($"--config-url wants an http or https address, not '{url}'.");
        });

        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on standard output (otherwise errors, each warning once and the game's own few lines; the log file in the data folder keeps them all)." };

        var root = new RootCommand("Marrowdale: a stunt-driving game on tracks floating above the ground.")
        {
            headless, frames, seconds, scene, dataDir, report, width, height, fullscreen, vsync, fps, msaa, screenshot, screenshotAt, autopilot, drive, vehicle, clickAt, play,
            step, traceWindow, seed, analyticsUnavailable, configUrl, ads, testAds, adFill, verbose, ghost, checkLevel, levelFile,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0) return Refuse(result.Errors.Select(e => e.Message).ToArray());
        if (result.Action is not null) // --help, --version
        {
            play.Description = PlayDescription(campaignLevels.Value);
            return CheckedRun.Ends(result.Invoke());
        }
        if (result.GetValue(checkLevel) is { } toCheck) return CheckedRun.Ends(LevelCheck.Run(toCheck, Console.Out, Console.Error));
        Marrowdale.Game.LevelContent.OwnLevelRun? ownLevel = null;
        if (result.GetValue(levelFile) is { } toPlay)
        {
            if (result.GetValue(play) is not null) return Refuse(["--level and --play each choose the level; give one of them."]);
            if (LevelCheck.Read(toPlay, out string why) is not { } level) return Refuse([$"--level {toPlay}: {why}"]);
            ownLevel = new Marrowdale.Game.LevelContent.OwnLevelRun { Level = level, FilePath = Path.GetFullPath(toPlay) };
        }

        string? givenData = result.GetValue(dataDir), dataPath = givenData ?? DataFolder.DefaultPath();
        var problems = new List<string>();
        if (dataPath is null)
            problems.Add("neither XDG_DATA_HOME nor HOME names a folder to keep the game's data in; give one with --data-dir DIR.");
        else if (DataFolder.WhyUnusable(dataPath) is { } why)
            problems.Add(givenData is not null
                ? $"--data-dir {givenData}: {why}."
                : $"the data folder {dataPath} (from XDG_DATA_HOME or HOME) cannot be used: {why}; give another with --data-dir DIR.");
        foreach (var (option, file) in new[] { (report, result.GetValue(report)), (screenshot, result.GetValue(screenshot)) })
            if (file is not null && AtomicFile.WhyNotWritable(file) is { } cannot) problems.Add($"{option.Name} {file}: {cannot}.");
        if (problems.Count > 0) return Refuse(problems);

        // Held for the whole run: a second game on the same folder is told so before it reads or writes anything.
        DataFolderLock hold;
        try { hold = DataFolderLock.Acquire(dataPath!); }
        catch (DataFolderInUseException e)
        {
            return Refuse([$"{e.Message}; close that game first, or give another folder with --data-dir DIR."]);
        }
        var launch = new Launch(
            result.GetValue(headless), result.GetValue(frames), result.GetValue(seconds), result.GetValue(scene) ?? (result.GetValue(play) is null && ownLevel is null ? null : SceneNames.Driving) ?? sceneNames.FirstOrDefault() ?? "",
            Path.GetFullPath(dataPath!), result.GetValue(report) is { } r ? Path.GetFullPath(r) : null, result.GetValue(autopilot),
            result.GetValue(drive),
            result.GetValue(vehicle),
            result.GetValue(play),
            ownLevel,
            result.GetValue(seed),
            result.GetValue(analyticsUnavailable),
            result.GetValue(configUrl),
            new AdLaunch(result.GetValue(ads), result.GetValue(testAds), result.GetValue(adFill)),
            result.GetValue(verbose),
            new WindowOptions
            {
                Width = result.GetValue(width) ?? 1280, Height = result.GetValue(height) ?? 720, Fullscreen = result.GetValue(fullscreen),
                VSync = result.GetValue(vsync), Fps = result.GetValue(fps) ?? 60, Frames = result.GetValue(frames), Seconds = result.GetValue(seconds),
                ScreenshotPath = result.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null, ScreenshotAt = result.GetValue(screenshotAt),
                Clicks = result.GetValue(clickAt) ?? [], Antialias = IsOn(result.GetValue(msaa)),
                FixedStep = result.GetValue(step), TraceInput = result.GetValue(traceWindow),
            },
            result.GetValue(ghost) is { } g ? Path.GetFullPath(g) : null);
        var run = new CheckedRun(null, launch, hold, new RunScope());
        if (launch.Headless) return run;
        if (!makeWindowGame)
        {
            WindowHost.Prepare(); // a window run the first guess could not tell (arguments read from a file)
            return run;
        }
        try
        {
            run.Making = Task.FromResult(MakeWindowGame(ahead, run));
        }
        catch (Exception e)
        {
            run.Making = Task.FromException<GameSession>(e); // heard where the window waits for the game, as ever
        }
        return run;
    }

    private static CheckedRun Refuse(IReadOnlyCollection<string> problems)
    {
        foreach (var problem in problems) Console.Error.WriteLine($"marrowdale: {problem}");
        Console.Error.WriteLine($"Run '{Invocation()} --help' for the options.");
        return CheckedRun.Ends(BadUsage);
    }

    /// <summary>
    /// How the game was started, as a player would type it again: "dotnet path/Marrowdale.dll" when the dotnet host
    /// runs it, else the program's own path (relative to the current folder when it lies under it).
    /// </summary>
    public static string Invocation()
    {
        static string Shown(string path)
        {
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
            string shown = relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative.Contains('/') ? relative : "./" + relative;
            return shown.Contains(' ') ? $"\"{shown}\"" : shown;
        }
        string? process = Environment.ProcessPath;
        string entry = typeof(Program).Assembly.Location;
        if (process is not null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && entry.Length > 0)
            return $"dotnet {Shown(entry)}";
        return process is null ? "marrowdale" : Shown(process);
    }

    private sealed record Launch(bool Headless, long? Frames, float? Seconds, string Scene, string DataPath, string? Report, bool Autopilot, InputScript? Drive, int? Vehicle, Marrowdale.Game.Gameplay.PlayLaunch? Play, Marrowdale.Game.LevelContent.OwnLevelRun? OwnLevel, int? Seed, bool AnalyticsUnavailable, string? ConfigUrl, AdLaunch Ads, bool Verbose, WindowOptions Window, string? GhostFile);
    private sealed record AdLaunch(string? Viewer, bool TestAds, string? Fill);

    /// <summary>
    /// A command line checked: the exit code of a run that ends there, or the run to start, with the data folder's
    /// lock (held for the whole run), the signal handlers, and the game when it is already being made.
    /// </summary>
    private sealed record CheckedRun(int? Exit, Launch? Launch, DataFolderLock? Lock, RunScope? Scope) : IDisposable
    {
        public Task<GameSession>? Making { get; set; }

        public static CheckedRun Ends(int exit) => new(exit, null, null, null);

        public void Dispose()
        {
            Scope?.Dispose();
            Lock?.Dispose();
        }
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the run like closing the window: the last frame, the report and the saves still
    /// happen. A second one, for a run that does not stop, ends the process at once. Registered before the game is
    /// made: long work (reading the content, building a scene) looks for the request at short steps, so the first
    /// one is enough there too.
    /// </summary>
    private sealed class RunScope : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt, _terminate;

        public RunScope()
        {
            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(App, Made?.Log, c));
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(App, Made?.Log, c));
        }

        public AppInfo App { get; } = new();
        public GameRuntime? Made { get; set; }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }

    private static GameSession MakeGame(GameAhead ahead, CheckedRun run)
    {
        var launch = run.Launch!;
        var scope = run.Scope!;
        var game = GameSession.Create(new GameSessionOptions
        {
            DataPath = launch.DataPath,
            App = scope.App,
            Services = rt => scope.Made = rt,
            Launch = new GameLaunchOptions { Autopilot = launch.Autopilot, Campaign = launch.Autopilot && launch.Scene == SceneNames.MainMenu, Vehicle = launch.Vehicle, GhostFile = launch.GhostFile },
            InputScript = launch.Drive,
            Play = launch.Play,
            OwnLevel = launch.OwnLevel,
            Analytics = new Marrowdale.Sdks.Analytics.AnalyticsOptions { ReportUnavailable = launch.AnalyticsUnavailable },
            ConfigUrl = launch.ConfigUrl,
            AdViewer = launch.Ads.Viewer is { } given && Marrowdale.Sdks.Desktop.AdSettings.TryParseViewer(given, out var viewer) ? viewer : null,
            AdFill = launch.Ads.Fill,
            TestAds = launch.Ads.TestAds,
            Seed = launch.Seed ?? (launch.Headless ? GameRandom.HeadlessSeed : null),
            DesktopAdIds = Marrowdale.Game.Ads.DesktopAdIds.DefaultFile,
            VerboseConsole = launch.Verbose,
            Ahead = ahead,
        });
        if (launch.Window.Fullscreen) WindowSettings.Of(game.Runtime).Fullscreen = true; // the command line outweighs the stored choice
        if (launch.Window.VSync) WindowSettings.Of(game.Runtime).VSync = true;
        return game;
    }

    /// <summary>A window run's game, its first scene already in (as at a frame's end), made while the window opens.</summary>
    private static GameSession MakeWindowGame(GameAhead ahead, CheckedRun run)
    {
        var game = MakeGame(ahead, run);
        game.Runtime.Scenes.Load(run.Launch!.Scene);
        game.Runtime.Loop.EndFrame();
        return game;
    }

    private static int Run(GameAhead ahead, CheckedRun run)
    {
        var launch = run.Launch!;
        GameSession session;
        long framesRun;
        if (launch.Headless)
        {
            session = MakeGame(ahead, run);
            var host = session.Headless().Start(launch.Scene);
            if (launch.Frames is { } n) host.RunFrames((int)Math.Min(n, int.MaxValue));
            else if (launch.Seconds is { } s) host.RunSeconds(s);
            else host.RunUntil(() => session.Runtime.App.QuitRequested, int.MaxValue);
            framesRun = host.FramesRun;
        }
        else
        {
            // The window opens on this thread while the game is put together and its first scene built on another
            // (unless that was done while a window opened ahead): opening a window takes longer than both.
            var making = run.Making ?? Task.Run(() => MakeWindowGame(ahead, run));
            try
            {
                framesRun = WindowHost.Run(making.ContinueWith(t => t.GetAwaiter().GetResult().Runtime, TaskScheduler.Default), launch.Window, GameSettings.StoredWindowChoices(launch.DataPath));
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"marrowdale: {e.Message}");
                making.GetAwaiter().GetResult().Dispose();
                return 3;
            }
            session = making.GetAwaiter().GetResult();
        }
        using var ending = session;
        var runtime = session.Runtime;

        int exitCode = 0;
        if (runtime.Scenes.FailedBuilds.Count > 0 && runtime.Scenes.ActiveScene is null)
        {
            Console.Error.WriteLine($"marrowdale: the scene '{launch.Scene}' could not be built; the log says why.");
            exitCode = 1;
        }
        runtime.Log.Notice($"The run ends after {framesRun} frames in scene '{runtime.Scenes.ActiveSceneName}'.");
        if (launch.Report is { } reportPath)
        {
            try
            {
                RunReport.Write(reportPath, runtime, framesRun);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"marrowdale: the report cannot be written to {reportPath}: {e.Message}");
                exitCode = 1;
            }
        }
        return exitCode;
    }

    private static void Stop(AppInfo app, GameLog? log, PosixSignalContext signal)
    {
        if (app.QuitRequested) return; // the second one: let the system end the process
        signal.Cancel = true;
        log?.Info($"{signal.Signal} received: the run ends after this frame.");
        app.Quit();
    }

    /// <summary>An option that takes on or off (read with <see cref="IsOn"/>).</summary>
    private static Option<string?> OnOff(string name, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = "on|off" };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && text is not ("on" or "off")) r.AddError($"{name} wants on or off, not '{text}'.");
        });
        return option;
    }

    private static bool? IsOn(string? value) => value is null ? null : value == "on";

    /// <summary>
    /// A number option read as a plain decimal in any locale ("1,5" and "1e3" are bad values, not 15 and 1000),
    /// at least <paramref name="min"/>, and passing <paramref name="also"/> (which names what is wrong, or gives null).
    /// </summary>
    private static Option<T?> Number<T>(string name, string helpName, string description, T min, Func<T, string?>? also = null) where T : struct, INumber<T>
    {
        var styles = typeof(T) == typeof(float) ? NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint : NumberStyles.AllowLeadingSign;
        string kind = typeof(T) == typeof(float) ? "a number such as 2.5" : "a whole number";
        return new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (!T.TryParse(text, styles, CultureInfo.InvariantCulture, out T value) || !T.IsFinite(value))
                {
                    r.AddError($"{name} wants {kind}, not '{text}'.");
                    return null;
                }
                if (value < min)
                {
                    r.AddError(T.IsZero(min) ? $"{name} must be 0 or more, not {text}." : $"{name} must be above 0, not {text}.");
                    return null;
                }
                if (also?.Invoke(value) is { } problem)
                {
                    r.AddError(problem);
                    return null;
                }
                return value;
            },
        };
    }
}
