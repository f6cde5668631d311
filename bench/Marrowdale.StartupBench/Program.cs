using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.StartupBench;

/// <summary>
/// Time to the first drawn frame: a bare Raylib-cs window against the game's main menu, each started as a new
/// process, in alternation, from the moment the process is started to the line each prints once its first frame
/// is on the screen. Measure the release build (bench/startup.sh builds both and runs this under Xvfb):
///   Marrowdale.StartupBench --game DIR/marrowdale [--against DIR/marrowdale] [--runs N (10)] [--width W --height H (1280x720)]
/// --against is an earlier build of the game, started in the same alternation, to compare two builds on a machine
/// whose load changes from minute to minute.
/// --bare is the bare window itself (what the bench starts as its other side).
/// </summary>
public static class Program
{
    private const string BareMarker = "bare: first frame drawn";
    private const string GameMarker = "First frame drawn";

    public static int Main(string[] args)
    {
        int width = Arg(args, "--width", 1280), height = Arg(args, "--height", 720);
        if (args.Contains("--bare")) return Bare(width, height);
        string? game = ArgText(args, "--game");
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("StartupBench: --game PATH names the game's executable or launcher (of an unpacked release archive).");
            return 2;
        }
        string? against = ArgText(args, "--against");
        if (against is not null && !File.Exists(against))
        {
            Console.Error.WriteLine($"StartupBench: --against {against}: there is no such file.");
            return 2;
        }
        int runs = Arg(args, "--runs", 10);
        string self = Environment.ProcessPath!;
        string data = Directory.CreateTempSubdirectory("marrowdale-startup-").FullName;
        string earlierData = Directory.CreateTempSubdirectory("marrowdale-startup-").FullName;
        try
        {
            var size = new[] { "--width", Str(width), "--height", Str(height) };
            // --verbose: the first-frame line is an ordinary log line, which the terminal shows only then.
            string[] menuArgs = ["--data-dir", data, "--frames", "3", "--verbose", .. size];
            string[] earlierArgs = ["--data-dir", earlierData, "--frames", "3", "--verbose", .. size];
            // One of each first, not counted: the system's caches (libraries, fonts, shaders) warm for both alike,
            // and the game's data folder holds what a player's has after the first run.
            Time(self, ["--bare", .. size], BareMarker);
            Time(game, menuArgs, GameMarker);
            if (against is not null) Time(against, earlierArgs, GameMarker);
            var bare = new List<double>();
            var menu = new List<double>();
            var earlier = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(Time(self, ["--bare", .. size], BareMarker));
                menu.Add(Time(game, menuArgs, GameMarker));
                if (against is not null) earlier.Add(Time(against, earlierArgs, GameMarker));
                Console.WriteLine($"run {i + 1,2}: bare {bare[^1],7:F0} ms, main menu {menu[^1],7:F0} ms" + (against is null ? "" : $", earlier build {earlier[^1],7:F0} ms"));
            }
            var ratios = bare.Zip(menu, (b, m) => m / b).ToList();
            Console.WriteLine();
            Console.WriteLine($"runs                   {runs} of each, alternating, {width}x{height}, {Environment.ProcessorCount} cores");
            Console.WriteLine($"bare window            median {Median(bare):F0} ms, spread {bare.Min():F0} to {bare.Max():F0} ms");
            Console.WriteLine($"main menu              median {Median(menu):F0} ms, spread {menu.Min():F0} to {menu.Max():F0} ms");
            Console.WriteLine($"main menu / bare       {Median(menu) / Median(bare):F2} (medians); per pair median {Median(ratios):F2}, spread {ratios.Min():F2} to {ratios.Max():F2} (goal: at most 1.3)");
            if (against is not null)
            {
                var gains = earlier.Zip(menu, (e, m) => m / e).ToList();
                Console.WriteLine($"earlier build          median {Median(earlier):F0} ms, spread {earlier.Min():F0} to {earlier.Max():F0} ms; / bare {Median(earlier) / Median(bare):F2}");
                Console.WriteLine($"main menu / earlier    {Median(menu) / Median(earlier):F2} (medians); per round median {Median(gains):F2}, spread {gains.Min():F2} to {gains.Max():F2}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(earlierData, recursive: true);
        }
    }

    /// <summary>Milliseconds from starting <paramref name="program"/> to its line holding <paramref name="marker"/>; the process is then left to end.</summary>
    private static double Time(string program, string[] args, string marker)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!seen.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{program} drew no first frame within a minute.");
        }
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        return seen.Task.Result;
    }

    /// <summary>The bare window: opened as the game opens its own, one cleared frame, then closed.</summary>
    private static int Bare(int width, int height)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, "bare");
        RL.SetTargetFPS(60);
        RL.BeginDrawing();
        RL.ClearBackground(Color.SkyBlue);
        RL.EndDrawing();
        Console.WriteLine(BareMarker);
        RL.CloseWindow();
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static int Arg(string[] args, string name, int fallback) =>
        ArgText(args, name) is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
