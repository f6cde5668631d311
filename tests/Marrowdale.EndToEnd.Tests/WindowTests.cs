using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>The real executable in a window on a (virtual) display: what it draws and what a click does.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where the showcase's UI model puts the panel and the button, and the panel's colour, in canvas units.</summary>
    private static (UiRect Panel, Rgba PanelColor, Vector2 Button) ShowcaseLayout() => SceneLayout.Read("Showcase", (runtime, _) =>
        (SceneLayout.RectOf(runtime, "Panel"), runtime.FindObject("Panel")!.GetComponent<Image>()!.Color, SceneLayout.RectOf(runtime, "PressButton").Center));

    [WindowTheory]
    [InlineData(1280, 720)]   // the canvas fills the window
    [InlineData(1000, 700)]   // narrower than 16:9: the canvas is scaled to the width and centred
    public void Showcase_draws_its_panel_where_the_layout_says_and_a_click_reaches_the_button(int width, int height)
    {
        var display = VirtualDisplay.Get();
        var (panel, panelColor, button) = ShowcaseLayout();
        string shot = Path.Combine(_dir, "shot.png"), report = Path.Combine(_dir, "report.json");
        // The canvas is scaled uniformly to fit and centred.
        float scale = MathF.Min(width / 1920f, height / 1080f);
        var offset = new Vector2((width - 1920 * scale) / 2, (height - 1080 * scale) / 2);
        var onScreen = offset + button * scale;

        // Stopping after a number of frames (not seconds) leaves room for the click's release however slow the machine.
        var result = GameProcess.Run(
            ["--scene", "Showcase", "--width", $"{width}", "--height", $"{height}", "--frames", "90", "--fps", "30",
             "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data"),
             "--click-at", ClickAt(onScreen, 1.5f)],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "The screenshot is (nearly) one flat colour.");
        Assert.True(ShareOfColour(png, panel, panelColor, scale, offset) > 0.5,
            $"Less than half of the panel at {panel} shows its colour {panelColor}.");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var showcase = json.RootElement.GetProperty("showcase");
        Assert.Equal(1, showcase.GetProperty("clicks").GetInt32());
        Assert.Equal("Pressed once", showcase.GetProperty("countText").GetString());
        Assert.Equal(1, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
    }

    [WindowFact]
    public void A_click_beside_the_button_clicks_nothing()
    {
        var display = VirtualDisplay.Get();
        var (panel, _, _) = ShowcaseLayout();
        string report = Path.Combine(_dir, "report.json");
        var spot = new Vector2(panel.X + 40, panel.Y + 40) * (720f / 1080f); // on the panel, away from its button (1280x720)

        var result = GameProcess.Run(
            ["--scene", "Showcase", "--frames", "60", "--fps", "30", "--report", report, "--data-dir", Path.Combine(_dir, "data"),
             "--click-at", ClickAt(spot, 0.5f)],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("showcase").GetProperty("clicks").GetInt32());
    }

    [WindowTheory]
    [InlineData("type null", true)]         // a sound device that takes the samples and drops them
    [InlineData("type hw card 99", false)]  // a sound card that is not there
    public void Audio_plays_on_a_device_or_the_game_runs_silent_and_says_so_once(string device, bool expectAudio)
    {
        var display = VirtualDisplay.Get();
        const string systemConfig = "/usr/share/alsa/alsa.conf";
        if (!File.Exists(systemConfig))
        {
            Assert.False(VirtualDisplay.Required, $"{systemConfig} is missing (Debian package libasound2).");
            return;
        }
        var config = Path.Combine(_dir, "alsa.conf");
        File.WriteAllText(config, $"<{systemConfig}>\npcm.!default {{ {device} }}\nctl.!default {{ type hw card 0 }}\n");
        var (_, _, button) = ShowcaseLayout();
        string report = Path.Combine(_dir, "report.json");

        // The lead car's engine loops from the start; the click sound plays as a one-shot when the button is pressed.
        var result = GameProcess.Run(
            ["--scene", "Showcase", "--frames", "75", "--fps", "30", "--report", report, "--data-dir", Path.Combine(_dir, "data"),
             "--click-at", ClickAt(button * (720f / 1080f), 1f)],
            display.Environment(("ALSA_CONFIG_PATH", config)));

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var window = json.RootElement.GetProperty("window");
        Assert.Equal(expectAudio, window.GetProperty("audio").GetBoolean());
        // The engine loop is still going when the run ends (a stream that loops), or nothing sounds at all.
        Assert.Equal(expectAudio ? 1 : 0, window.GetProperty("soundingSources").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("showcase").GetProperty("clicks").GetInt32());
        int silentLines = json.RootElement.GetProperty("log").EnumerateArray().Count(l => l.GetString()!.Contains("No audio device"));
        Assert.Equal(expectAudio ? 0 : 1, silentLines);
        // The terminal stays quiet: neither the sound library's nor raylib's own complaints about the device.
        Assert.DoesNotContain("ALSA lib", result.Output + result.Error);
        Assert.DoesNotContain("AUDIO:", result.Output + result.Error);
    }

    public static TheoryData<string?> MissingDisplays()
    {
        // A display number nothing listens on: raylib would crash there, the game must refuse politely.
        int silent = Enumerable.Range(500, 400).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        return new TheoryData<string?> { null, $":{silent}" };
    }

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_window_refuses_with_a_how_to_and_headless_still_runs(string? display)
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        var windowed = GameProcess.Run(["--scene", "Showcase", "--frames", "5", "--data-dir", Path.Combine(_dir, "a")], noDisplay);
        Assert.True(windowed.ExitCode == 3, windowed.ToString());
        Assert.Contains("xvfb-run -a dotnet run --project src/Marrowdale", windowed.Error);
        Assert.DoesNotContain("   at ", windowed.Error); // a message, not a stack trace

        var headless = GameProcess.Run(["--headless", "--scene", "Showcase", "--frames", "5", "--data-dir", Path.Combine(_dir, "b")], noDisplay);
        Assert.True(headless.ExitCode == 0, headless.ToString());
    }

    /// <summary>The --click-at argument for a point in window pixels.</summary>
    private static string ClickAt(Vector2 windowPixels, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{windowPixels.X},{windowPixels.Y}@{seconds}");

    /// <summary>The share of a grid of points inside the rectangle (clear of its rounded corners) that show the colour.</summary>
    private static double ShareOfColour(Png png, UiRect rect, Rgba colour, float scale, Vector2 offset)
    {
        int hits = 0, total = 0;
        for (int i = 0; i <= 10; i++)
        for (int j = 0; j <= 10; j++)
        {
            float cx = rect.X + 36 + (rect.Width - 72) * i / 10f, cy = rect.Y + 36 + (rect.Height - 72) * j / 10f;
            int x = (int)(offset.X + cx * scale), y = (int)(offset.Y + cy * scale);
            var (r, g, b) = png.At(x, y);
            total++;
            if (Math.Abs(r - colour.R) <= 6 && Math.Abs(g - colour.G) <= 6 && Math.Abs(b - colour.B) <= 6) hits++;
        }
        return hits / (double)total;
    }
}
