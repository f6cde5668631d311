using System.CommandLine;
using System.CommandLine.Parsing;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Raylib;
using Marrowdale.Game.Scenes;

namespace Marrowdale;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame time of 1/60 s (for tests and tools)." };
        var frames = Positive<long?>(new Option<long?>("--frames") { Description = "Stop after N frames.", HelpName = "N" });
        var seconds = Positive<float?>(new Option<float?>("--seconds") { Description = "Stop after S seconds (game frames in headless mode, real time in a window).", HelpName = "S" });
        var scene = new Option<string?>("--scene") { Description = "The scene to start in (default: the first of the build list).", HelpName = "NAME" };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep preferences, save file and log in DIR instead of {DataFolder.DefaultPath()}.", HelpName = "DIR" };
        var report = new Option<string?>("--report") { Description = "On exit, write a JSON report of the run (scene, frames, game seconds, preferences, log, ...) to FILE.", HelpName = "FILE" };
        var width = Positive<int>(new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, HelpName = "PIXELS" });
        var height = Positive<int>(new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720, HelpName = "PIXELS" });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen." };
        var vsync = new Option<bool>("--vsync") { Description = "Wait for the display's vertical sync." };
        var fps = NotNegative(new Option<int>("--fps") { Description = "Frame-rate cap; 0 is unlimited.", DefaultValueFactory = _ => 60, HelpName = "N" });
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the window as a PNG file to FILE.", HelpName = "FILE" };
        var screenshotAt = NotNegative(new Option<float?>("--screenshot-at") { Description = "Take the screenshot after SECONDS (default: at exit).", HelpName = "SECONDS" });
        var autopilot = new Option<bool>("--autopilot") { Description = "The player's vehicle drives itself." };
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
        var vehicle = NotNegative(new Option<int?>("--vehicle") { Description = "Debug scenes: drive vehicle N (0, 1 or 2) instead of the one chosen in the garage; nothing is saved.", HelpName = "N" });
        var clickAt = new Option<string[]>("--click-at")
        {
            Description = "Debugging and tests: the window clicks by itself at X,Y in window pixels (from the top left) after SECONDS of real time, e.g. 640,360@1.5. May be given more than once.",
            HelpName = "X,Y@SECONDS",
            AllowMultipleArgumentsPerToken = false,
        };
        var analyticsUnavailable = new Option<bool>("--analytics-unavailable") { Description = "Tests: the analytics service reports its dependencies unavailable, so nothing is recorded." };
        clickAt.Validators.Add(r =>
        {
            foreach (var text in r.GetValueOrDefault<string[]>() ?? [])
                if (!ScriptedClick.TryParse(text, out _)) r.AddError($"--click-at wants X,Y@SECONDS (for example 640,360@1.5), not '{text}'.");
        });

        var play = new Option<Marrowdale.Game.Gameplay.PlayLaunch?>("--play")
        {
            Description = "Open the driving scene on LEVEL (1 to 10) with VEHICLE (0, 1 or 2; default 0), as the garage and the level strip would.",
            HelpName = "LEVEL[:VEHICLE]",
            CustomParser = r =>
            {
                if (Marrowdale.Game.Gameplay.PlayLaunch.TryParse(r.Tokens[0].Value, out var chosen, out string why)) return chosen;
                r.AddError($"--play: {why}.");
                return null;
            },
        };

        var configUrl = new Option<string?>("--config-url")
        {
            Description = $"Fetch the ad configuration from URL (default: the preference \"{Marrowdale.Game.Progress.PrefKeys.ConfigUrl}\" when set, else {Marrowdale.Game.Remote.RemoteSettings.DefaultConfigUrl}).",
            HelpName = "URL",
        };
        configUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } url && !UrlOpener.IsWebAddress(url, out _)) r.AddError($"--config-url wants an http or https address, not '{url}'.");
        });

        var root = new RootCommand("Marrowdale: a stunt-driving game on tracks floating above the ground.")
        {
            headless, frames, seconds, scene, dataDir, report, width, height, fullscreen, vsync, fps, screenshot, screenshotAt, autopilot, drive, vehicle, clickAt, play,
            analyticsUnavailable, configUrl,
        };
        root.SetAction(parsed => Run(new Launch(
            parsed.GetValue(headless), parsed.GetValue(frames), parsed.GetValue(seconds), parsed.GetValue(scene),
            parsed.GetValue(dataDir), parsed.GetValue(report), parsed.GetValue(autopilot),
            parsed.GetValue(drive),
            parsed.GetValue(vehicle),
            parsed.GetValue(play),
            parsed.GetValue(analyticsUnavailable),
            parsed.GetValue(configUrl),
            new WindowOptions
            {
                Width = parsed.GetValue(width), Height = parsed.GetValue(height), Fullscreen = parsed.GetValue(fullscreen),
                VSync = parsed.GetValue(vsync), Fps = parsed.GetValue(fps), Frames = parsed.GetValue(frames), Seconds = parsed.GetValue(seconds),
                ScreenshotPath = parsed.GetValue(screenshot), ScreenshotAt = parsed.GetValue(screenshotAt),
                Clicks = (parsed.GetValue(clickAt) ?? []).Select(c => ScriptedClick.TryParse(c, out var click) ? click : default).ToArray(),
            })));

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine($"marrowdale: {error.Message}");
            Console.Error.WriteLine("Run 'Marrowdale --help' for the options.");
            return 2;
        }
        return result.Invoke();
    }

    private sealed record Launch(bool Headless, long? Frames, float? Seconds, string? Scene, string? DataDir, string? Report, bool Autopilot, InputScript? Drive, int? Vehicle, Marrowdale.Game.Gameplay.PlayLaunch? Play, bool AnalyticsUnavailable, string? ConfigUrl, WindowOptions Window);

    private static int Run(Launch launch)
    {
        string dataPath;
        try
        {
            dataPath = new DataFolder(launch.DataDir ?? DataFolder.DefaultPath()).Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"marrowdale: the data folder cannot be used: {e.Message}");
            return 1;
        }

        using var runtime = GameScenes.Register(new GameRuntime(new RuntimeOptions { DataPath = dataPath }));
        runtime.SetService(new Marrowdale.Game.GameLaunchOptions { Autopilot = launch.Autopilot, Vehicle = launch.Vehicle });
        runtime.InputScript = launch.Drive;
        Marrowdale.Game.Analytics.AnalyticsSetup.Install(runtime, new Marrowdale.Sdks.Analytics.AnalyticsOptions { ReportUnavailable = launch.AnalyticsUnavailable });
        runtime.SetService(new Marrowdale.Game.Remote.RemoteSettings { ConfigUrl = launch.ConfigUrl });
        runtime.Log.Info($"Marrowdale {runtime.App.Version} on {runtime.App.Platform}; data in {dataPath}.");
        Marrowdale.Vehicles.VehicleCatalog.Of(runtime); // read and check the vehicles now, so that bad content is reported at start
        Marrowdale.Game.Frontend.GameSettings.Of(runtime).ApplyStored(); // the settings panel's choices of earlier runs
        if (launch.Window.Fullscreen) WindowSettings.Of(runtime).Fullscreen = true; // the command line outweighs the stored choice
        if (launch.Window.VSync) WindowSettings.Of(runtime).VSync = true;

        launch.Play?.WritePreferences(runtime);
        string start = launch.Scene ?? (launch.Play is null ? null : SceneNames.Driving) ?? runtime.Scenes.BuildList.FirstOrDefault()?.Name ?? "";
        if (runtime.Scenes.IndexOf(start) < 0)
        {
            Console.Error.WriteLine($"marrowdale: there is no scene named '{start}'. Scenes: {string.Join(", ", runtime.Scenes.BuildList.Select(s => s.Name))}.");
            return 2;
        }

        long framesRun;
        int exitCode = 0;
        if (launch.Headless)
        {
            var host = new HeadlessHost(runtime).Start(start);
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; runtime.App.Quit(); };
            if (launch.Frames is { } n) host.RunFrames((int)Math.Min(n, int.MaxValue));
            else if (launch.Seconds is { } s) host.RunSeconds(s);
            else host.RunUntil(() => runtime.App.QuitRequested, int.MaxValue);
            framesRun = host.FramesRun;
        }
        else
        {
            runtime.Scenes.Load(start);
            try
            {
                framesRun = WindowHost.Run(runtime, launch.Window);
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"marrowdale: {e.Message}");
                return 3;
            }
        }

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

    private static Option<T> Positive<T>(Option<T> option) => Check(option, v => v > 0, "must be above 0");
    private static Option<T> NotNegative<T>(Option<T> option) => Check(option, v => v >= 0, "must be 0 or more");

    private static Option<T> Check<T>(Option<T> option, Func<double, bool> holds, string rule)
    {
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            T? value;
            try { value = r.GetValueOrDefault<T>(); }
            catch (InvalidOperationException) { return; } // not a number: the parser has said so already
            if (value is not null && !holds(Convert.ToDouble(value))) r.AddError($"{option.Name} {rule}.");
        });
        return option;
    }
}
