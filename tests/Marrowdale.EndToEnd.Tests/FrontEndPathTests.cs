using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The game as a player meets it: started with no option it opens the main menu, and real mouse clicks (xdotool) on
/// the real buttons lead through the garage and the strip to level 1, which the bot (--autopilot) wins, and back to
/// the strip with level 2 open and the cash raised. F12 writes a screenshot of every screen on the way; set
/// MARROWDALE_KEEP_SHOTS to a folder to keep them for looking.
/// </summary>
[Trait("Input", "xdotool")]
public sealed class FrontEndPathTests(PrivateDisplay privateDisplay) : IClassFixture<PrivateDisplay>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-path-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void With_no_option_the_game_starts_in_the_main_menu()
    {
        string report = Path.Combine(_dir, "r.json");
        var result = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(_dir, "data"), "--report", report]);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(SceneNames.MainMenu, json.RootElement.GetProperty("scene").GetString());
    }

    [WindowFact]
    public void Menu_garage_strip_loading_level_1_won_by_the_bot_and_back_to_the_strip_by_clicks_on_the_real_buttons()
    {
        if (privateDisplay.ForXdotool() is not { } display) return;
        var play = Centre(SceneNames.MainMenu, "Buttons/Play");
        var garagePlay = Centre(SceneNames.Garage, "Play");
        var strip = Centre(SceneNames.LevelSelection, "LevelStrip");
        var exit = Centre(SceneNames.MainMenu, "Store/Exit");
        var back = Centre(SceneNames.LevelSelection, "Back");

        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        string? keep = Environment.GetEnvironmentVariable("MARROWDALE_KEEP_SHOTS");
        using var game = GameProcess.Start(
            // No configuration server for this path (a refused address), whatever runs on this machine's default port:
            // the promotion pop-up would otherwise stand over the menu's Exit button. The game says when each screen
            // is up and when it saw the mouse button, and the test waits for that, never for a time.
            ["--autopilot", "--frames", "1000000", "--step", "0.04", "--fps", "60", "--msaa", "off", "--trace-window",
             "--data-dir", data, "--report", report, "--config-url", "http://127.0.0.1:1/none.xml"],
            display.Environment());
        var window = new PlayerWindow(display, game);

        var shots = new List<(string Screen, string File)>();
        void Shot(string screen) => shots.Add((screen, window.Screenshot()));
        void Reach(string scene, int times = 1) =>
            Assert.True(game.WaitForOutput($"Scene '{scene}' on screen", times, TimeSpan.FromSeconds(240)), $"never reached {scene}:\n{game.Output}");

        Reach(SceneNames.MainMenu);
        Shot("main menu");
        window.Click(play);
        Reach(SceneNames.Garage);
        Shot("garage");
        window.Click(garagePlay);
        Reach(SceneNames.LevelSelection);
        Shot("level strip");
        window.Click(strip); // level 1, the current level, rests in the middle of the strip
        Reach(SceneNames.Loading);
        Shot("loading screen");
        Reach(SceneNames.Driving);
        Shot("level 1");
        Reach(SceneNames.LevelSelection, 2);
        Shot("strip after the win");
        window.Click(back);
        Reach(SceneNames.MainMenu, 2);
        Shot("main menu after the win");
        window.Click(exit);

        var result = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            for (int i = 0; i < shots.Count; i++) File.Copy(shots[i].File, Path.Combine(keep, $"{i + 1:00}-{shots[i].Screen.Replace(' ', '-')}.png"), overwrite: true);
        }
        foreach (var (screen, file) in shots)
        {
            var png = Png.Read(file);
            Assert.True((png.Width, png.Height) == (1280, 720), $"{screen}: {png.Width}x{png.Height}");
        }

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        var run = root.GetProperty("run");
        Assert.True(run.GetProperty("completed").GetBoolean(), run.ToString());
        Assert.True(root.GetProperty("progress").GetProperty("levels")[1].GetBoolean(), "level 2 is not open");
        Assert.True(run.GetProperty("totalScore").GetInt32() >= 1000, run.ToString());
        // Every screen was left by a click on its own button; an error line on the way would have failed the run's check.
    }

    /// <summary>Where a UI object's middle is on the 1920x1080 canvas, from the scene built headless.</summary>
    private static Vector2 Centre(string scene, string path) => SceneLayout.Centre(scene, path, frames: 2);
}
