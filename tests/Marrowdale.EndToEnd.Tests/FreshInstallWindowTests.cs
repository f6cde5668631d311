/*
 * Plays the garage's rewarded video in a real window and checks through the report that it was
 * shown, watched and paid out. Layout first builds the garage in this process, without a window,
 * to learn where the buttons are; the game process then gets timed clicks at those points. Both
 * use the same refused configuration address, so neither takes settings from a server.
 */
using System.Globalization;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// A fresh data folder and no configuration server, in a window: the garage's "Watch video" is pressed by clicks, the
/// video runs to its end and the garage's bonus is credited. (The revive on a fresh install: <see cref="ReviveWindowTests"/>.)
/// </summary>
public sealed class FreshInstallWindowTests : IDisposable
{
    private const string RefusedConfig = "http://127.0.0.1:1/none.xml";
    /// <summary>
    /// The video must fit in the run: started by the click at 5 s, it ends at about 8 s, well
    /// before the limit of 12 s.
    /// </summary>
    private const float VideoSeconds = 3f;
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-fresh-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The garage's next-car, buy and watch-video buttons, in canvas units, as the garage lays them out.</summary>
    private static (System.Numerics.Vector2 Next, System.Numerics.Vector2 Buy, System.Numerics.Vector2 Watch) Layout()
    {
        using var session = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = RefusedConfig });
        var runtime = session.Runtime;
        var host = session.Headless().Start(SceneNames.Garage);
        // The rectangles are read only after frames have run, as the layout is worked out while
        // the scene runs.
        host.RunFrames(2);
        var next = runtime.FindObject("Next")!.GetComponent<RectLayout>()!.Rect.Center;
        var buy = runtime.FindObject("Buy")!.GetComponent<RectLayout>()!.Rect.Center;
        // The panel is switched on by hand, and one more frame lays it out before its button is
        // measured.
        runtime.FindObject("pnlNotEnough")!.SetActive(true);
        host.RunFrames(1);
        var watch = runtime.FindObject("pnlNotEnough")!.Find("Card/Buttons/WatchVideo")!.GetComponent<RectLayout>()!.Rect.Center;
        return (next, buy, watch);
    }

    [WindowFact]
    public void On_a_fresh_install_without_the_server_the_garage_video_plays_and_credits_the_bonus()
    {
        var display = VirtualDisplay.Get();
        var (next, buy, watch) = Layout();
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        Directory.CreateDirectory(data);
        // With two dollar signs single braces stay plain JSON and double ones insert the value;
        // the invariant culture keeps a decimal point in a length such as 2.5.
        File.WriteAllText(Path.Combine(data, "ads.json"), string.Create(CultureInfo.InvariantCulture, $$"""{ "rewardedSeconds": {{VideoSeconds}} }"""));
        // The order matters: the next car is chosen at 2 s, buying it at 3 s without enough cash
        // opens the panel, and only then is there a video button to press at 5 s.
        var result = GameProcess.Run(
            ["--scene", SceneNames.Garage, "--config-url", RefusedConfig, "--fps", "30", "--seconds", "12", "--report", report, "--data-dir", data,
             "--click-at", CanvasClicks.ClickAt(next, 2f), "--click-at", CanvasClicks.ClickAt(buy, 3f), "--click-at", CanvasClicks.ClickAt(watch, 5f)],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // Each of the three clicks must have hit a button; a miss shows up here before the ad
        // counts are looked at.
        Assert.Equal(3, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
        var ads = json.RootElement.GetProperty("ads");
        Assert.Equal(1, ads.GetProperty("rewardedShown").GetInt32());
        Assert.Equal(1, ads.GetProperty("rewardsEarned").GetInt32());
        var cash = json.RootElement.GetProperty("preferences").GetProperty(PrefKeys.TotalScore);
        Assert.True(cash.ToString().Contains("500"), $"the cash is {cash}");
        Assert.Contains("watched to its end", result.Output);
    }
}
