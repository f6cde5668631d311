using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Raylib;
using Marrowdale.Game;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;
using Marrowdale.Game.Scenes;
using Marrowdale.Sdks.Desktop;

namespace Marrowdale.Soak;

/// <summary>
/// The soak: the campaign bot plays the whole game over and over for a stretch of real time, with ads on (watched
/// and skipped in turn) and the configuration server running as a process of its own on a free loopback port.
/// Every sample (a minute by default) it records the process's memory and the GC heap; it counts the game's error
/// and warning lines; after every win it reads the save file and the preferences back from disk and checks them
/// (levels never locked again, stars never lost, cash never below 0, the files equal to what the game holds).
///   dotnet run -c Release --project bench/Marrowdale.Soak -- [--minutes 60] [--sample-seconds 60] [--out DIR] [--window] [--server DLL]
/// Headless it runs frames of 1/60 s as fast as they go; --window plays in a window at 60 fps (run it under a
/// display, for example xvfb-run -a -s "-screen 0 1280x720x24"), with a screenshot (window.png) two minutes in. It
/// writes samples.csv, summary.json, the server's output and the game's data folder into DIR (default
/// /tmp/marrowdale-soak-headless or -window); bench/soak-plot.py draws samples.csv. --server names the server's Marrowdale.ConfigServer.dll (default: the repository's build, found
/// beside this one). Ctrl+C or SIGTERM end it early with its figures so far.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool window = args.Contains("--window");
        double minutes = Number(args, "--minutes", 60), sampleSeconds = Number(args, "--sample-seconds", 60);
        string output = Path.GetFullPath(Text(args, "--out") ?? Path.Combine(Path.GetTempPath(), window ? "marrowdale-soak-window" : "marrowdale-soak-headless"));
        if (!(minutes > 0) || !(sampleSeconds >= 1))
        {
            Console.Error.WriteLine("soak: --minutes must be above 0 and --sample-seconds at least 1.");
            return 2;
        }
        string data = Path.Combine(output, "data");
        Directory.CreateDirectory(output);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        using var stop = new CancellationTokenSource();
        // Ctrl+C or SIGTERM (a soak left in the background) end it after the frame under way, with its figures and the
        // server stopped; a second one ends the process at once.
        void Stop(System.Runtime.InteropServices.PosixSignalContext signal)
        {
            if (stop.IsCancellationRequested) return;
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);

        ConfigServerProcess server;
        try
        {
            server = ConfigServerProcess.Start(Text(args, "--server"), Path.Combine(output, "server.log"));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"soak: the configuration server does not start: {e.Message}");
            return 1;
        }
        using (server)
        {
            Console.WriteLine($"Configuration server at {server.Address}; the game's data in {data}.");
            var soak = new Soak(data, server, window, TimeSpan.FromMinutes(minutes), TimeSpan.FromSeconds(sampleSeconds), output);
            try
            {
                return soak.Run(stop.Token);
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"soak: {e.Message}");
                return 3;
            }
        }
    }

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static double Number(string[] args, string name, double fallback) =>
        Text(args, name) is { } text ? double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN : fallback;
}

/// <summary>One soak run: the game, its loop, the samples and the checks.</summary>
internal sealed class Soak(string data, ConfigServerProcess server, bool window, TimeSpan duration, TimeSpan every, string output)
{
    private readonly List<Sample> _samples = new();
    private readonly List<string> _complaints = new(), _inconsistencies = new();
    private int _errors, _warnings, _checks;
    private readonly Stopwatch _clock = new();

    public int Run(CancellationToken stop)
    {
        using var session = GameSession.Create(new GameSessionOptions
        {
            DataPath = data,
            EchoLogToConsole = false,
            Launch = new GameLaunchOptions { Autopilot = true, Campaign = true },
            ConfigUrl = server.Address + new Uri(RemoteSettings.DefaultConfigUrl).AbsolutePath,
            AdViewer = AdViewer.Watch,
            DesktopAdIds = Marrowdale.Game.Ads.DesktopAdIds.DefaultFile,
            Seed = GameRandom.HeadlessSeed,
        });
        var rt = session.Runtime;
        rt.Log.LineWritten += Count;
        var ads = new AdTurns(AdDevice.Of(rt));
        var saves = new SaveCheck(rt, data);

        GameWindow? shown = null;
        HeadlessHost? host = null;
        try
        {
            if (window)
            {
                // One look at what the player sees, two minutes in (a level under way or a screen on the way to one).
                shown = GameWindow.Open(rt, new WindowOptions
                {
                    Width = 1280, Height = 720, Fps = 60, Title = "Marrowdale soak",
                    ScreenshotPath = Path.Combine(output, "window.png"), ScreenshotAt = 120,
                });
                rt.Scenes.Load(SceneNames.MainMenu);
                rt.Loop.EndFrame();
            }
            else host = session.Headless().Start(SceneNames.MainMenu);

            var bot = CampaignBot.Of(rt) ?? throw new InvalidOperationException("The campaign bot is not in the game.");
            bot.AfterWin += level =>
            {
                _checks++;
                foreach (var problem in saves.Check(level))
                {
                    if (_inconsistencies.Count < 50) _inconsistencies.Add($"win {bot.LevelsWon} (level {level}): {problem}");
                    Console.WriteLine($"  inconsistent: {problem}");
                }
            };

            _clock.Start();
            var next = TimeSpan.Zero;
            while (!stop.IsCancellationRequested && _clock.Elapsed < duration && !rt.App.QuitRequested)
            {
                if (_clock.Elapsed >= next)
                {
                    Take(rt, bot, ads, host?.FramesRun ?? shown!.Frames);
                    next += every;
                }
                if (shown is not null) { if (!shown.RunFrame()) break; }
                else host!.RunFrames(1);
                ads.AfterFrame();
            }
            Take(rt, bot, ads, host?.FramesRun ?? shown!.Frames);
            shown?.Finish();
        }
        finally
        {
            shown?.Dispose();
        }
        rt.Log.LineWritten -= Count;
        var summary = Summarise(server);
        Console.WriteLine(summary);
        return 0;
    }

    private void Count(string line)
    {
        // The game's failed configuration request logs a bare "Error"; with the server up there should be none.
        bool error = line.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) || line == "Error";
        bool warning = line.StartsWith(GameLog.WarningPrefix, StringComparison.Ordinal);
        if (!error && !warning) return;
        lock (_complaints)
        {
            if (error) _errors++; else _warnings++;
            if (_complaints.Count < 50 && !_complaints.Contains(line)) _complaints.Add(line);
        }
    }

    private void Take(GameRuntime rt, CampaignBot bot, AdTurns ads, long frames)
    {
        using var self = Process.GetCurrentProcess();
        long rss = self.WorkingSet64;
        var info = GC.GetGCMemoryInfo();
        long heap = GC.GetTotalMemory(false);
        long live = GC.GetTotalMemory(forceFullCollection: true); // what the game holds on to, garbage aside
        int errors, warnings;
        lock (_complaints) (errors, warnings) = (_errors, _warnings);
        var s = new Sample(_clock.Elapsed.TotalMinutes, frames, rt.Clock.UnscaledTime, rss, heap, info.HeapSizeBytes, live,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), bot.LevelsWon, bot.Laps, bot.UpgradesBought, bot.VehiclesBought,
            bot.Restarts, bot.RevivesTaken, ads.Watched, ads.Skipped, errors, warnings, _checks, _inconsistencies.Count, rt.GamePrefs().TotalScore);
        _samples.Add(s);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{s.Minutes,6:0.0} min: {s.Frames,9} frames ({s.GameSeconds / 3600:0.0} h of game), {s.LevelsWon} wins, {s.Laps} laps, rss {Mb(s.Rss):0.0} MB, heap {Mb(s.Heap):0.0} MB (live {Mb(s.Live):0.0}), ads {s.AdsWatched} watched / {s.AdsSkipped} skipped, errors {s.Errors}, warnings {s.Warnings}, checks {s.Checks}, inconsistent {s.Inconsistent}"));
        WriteCsv();
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    private void WriteCsv()
    {
        using var w = new StreamWriter(Path.Combine(output, "samples.csv"));
        w.WriteLine("minutes,frames,gameSeconds,rssMB,heapMB,heapAfterLastGcMB,liveMB,gen0,gen1,gen2,levelsWon,laps,upgrades,vehicles,restarts,revives,adsWatched,adsSkipped,errors,warnings,checks,inconsistent,cash");
        foreach (var s in _samples)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Minutes:0.000},{s.Frames},{s.GameSeconds:0.0},{Mb(s.Rss):0.00},{Mb(s.Heap):0.00},{Mb(s.HeapAfterGc):0.00},{Mb(s.Live):0.00},{s.Gen0},{s.Gen1},{s.Gen2},{s.LevelsWon},{s.Laps},{s.Upgrades},{s.Vehicles},{s.Restarts},{s.Revives},{s.AdsWatched},{s.AdsSkipped},{s.Errors},{s.Warnings},{s.Checks},{s.Inconsistent},{s.Cash}"));
    }

    /// <summary>The figures, written to summary.json and returned as text.</summary>
    private string Summarise(ConfigServerProcess server)
    {
        var last = _samples[^1];
        // "Flat after the first minute": the live heap from the first sample at or past a minute to the end.
        var after = _samples.Where(s => s.Minutes >= 1).ToList();
        double? first = after.Count > 0 ? Mb(after[0].Live) : null, end = after.Count > 0 ? Mb(after[^1].Live) : null;
        double? max = after.Count > 0 ? after.Max(s => Mb(s.Live)) : null;
        double? slope = after.Count >= 3 ? Slope(after.Select(s => (s.Minutes / 60, Mb(s.Live))).ToList()) : null;
        double? rssSlope = after.Count >= 3 ? Slope(after.Select(s => (s.Minutes / 60, Mb(s.Rss))).ToList()) : null;
        double bound = first is { } f ? Math.Max(2, f * 0.05) : 0;
        bool? flat = first is { } a && end is { } b && max is { } m && slope is { } k
            ? b - a <= bound && m - a <= bound * 2 && k * Math.Max(1, last.Minutes / 60) <= bound
            : null;
        var summary = new
        {
            mode = window ? "window" : "headless",
            minutes = Math.Round(last.Minutes, 2),
            frames = last.Frames,
            gameHours = Math.Round(last.GameSeconds / 3600, 2),
            levelsWon = last.LevelsWon, laps = last.Laps, upgradesBought = last.Upgrades, vehiclesBought = last.Vehicles,
            restarts = last.Restarts, revivesTaken = last.Revives, adsWatched = last.AdsWatched, adsSkipped = last.AdsSkipped,
            cash = last.Cash,
            liveHeapMB = new { atFirstMinute = Round(first), atEnd = Round(end), max = Round(max), slopePerHour = Round(slope), flat, allowedGrowth = Math.Round(bound, 2) },
            rssMB = new { atStart = Math.Round(Mb(_samples[0].Rss), 2), atFirstMinute = after.Count > 0 ? Math.Round(Mb(after[0].Rss), 2) : (double?)null, atEnd = Math.Round(Mb(last.Rss), 2), max = Math.Round(_samples.Max(s => Mb(s.Rss)), 2), slopePerHour = Round(rssSlope) },
            gc = new { gen0 = last.Gen0, gen1 = last.Gen1, gen2 = last.Gen2, forcedEachSample = _samples.Count },
            errorLines = last.Errors, warningLines = last.Warnings, complaints = _complaints,
            winChecks = last.Checks, inconsistentReads = last.Inconsistent, inconsistencies = _inconsistencies,
            server = new { address = server.Address, errorLines = server.ErrorLines, warningLines = server.WarningLines, stillRunning = server.Running },
        };
        string json = JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(output, "summary.json"), json);
        return json;
    }

    private static double? Round(double? v) => v is { } x ? Math.Round(x, 3) : null;

    /// <summary>Least-squares slope of y over x.</summary>
    private static double Slope(List<(double X, double Y)> points)
    {
        double mx = points.Average(p => p.X), my = points.Average(p => p.Y);
        double num = points.Sum(p => (p.X - mx) * (p.Y - my)), den = points.Sum(p => (p.X - mx) * (p.X - mx));
        return den > 0 ? num / den : 0;
    }

    private sealed record Sample(double Minutes, long Frames, double GameSeconds, long Rss, long Heap, long HeapAfterGc, long Live,
        int Gen0, int Gen1, int Gen2, int LevelsWon, int Laps, int Upgrades, int Vehicles, int Restarts, int Revives,
        int AdsWatched, int AdsSkipped, int Errors, int Warnings, int Checks, int Inconsistent, int Cash);
}

/// <summary>Full-screen ads watched to their end and skipped in turn: the viewer flips after each ad shown.</summary>
internal sealed class AdTurns(AdDevice device)
{
    private int _seen;
    public int Watched { get; private set; }
    public int Skipped { get; private set; }

    public void AfterFrame()
    {
        int shown = device.InterstitialsShown + device.RewardedShown;
        for (; _seen < shown; _seen++)
        {
            bool skipped = device.Settings.Viewer == AdViewer.Skip;
            if (skipped) Skipped++; else Watched++;
            device.Settings.Viewer = skipped ? AdViewer.Watch : AdViewer.Skip;
        }
    }
}

/// <summary>
/// Reads the save file and the preferences back from disk after a win, as the next start would, and compares them
/// with the previous read and with what the game holds.
/// </summary>
internal sealed class SaveCheck(GameRuntime rt, string data)
{
    private bool[] _open = [];
    private int[] _stars = [];

    public List<string> Check(int won)
    {
        var problems = new List<string>();
        int count = Campaign.Of(rt).Count;
        string savePath = Path.Combine(data, LevelSaveFile.FileName), prefsPath = Path.Combine(data, Preferences.FileName);

        LevelData? save = null;
        try
        {
            save = LevelDataFormat.TryRead(File.ReadAllBytes(savePath), out string? why);
            if (save is null) problems.Add($"the save file does not read back: {why}");
        }
        catch (IOException e) { problems.Add($"the save file cannot be read: {e.Message}"); }
        if (save is not null)
        {
            bool[] open = save.getLevels() ?? [];
            int[] stars = save.getStars() ?? [];
            if (open.Length != count || stars.Length != count) problems.Add($"the save holds {open.Length} levels and {stars.Length} star counts, not {count}");
            for (int i = 0; i < Math.Min(open.Length, _open.Length); i++)
                if (_open[i] && !open[i]) problems.Add($"level {i + 1} is locked again");
            for (int i = 0; i < Math.Min(stars.Length, _stars.Length); i++)
                if (stars[i] < _stars[i]) problems.Add($"level {i + 1} went from {_stars[i]} stars to {stars[i]}");
            // The stars of a win are not checked: once every level is open, a win records nothing (the last level's included).
            if (won < open.Length && !open[won]) problems.Add($"level {won + 1} is not open on disk after level {won} was won");
            if (LevelManger.ins is { IsLive: true } strip && (!strip.Levels.AsSpan().SequenceEqual(open) || !strip.Stars.AsSpan().SequenceEqual(stars)))
                problems.Add("the save on disk differs from the strip's progress");
            _open = open;
            _stars = stars;
        }

        try
        {
            byte[] bytes = File.ReadAllBytes(prefsPath);
            using var doc = JsonDocument.Parse(bytes);
            int cash = doc.RootElement.GetProperty("entries").TryGetProperty(PrefKeys.TotalScore, out var entry) ? entry.GetProperty("int").GetInt32() : 0;
            if (cash < 0) problems.Add($"the cash on disk is {cash}");
            // Written at the end of every frame that changed something: unless this frame changed something, the file is the game's store.
            if (!rt.Preferences.IsDirty && !bytes.AsSpan().SequenceEqual(rt.Preferences.Serialize()))
                problems.Add("the preferences on disk differ from the game's");
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problems.Add($"the preferences do not read back: {e.Message}");
        }
        return problems;
    }
}

/// <summary>The configuration server as a process of its own, on a free loopback port (port 0: the system picks it).</summary>
internal sealed class ConfigServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StreamWriter _log;
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _errors, _warnings;
    private bool _closed;

    private ConfigServerProcess(Process process, StreamWriter log)
    {
        _process = process;
        _log = log;
    }

    public string Address { get; private set; } = "";
    public int ErrorLines => _errors;
    public int WarningLines => _warnings;
    public bool Running => !_process.HasExited;

    /// <summary>Starts <paramref name="dll"/>, or the repository's build of the server when null.</summary>
    public static ConfigServerProcess Start(string? dll, string logPath)
    {
        dll = dll is null ? FindServer() : File.Exists(dll) ? Path.GetFullPath(dll) : throw new InvalidOperationException($"there is no server at {dll}.");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[dll, "--urls", "http://127.0.0.1:0"]) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        var server = new ConfigServerProcess(process, new StreamWriter(logPath) { AutoFlush = true });
        process.OutputDataReceived += (_, e) => server.Line(e.Data);
        process.ErrorDataReceived += (_, e) => server.Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!server._address.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            server.Dispose();
            throw new InvalidOperationException($"it named no address within a minute (see {logPath}).");
        }
        server.Address = server._address.Task.Result;
        return server;
    }

    private void Line(string? line)
    {
        if (line is null) return;
        lock (_log) if (!_closed) _log.WriteLine(line);
        if (line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal)) Interlocked.Increment(ref _errors);
        else if (line.StartsWith("warn:", StringComparison.Ordinal) || line.StartsWith("WARNING:", StringComparison.Ordinal)) Interlocked.Increment(ref _warnings);
        if (line.StartsWith("Serving ", StringComparison.Ordinal) && System.Text.RegularExpressions.Regex.Match(line, @"http://127\.0\.0\.1:\d+") is { Success: true } m)
            _address.TrySetResult(m.Value);
    }

    /// <summary>The server's build beside this one's (same configuration first), under the repository's tools/ConfigServer.</summary>
    private static string FindServer()
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release"; // bin/<configuration>/net10.0/
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Marrowdale.sln"))) continue;
            foreach (string c in new[] { configuration, "Release", "Debug" }.Distinct())
            {
                string dll = Path.Combine(dir.FullName, "tools", "ConfigServer", "bin", c, "net10.0", "Marrowdale.ConfigServer.dll");
                if (File.Exists(dll)) return dll;
            }
            break;
        }
        throw new InvalidOperationException("tools/ConfigServer is not built; build it (dotnet build -c Release tools/ConfigServer) or run the soak with dotnet run, which builds it.");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        lock (_log)
        {
            _closed = true;
            _log.Dispose();
        }
    }
}
