using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>The driving scene in a window: a click on the pause button pauses the run and draws the pause panel.</summary>
public sealed class DrivingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-driving-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A refused address: no configuration server takes part, whatever runs on this machine's default port.</summary>
    private const string NoServer = "http://127.0.0.1:1/none.xml";

    /// <summary>Where the driving scene's UI model puts the pause button and the pause panel's card, in canvas units.</summary>
    private static (Vector2 Pause, UiRect Card) Layout() => SceneLayout.Read(SceneNames.Driving,
        (runtime, _) => (SceneLayout.RectOf(runtime, "PauseButton").Center, runtime.FindFirst<GamePlay>()!.LevelPausePanel!.Find("Card")!.GetComponent<RectLayout>()!.Rect),
        new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = NoServer, Play = new PlayLaunch(1, 0) });

    [WindowFact]
    public void A_click_on_the_pause_button_pauses_the_run_and_shows_the_pause_panel()
    {
        var display = VirtualDisplay.Get();
        var (pause, card) = Layout();
        string shot = Path.Combine(_dir, "shot.png"), report = Path.Combine(_dir, "report.json");
        var result = GameProcess.Run(
            ["--play", "1:0", "--frames", "150", .. GameProcess.FastWindow, "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data"), "--config-url", NoServer,
             "--click-at", CanvasClicks.ClickAt(pause, 2)],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("paused", json.RootElement.GetProperty("run").GetProperty("phase").GetString());
        Assert.Equal(1, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());

        // The card's margin (left of its buttons and texts) shows the card's colour.
        var png = Png.Read(shot);
        int hits = 0, total = 0;
        for (float y = card.Y + 60; y < card.Y + card.Height - 60; y += 40, total++)
        {
            var (r, g, b) = png.At((int)((card.X + 20) * CanvasClicks.Scale), (int)(y * CanvasClicks.Scale));
            if (Math.Abs(r - GameUi.CardColor.R) <= 10 && Math.Abs(g - GameUi.CardColor.G) <= 10 && Math.Abs(b - GameUi.CardColor.B) <= 10) hits++;
        }
        Assert.True(hits > total / 2, $"Only {hits} of {total} points of the pause card's margin show its colour.");
    }
}
