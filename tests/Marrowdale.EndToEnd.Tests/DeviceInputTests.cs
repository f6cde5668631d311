using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Scenes;
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Real key presses and mouse moves sent to the game's window with xdotool (Debian package xdotool). The game reads
/// the mouse once a frame, so each press and release waits until the game says it saw it (--trace-window). Filter
/// them out with --filter "Input!=xdotool" where that cannot be had.
/// </summary>
[Trait("Input", "xdotool")]
public sealed class DeviceInputTests(PrivateDisplay privateDisplay) : IClassFixture<PrivateDisplay>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void F12_writes_a_screenshot_into_the_data_folder_and_Escape_presses_the_back_button()
    {
        if (privateDisplay.ForXdotool() is not { } display) return;
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json"), here = Path.Combine(_dir, "started-here");
        Directory.CreateDirectory(here);
        // The frame limit only guards against a game that never hears Escape.
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "30", "--trace-window", "--data-dir", data, "--report", report],
            display.Environment(), workingDirectory: here);
        var window = new PlayerWindow(display, game);
        Assert.True(game.WaitForOutput("Scene 'Showcase' on screen"), game.Output);

        string shot = window.Screenshot();
        Assert.Equal(data, Path.GetDirectoryName(shot));
        // One picture per press, in the data folder: raylib's own capture writes nothing beside it.
        Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));
        Assert.Empty(Directory.GetFiles(here));
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        window.Key("Escape");  // a tap quicker than a frame must not be lost
        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("frames").GetInt64() < 100000, "the game ran to its frame limit: Escape did not close it");
        Assert.Equal(1, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
    }

    private static UiRect LayoutOf(string name) => SceneLayout.Rect("Showcase", name);

    [WindowFact]
    public void The_mouse_clicks_the_button_under_it_and_drags_the_strip_without_clicking_a_card()
    {
        if (privateDisplay.ForXdotool() is not { } display) return;
        var button = LayoutOf("PressButton").Center;
        var strip = LayoutOf("Strip");
        string report = Path.Combine(_dir, "report.json");
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "30", "--trace-window", "--data-dir", Path.Combine(_dir, "data"), "--report", report],
            display.Environment());
        var window = new PlayerWindow(display, game);
        // From its first frame on screen the game reads the mouse.
        Assert.True(game.WaitForOutput("Scene 'Showcase' on screen"), game.Output);

        window.Click(button);
        window.Drag(strip.Center + new Vector2(200, 0), strip.Center - new Vector2(200, 0));
        Assert.False(game.HasExited, game.Output);
        window.Key("Escape");

        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var showcase = json.RootElement.GetProperty("showcase");
        Assert.True(showcase.GetProperty("clicks").GetInt32() == 1, $"button at {button}; report: {json.RootElement}");
        Assert.True(showcase.GetProperty("stripPosition").GetDouble() > 0.1, "the drag did not move the strip");
        // The press button and the close button; no card (cards are not buttons, but the drag must click nothing).
        Assert.Equal(2, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
    }

    [WindowFact]
    public void A_click_quicker_than_a_frame_clicks_the_button_all_the_same()
    {
        if (privateDisplay.ForXdotool() is not { } display) return;
        var button = LayoutOf("PressButton").Center;
        string report = Path.Combine(_dir, "report.json");
        // 10 frames a second: xdotool's click, down and up at once, lands between two reads of the mouse.
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "10", "--trace-window", "--data-dir", Path.Combine(_dir, "data"), "--report", report],
            display.Environment());
        var window = new PlayerWindow(display, game);
        Assert.True(game.WaitForOutput("Scene 'Showcase' on screen"), game.Output);
        for (int i = 0; i < 3; i++) window.QuickClick(button);
        window.Key("Escape");

        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(3, json.RootElement.GetProperty("showcase").GetProperty("clicks").GetInt32());
    }
}
