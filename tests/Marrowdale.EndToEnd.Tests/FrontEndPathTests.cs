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
        var display = privateDisplay.Get();
        if (!Xdotool.Installed())
        {
            Assert.False(VirtualDisplay.Required, "xdotool is not installed (Debian package xdotool).");
            return;
        }
        var play = Centre(SceneNames.MainMenu, "Buttons/Play");
        var garagePlay = Centre(SceneNames.Garage, "Play");
        var strip = Centre(SceneNames.LevelSelection, "LevelStrip");
        var exit = Centre(SceneNames.MainMenu, "Store/Exit");
        var back = Centre(SceneNames.LevelSelection, "Back");

        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        string? keep = Environment.GetEnvironmentVariable("MARROWDALE_KEEP_SHOTS");
        using var game = GameProcess.Start(
            // No configuration server for this path (a refused address), whatever runs on this machine's default port:
            // the promotion pop-up would otherwise stand over the menu's Exit button.
            ["--autopilot", "--frames", "1000000", "--fps", "30", "--data-dir", data, "--report", report, "--config-url", "http://127.0.0.1:1/none.xml"],
            display.Environment());
        Xdotool.Run(display.Display, "search", "--sync", "--onlyvisible", "--name", "^Marrowdale$");

        var shots = new List<(string Screen, string File)>();
        void Shot(string screen)
        {
            int before = Screenshots(data).Length;
            for (int i = 0; i < 40 && Screenshots(data).Length == before; i++)
            {
                Focus(display.Display);
                Xdotool.Run(display.Display, "key", "F12");
                Thread.Sleep(400);
            }
            var files = Screenshots(data);
            Assert.True(files.Length > before, $"F12 wrote no screenshot of the {screen}.\n{game.Output}");
            shots.Add((screen, files[^1]));
        }
        void Click(Vector2 at)
        {
            var p = Px(at);
            Xdotool.Run(display.Display, "mousemove", "--sync", p.X, p.Y, "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.4");
        }
        void Reach(string scene, int times = 1)
        {
            Assert.True(WaitForCount(game, $"Scene '{scene}' loaded.", times, TimeSpan.FromSeconds(240)), $"never reached {scene}:\n{game.Output}");
            Thread.Sleep(800); // a few frames drawn
        }

        Reach(SceneNames.MainMenu);
        Shot("main menu");
        Click(play);
        Reach(SceneNames.Garage);
        Shot("garage");
        Click(garagePlay);
        Reach(SceneNames.LevelSelection);
        Shot("level strip");
        Click(strip); // level 1, the current level, rests in the middle of the strip
        Reach(SceneNames.Loading);
        Thread.Sleep(1500);
        Shot("loading screen");
        Reach(SceneNames.Driving);
        Thread.Sleep(9000);
        Shot("level 1");
        Reach(SceneNames.LevelSelection, 2);
        Shot("strip after the win");
        Click(back);
        Reach(SceneNames.MainMenu, 2);
        Shot("main menu after the win");
        Click(exit);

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
        // Every screen was left by a click on its own button, and nothing went wrong on the way.
        Assert.DoesNotContain("error:", result.Output);
    }

    private static string[] Screenshots(string data) =>
        Directory.Exists(data) ? Directory.GetFiles(data, "screenshot-*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];

    private static bool WaitForCount(GameProcess.Running game, string text, int times, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (Count(game.Output, text) >= times) return true;
            if (game.HasExited) return Count(game.Output, text) >= times;
            Thread.Sleep(100);
        }
        return false;
    }

    private static int Count(string haystack, string needle)
    {
        int n = 0;
        for (int at = haystack.IndexOf(needle, StringComparison.Ordinal); at >= 0; at = haystack.IndexOf(needle, at + needle.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Where a UI object's middle is on the 1920x1080 canvas, from the scene built headless.</summary>
    private static Vector2 Centre(string scene, string path)
    {
        using var game = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false });
        var runtime = game.Runtime;
        new HeadlessHost(runtime).Start(scene).RunFrames(2);
        var parts = path.Split('/', 2);
        var obj = runtime.FindObject(parts[0]);
        if (parts.Length > 1) obj = obj?.Find(parts[1]);
        return (obj ?? throw new InvalidOperationException($"No {path} in {scene}.")).GetComponent<RectLayout>()!.Rect.Center;
    }

    private static (string X, string Y) Px(Vector2 canvas) // the 1280x720 window shows the canvas at 2/3
    {
        var p = canvas * (720f / 1080f);
        return (((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
    }

    private static void Focus(string display)
    {
        for (int i = 0; i < 20; i++)
        {
            if (Xdotool.TryRun(display, "search", "--onlyvisible", "--name", "^Marrowdale$", "windowfocus", "--sync").Ok) return;
            Thread.Sleep(200);
        }
    }
}
