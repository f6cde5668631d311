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
/// the mouse once a frame, so presses are held and released for half a second: enough for a frame even on a slow
/// software-rendered display. Filter them out with --filter "Input!=xdotool" where that cannot be had.
/// </summary>
[Trait("Input", "xdotool")]
public sealed class DeviceInputTests(PrivateDisplay privateDisplay) : IClassFixture<PrivateDisplay>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The private display, or null (a failure where a display is required) when xdotool is missing.</summary>
    private VirtualDisplay? DisplayWithXdotool()
    {
        var display = privateDisplay.Get();
        if (Xdotool.Installed()) return display;
        Assert.False(VirtualDisplay.Required, "xdotool is not installed (Debian package xdotool).");
        return null;
    }



    [WindowFact]
    public void F12_WritesAScreenshotIntoTheDataFolder_AndEscapePressesTheBackButton()
    {
        if (DisplayWithXdotool() is not { } display) return;
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json"), here = Path.Combine(_dir, "started-here");
        Directory.CreateDirectory(here);
        // The frame limit only guards against a game that never hears Escape.
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "30", "--data-dir", data, "--report", report],
            display.Environment(), workingDirectory: here);

        // The window may be up before the game reads keys: press again until the picture is there.
        Xdotool.Run(display.Display, "search", "--sync", "--onlyvisible", "--name", "^Marrowdale$");
        string? shot = null;
        for (int i = 0; i < 60 && shot is null && !game.HasExited; i++)
        {
            if (!Xdotool.TryRun(display.Display, "search", "--onlyvisible", "--name", "^Marrowdale$", "windowfocus", "--sync").Ok) { Thread.Sleep(200); continue; }
            Xdotool.Run(display.Display, "key", "F12");
            Thread.Sleep(500);
            shot = Directory.Exists(data) ? Directory.GetFiles(data, "screenshot-*.png").FirstOrDefault() : null;
        }
        Assert.True(shot is not null, $"F12 wrote no screenshot.\n{game.Output}");
        // One picture per press, in the data folder: raylib's own capture writes nothing beside it.
        Assert.Empty(Directory.GetFiles(here));
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        Xdotool.Run(display.Display, "search", "--onlyvisible", "--name", "^Marrowdale$", "windowfocus", "--sync");
        Xdotool.Run(display.Display, "key", "Escape");  // a tap quicker than a frame must not be lost
        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("frames").GetInt64() < 100000, "the game ran to its frame limit: Escape did not close it");
        Assert.Equal(1, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
    }

    private static UiRect LayoutOf(string name)
    {
        using var game = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false });
        var runtime = game.Runtime;
        new HeadlessHost(runtime).Start("Showcase").RunFrames(1);
        new LogErrors().Check(runtime.Log);
        return runtime.FindObject(name)!.GetComponent<RectLayout>()!.Rect;
    }

    private static string Px(Vector2 canvas) // the 1280x720 window shows the canvas at 2/3
    {
        var p = canvas * (720f / 1080f);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
    }

    [WindowFact]
    public void TheMouse_ClicksTheButtonUnderIt_AndDragsTheStripWithoutClickingACard()
    {
        if (DisplayWithXdotool() is not { } display) return;
        var button = LayoutOf("PressButton").Center;
        var strip = LayoutOf("Strip");
        string report = Path.Combine(_dir, "report.json");
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "30", "--data-dir", Path.Combine(_dir, "data"), "--report", report],
            display.Environment());
        Xdotool.Run(display.Display, "search", "--sync", "--onlyvisible", "--name", "^Marrowdale$");
        // The scene comes in with the first frame: from then on the game reads the mouse.
        Assert.True(game.WaitForOutput("Scene 'Showcase' loaded."), game.Output);
        Thread.Sleep(300);

        // Held for a few frames and let go for a few, as a hand would: the game reads the mouse once a frame, so a
        // release and the next press within one frame would look like no change at all.
        var b = Px(button).Split(' ');
        Xdotool.Run(display.Display, "mousemove", "--sync", b[0], b[1], "mousedown", "1", "sleep", "0.5", "mouseup", "1", "sleep", "0.5");
        var from = Px(strip.Center + new Vector2(200, 0)).Split(' ');
        var to = Px(strip.Center - new Vector2(200, 0)).Split(' ');
        Xdotool.Run(display.Display, "mousemove", "--sync", from[0], from[1], "mousedown", "1", "sleep", "0.5",
            "mousemove", "--sync", to[0], to[1], "sleep", "0.5", "mouseup", "1", "sleep", "0.5");
        Assert.False(game.HasExited, game.Output);
        Xdotool.Run(display.Display, "search", "--onlyvisible", "--name", "^Marrowdale$", "windowfocus", "--sync");
        Xdotool.Run(display.Display, "keydown", "Escape", "sleep", "0.2", "keyup", "Escape");

        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var showcase = json.RootElement.GetProperty("showcase");
        Assert.True(showcase.GetProperty("clicks").GetInt32() == 1, $"button at {Px(button)}; report: {json.RootElement}");
        Assert.True(showcase.GetProperty("stripPosition").GetDouble() > 0.1, "the drag did not move the strip");
        // The press button and the close button; no card (cards are not buttons, but the drag must click nothing).
        Assert.Equal(2, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
    }

    [WindowFact]
    public void AClickQuickerThanAFrame_ClicksTheButtonAllTheSame()
    {
        if (DisplayWithXdotool() is not { } display) return;
        var b = Px(LayoutOf("PressButton").Center).Split(' ');
        string report = Path.Combine(_dir, "report.json");
        // 10 frames a second: xdotool's click, down and up at once, lands between two reads of the mouse.
        using var game = GameProcess.Start(
            ["--scene", "Showcase", "--frames", "100000", "--fps", "10", "--data-dir", Path.Combine(_dir, "data"), "--report", report],
            display.Environment());
        Xdotool.Run(display.Display, "search", "--sync", "--onlyvisible", "--name", "^Marrowdale$");
        Assert.True(game.WaitForOutput("Scene 'Showcase' loaded."), game.Output);
        Thread.Sleep(300);
        Xdotool.Run(display.Display, "mousemove", "--sync", b[0], b[1], "sleep", "0.3");
        for (int i = 0; i < 3; i++) Xdotool.Run(display.Display, "click", "1", "sleep", "0.4");
        Xdotool.Run(display.Display, "search", "--onlyvisible", "--name", "^Marrowdale$", "windowfocus", "--sync");
        Xdotool.Run(display.Display, "keydown", "Escape", "sleep", "0.3", "keyup", "Escape");

        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(3, json.RootElement.GetProperty("showcase").GetProperty("clicks").GetInt32());
    }
}
