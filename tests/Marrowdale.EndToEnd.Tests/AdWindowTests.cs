using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>A rewarded video in the real window: drawn over a suspended game, watched to its end or skipped.</summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-adwindow-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where the lab's watch-video button sits, in canvas units.</summary>
    private static Vector2 WatchButton() => SceneLayout.Centre(SceneNames.AdsLab, "WatchVideo");

    [WindowTheory]
    [InlineData(false, 1)]  // watched to its end: one reward
    [InlineData(true, 0)]   // closed early with the skip button: none
    public void A_rewarded_video_covers_the_suspended_game_and_rewards_only_when_watched(bool skip, int rewards)
    {
        var display = VirtualDisplay.Get();
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "video.png"), report = Path.Combine(_dir, "report.json");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "ads.json"), """{ "rewardedSeconds": 4 }""");
        var clicks = new List<string> { "--click-at", CanvasClicks.ClickAt(WatchButton(), 2.5f) };
        if (skip) clicks.AddRange(["--click-at", CanvasClicks.ClickAt(new Vector2(1920 - 40 - 130, 40 + 45), 4.5f)]);

        var result = GameProcess.Run(
            ["--scene", SceneNames.AdsLab, "--seconds", "10", .. GameProcess.FastWindow, "--screenshot", shot, "--screenshot-at", "3.5",
             "--report", report, "--data-dir", data, .. clicks],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        // The middle of the window shows the video's card (Corvane Ads' house colour is a deep red), not the game.
        var png = Png.Read(shot);
        var (r, g, b) = png.At(png.Width / 2, png.Height * 3 / 4);
        Assert.True(r > g + 40 && r > b + 20, $"the middle of the window is ({r},{g},{b}), not the video's card");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var ads = json.RootElement.GetProperty("ads");
        Assert.Equal(1, ads.GetProperty("rewardedShown").GetInt32());
        Assert.Equal(rewards, ads.GetProperty("rewardsEarned").GetInt32());
        // Behind a watched video the game clock stood still for its 4 s.
        double gameSeconds = json.RootElement.GetProperty("gameSeconds").GetDouble();
        if (!skip) Assert.InRange(gameSeconds, 0, 10 - 4 + 0.5);
        Assert.Contains(skip ? "closed early" : "watched to its end", result.Output);
    }
}
