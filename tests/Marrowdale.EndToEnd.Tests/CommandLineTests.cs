/*
 * Runs the game as a separate process with different options and checks what a user or script
 * would see: exit code, terminal text, report and log file. Accepted runs must end with 0 and are
 * then judged by their JSON report; refused ones must end with 2 and a message that names the
 * option. The word "loaded" in the log marks a game that really started, so its absence proves an
 * early refusal. Each test keeps its files in its own temporary folder, which Dispose removes.
 */
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>The executable's command line, run as a user would run it (headless, no display needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The result is taken apart by the tests as exit code, standard output and error text, in that
    /// order.
    /// </summary>
    private static GameProcess.Result RunGame(params string[] args) => GameProcess.Run(args);

    [Fact]
    public void A_headless_run_writes_the_report()
    {
        string report = Path.Combine(_dir, "r.json");
        var (exit, _, err) = RunGame("--headless", "--seconds", "3", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, err);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("scene").GetString()));
        // Three seconds of game time at 60 frames a second make 180 frames; a different default
        // step would change this number but not the seconds checked next.
        Assert.Equal(180, root.GetProperty("frames").GetInt64());
        Assert.Equal(3.0, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(JsonValueKind.Object, root.GetProperty("preferences").ValueKind);
        Assert.Contains(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("loaded"));
        // The data folder did not exist before the run, so the game has to create it as well as
        // the log.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "marrowdale.log")));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "1e3")]
    [InlineData("--fps", "-1")]
    [InlineData("--seconds", "1,5")]   // not fifteen: a comma is no thousands separator here
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "0")]
    [InlineData("--vehicle", "9")]
    [InlineData("--vehicle", "-1")]
    [InlineData("--seed", "-1")]
    [InlineData("--step", "0")]
    [InlineData("--step", "0.5")]      // more than a frame may ever advance
    [InlineData("--seed", "seven")]
    [InlineData("--scene", "Atlantis")]
    [InlineData("--click-at", "640,360")]
    [InlineData("--data-dir", "/proc/marrowdale")]
    [InlineData("--data-dir", "/etc/hostname")]
    [InlineData("--report", "/no-such-folder/r.json")]
    [InlineData("--report", "/proc")]
    [InlineData("--screenshot", "/no-such-folder/s.png")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--msaa", "4")]
    [InlineData("--ad-fill", "google=1")]
    [InlineData("--ad-fill", "admob=1.5")]
    public void A_bad_value_is_named_in_plain_words_before_the_run_with_exit_code_2(params string[] args)
    {
        // The bad option comes after valid ones, so in the --frames rows the option is given twice
        // and the second, bad value must still be refused.
        var (exit, output, err) = RunGame(["--headless", "--frames", "1", .. args]);
        Assert.Equal(2, exit);
        // The first element is the option itself in each row, so the message has to name the
        // option whatever its value was.
        Assert.Contains(args[0], err);
        // The way back to the options names the way this game was started (the dotnet host and the game's dll here).
        Assert.Contains($"Run 'dotnet {GameProcess.GameDll()} --help'", err.Replace(Path.GetRelativePath(Environment.CurrentDirectory, GameProcess.GameDll()), GameProcess.GameDll()));
        Assert.DoesNotContain("   at ", err + output); // no stack trace
        Assert.DoesNotContain("System.", err);        // no type names
        Assert.DoesNotContain("loaded", output);      // refused before the game started
        // A report or screenshot path in a missing folder must be refused without creating that
        // folder.
        Assert.False(Directory.Exists("/no-such-folder"));
    }

    [Fact]
    public void With_neither_HOME_nor_XDG_DATA_HOME_the_game_refuses_instead_of_writing_under_the_current_folder()
    {
        // No --data-dir is passed, so the game has to look for a data folder by itself and finds
        // no variable to build one from.
        var run = GameProcess.Run(["--headless", "--frames", "1"], new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null });
        Assert.Equal(2, run.ExitCode);
        // The message must point to the option that gets the user out of this.
        Assert.Contains("--data-dir", run.Error);
        Assert.DoesNotContain("loaded", run.Output);
    }

    [Theory]
    [InlineData("watch", false)]
    [InlineData("skip", true)]
    [InlineData("off", false)]
    public void A_headless_run_reports_the_ad_layer_with_ads_on_or_off_and_test_ads_as_told(string ads, bool testAds)
    {
        string report = Path.Combine(_dir, "r.json");
        // The lab scene is started directly, and two seconds of game time have to be enough for
        // the first ad loads to succeed or fail.
        var args = new List<string> { "--headless", "--scene", "AdsLab", "--seconds", "2", "--report", report, "--data-dir", Path.Combine(_dir, "data"), "--ads", ads };
        if (testAds) args.Add("--test-ads");
        var (exit, _, err) = RunGame([.. args]);
        Assert.True(exit == 0, err);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var section = doc.RootElement.GetProperty("ads");
        // The counts are the same in all three modes: turning ads off makes loads fail but does
        // not remove slots or shorten the start sequence.
        Assert.Equal(5, section.GetProperty("slots").GetArrayLength());
        Assert.Equal(6, section.GetProperty("started").GetArrayLength());
        Assert.Equal(testAds, section.GetProperty("testAds").GetBoolean());
        // With ads off no load fills, so the AdMob video the start asked for has failed.
        Assert.Equal(ads == "off" ? "Failed" : "Loaded", section.GetProperty("admobRewardLoaded").GetString());
    }

    /// <summary>
    /// The value reads level:vehicle, with levels counted from 1 and vehicles from 0. So 0 and 11
    /// miss the levels, 3:3 and 3:-1 miss the vehicles (3:2 is the last one), and the remaining
    /// rows are malformed: a word, a part too many, an empty vehicle.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("3:3")]
    [InlineData("3:-1")]
    [InlineData("three")]
    [InlineData("3:1:2")]
    [InlineData("3:")]
    public void A_play_outside_the_levels_and_vehicles_is_refused_with_exit_code_2(string play)
    {
        var (exit, output, err) = RunGame("--headless", "--frames", "1", "--play", play, "--data-dir", _dir);
        Assert.Equal(2, exit);
        Assert.Contains("--play", err);
        Assert.DoesNotContain("   at ", err + output);
    }

    [Fact]
    public void Play_writes_what_the_garage_and_the_strip_would_and_reports_the_run()
    {
        string report = Path.Combine(_dir, "r.json");
        // Level 1 with vehicle 1, the second one, as vehicles count from 0.
        var (exit, _, err) = RunGame("--headless", "--seconds", "2", "--play", "1:1", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        Assert.Equal("MainScene_Skelbrook", root.GetProperty("scene").GetString());
        var prefs = root.GetProperty("preferences");
        // Tuples compare all six values at once, so a failure prints the whole set. The keys are
        // not numbered alike: speed and power are read under Player1 and fuel under Player2, all
        // for PlayerIndex 1.
        Assert.Equal((1, 1, 1, 80.0, 300.0, 70.0), (prefs.GetProperty("CurrentLevel").GetInt32(), prefs.GetProperty("Complete").GetInt32(), prefs.GetProperty("PlayerIndex").GetInt32(),
            prefs.GetProperty("Player1Speed").GetDouble(), prefs.GetProperty("Player1Power").GetDouble(), prefs.GetProperty("Player2Fuel").GetDouble()));
        Assert.Equal(1, prefs.GetProperty("Pickup").GetInt32());
        var run = root.GetProperty("run");
        // After two seconds the run is still in its starting phase, so a longer --seconds could
        // change the expected phase.
        Assert.Equal((1, 1, "starting", false, false), (run.GetProperty("level").GetInt32(), run.GetProperty("vehicle").GetInt32(), run.GetProperty("phase").GetString(),
            run.GetProperty("completed").GetBoolean(), run.GetProperty("failed").GetBoolean()));
        // Only the presence of these fields is checked, not their values.
        foreach (var field in new[] { "levelScore", "totalScore", "timeLeft", "fuel", "fuelCapacity", "checkpoint", "revives" })
            Assert.True(run.TryGetProperty(field, out _), field);
    }

    [Fact]
    public void Play_with_the_bot_completes_level_3_and_opens_level_4()
    {
        string report = Path.Combine(_dir, "r.json");
        // The 200 seconds are a budget: the bot must finish the level and be back on the level
        // selection within them.
        var (exit, _, err) = RunGame("--headless", "--play", "3:2", "--autopilot", "--seconds", "200", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        var run = root.GetProperty("run");
        Assert.True(run.GetProperty("completed").GetBoolean());
        Assert.False(run.GetProperty("failed").GetBoolean());
        Assert.Equal("LevelSelection", root.GetProperty("scene").GetString());
        var progress = root.GetProperty("progress");
        // Both arrays count from 0: levels[3] is level 4, now open, and stars[2] holds the stars
        // of level 3.
        Assert.True(progress.GetProperty("levels")[3].GetBoolean());
        Assert.Equal(3, progress.GetProperty("stars")[2].GetInt32());
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var (exit, _, err) = RunGame("--headless", "--frames", "1", "--scene", "Atlantis", "--data-dir", _dir);
        Assert.Equal(2, exit);
        Assert.Contains("Atlantis", err);
        Assert.Contains("Scenes:", err);
    }

    [Fact]
    public void Help_explains_every_option()
    {
        var (exit, output, _) = RunGame("--help");
        Assert.Equal(0, exit);
        // This list is kept by hand, so a new option is only covered once it is added here; the
        // scenes below come from the game's own table and follow it by themselves.
        foreach (var option in new[] { "--headless", "--frames", "--seconds", "--scene", "--data-dir", "--report", "--width", "--height", "--fullscreen", "--vsync", "--fps", "--screenshot", "--screenshot-at", "--autopilot", "--drive", "--vehicle", "--click-at", "--ads", "--test-ads", "--ad-fill", "--analytics-unavailable", "--config-url", "--play", "--seed", "--step", "--trace-window" })
            Assert.Contains(option, output);
        foreach (var scene in Marrowdale.Game.Scenes.GameScenes.All)
            Assert.Contains(scene.Name, output);
    }

    [Fact]
    public void The_terminal_shows_errors_warnings_once_and_the_games_own_lines_the_log_file_every_line_and_verbose_echoes_all()
    {
        string data = Path.Combine(_dir, "data");
        // Both runs use the same level, bot and length, and differ only in the verbose switch.
        var quiet = GameProcess.Run(["--headless", "--play", "2:0", "--autopilot", "--seconds", "40", "--data-dir", data], verbose: false);
        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        var shown = quiet.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Read before the second run, which writes to the same data folder.
        var logged = File.ReadAllLines(Path.Combine(data, "marrowdale.log"));
        Assert.True(shown.Length <= 12, $"{shown.Length} lines on the terminal:\n{quiet.Output}");
        // The log must be more than three times as long as the terminal output: 12 lines shown
        // need at least 37 logged.
        Assert.True(logged.Length > 3 * shown.Length, $"the log has {logged.Length} lines");
        // The log is searched as a list of lines, so a terminal line must match a whole log line,
        // not just part of one.
        Assert.All(shown, line => Assert.Contains(line, logged)); // nothing on the terminal that the log lacks
        Assert.Equal(shown.Length, shown.Distinct().Count());      // each warning once
        Assert.Contains(shown, l => l.StartsWith("Marrowdale ", StringComparison.Ordinal));
        Assert.Contains(shown, l => l.StartsWith("The run ends after", StringComparison.Ordinal));
        // The pattern compares whole lines, so a longer line that merely contains "In" or "3" is
        // allowed.
        Assert.DoesNotContain(shown, l => l is "False" or "True" or "3" or "In" or "destroyed");

        var loud = GameProcess.Run(["--headless", "--play", "2:0", "--autopilot", "--seconds", "40", "--data-dir", data], verbose: true);
        Assert.True(loud.ExitCode == 0, loud.ToString());
        // Equal line for line and in order. This also requires each run to start the log afresh,
        // since lines kept from the quiet run would make the file longer than the output.
        Assert.Equal(File.ReadAllLines(Path.Combine(data, "marrowdale.log")), loud.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
