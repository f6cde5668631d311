using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The revive in a window: the car crashes after level 3's checkpoint, the revive button is clicked, and a rewarded
/// video either runs to its end (the car comes back on the checkpoint with a full tank) or is closed early (the
/// countdown runs out, the run fails and the fail panel's interstitial comes up).
/// </summary>
/// <remarks>The two endings are two classes so that their runs, half a minute of game time each, go side by side.</remarks>
public abstract class ReviveWindowTests : IDisposable
{
    private const int Level = 3;
    /// <summary>Nothing answers here, so no configuration server on this machine changes the ads of the run.</summary>
    private const string RefusedConfig = "http://127.0.0.1:1/none.xml";
    /// <summary>
    /// Full throttle, no steering: the car passes the checkpoint at about 125 m and 13 s, runs straight off the bend
    /// at about 190 m and lands on the ground at about 20 s of game time. The throttle ends as it lands, so that a
    /// respawned car stays where it was put down.
    /// </summary>
    private const string Drive = "throttle@0-20";
    /// <summary>Run time (game time plus time behind a full-screen ad) of the clicks: the revive countdown runs from about 20 s to 25 s.</summary>
    private const float ReviveAt = 22f, SkipAt = 23.5f;
    private const float VideoSeconds = 4f, InterstitialSeconds = 5f;
    private const float Scale = CanvasClicks.Scale;

    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-revive-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>From the driving scene's model, in canvas units and world metres: the revive button, the fuel gauge and the level's checkpoints.</summary>
    private static (Vector2 Revive, UiRect Fuel, Vector3[] Checkpoints) Layout() => SceneLayout.Read(SceneNames.Driving, (runtime, host) =>
    {
        var checkpoints = runtime.FindAll<Component>()
            .Select(c => c.Object).Where(o => o.CompareTag(Tags.CheckPoint)).Distinct()
            .Select(o => o.Transform.Position).ToArray();
        // The button waits inactive for a crash; shown once, it is laid out where the window will draw it.
        runtime.FindFirst<GamePlay>()!.ReviveButton!.SetActive(true);
        host.RunFrames(1);
        var revive = runtime.FindObject("ReviveButton")!.GetComponent<RectLayout>()!.Rect.Center;
        var fuel = runtime.FindObject("FuelGauge")!.GetComponent<RectLayout>()!.Rect;
        return (revive, fuel, checkpoints);
    }, new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = RefusedConfig, Play = new PlayLaunch(Level, 0) });


    private static bool Near((byte R, byte G, byte B) pixel, Rgba colour, int within) =>
        Math.Abs(pixel.R - colour.R) <= within && Math.Abs(pixel.G - colour.G) <= within && Math.Abs(pixel.B - colour.B) <= within;

    protected void CrashAndRevive(bool closeEarly, float screenshotAt, float seconds)
    {
        var display = VirtualDisplay.Get();
        var (revive, fuelGauge, checkpoints) = Layout();
        Assert.NotEmpty(checkpoints);
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "shot.png"), report = Path.Combine(_dir, "report.json");
        Directory.CreateDirectory(data);
        // A fresh install with no configuration server: the desktop's identifiers, cached at the first start, start
        // the networks, and every network fills. Only the video's length is set, to keep the test short.
        File.WriteAllText(Path.Combine(data, "ads.json"), string.Create(CultureInfo.InvariantCulture, $$"""{ "rewardedSeconds": {{VideoSeconds}} }"""));
        var clicks = new List<string> { "--click-at", CanvasClicks.ClickAt(revive, ReviveAt) };
        // The video's "Skip X" sits at the top right of the canvas.
        if (closeEarly) clicks.AddRange(["--click-at", CanvasClicks.ClickAt(new Vector2(1920 - 40 - 130, 40 + 45), SkipAt)]);

        var result = GameProcess.Run(
            ["--play", $"{Level}:0", "--drive", Drive, "--config-url", RefusedConfig, .. GameProcess.FastWindow,
             "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--screenshot-at", screenshotAt.ToString(CultureInfo.InvariantCulture),
             "--report", report, "--data-dir", data, .. clicks],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var run = json.RootElement.GetProperty("run");
        var ads = json.RootElement.GetProperty("ads");
        Assert.True(run.GetProperty("checkpoint").GetBoolean(), "the car never passed the checkpoint");
        Assert.Equal(closeEarly ? 2 : 1, json.RootElement.GetProperty("window").GetProperty("buttonClicks").GetInt32());
        Assert.Equal(1, ads.GetProperty("rewardedShown").GetInt32());
        Assert.Matches($@"corvane: the ad closed after [0-9.]+ s and [0-9]+ frames \({(closeEarly ? "closed early" : "watched to its end")}\)", result.Output);
        // The game clock stood still behind the full-screen ads: the video (to its end, or until the skip) and the 5-second interstitial.
        float behindAds = closeEarly ? SkipAt - ReviveAt + InterstitialSeconds : VideoSeconds;
        Assert.InRange(json.RootElement.GetProperty("gameSeconds").GetDouble(), seconds - behindAds - 0.25, seconds - behindAds + 0.25);
        var png = Png.Read(shot);

        if (!closeEarly)
        {
            Assert.Equal("driving", run.GetProperty("phase").GetString());
            Assert.Equal(1, run.GetProperty("revives").GetInt32());
            Assert.Equal(1, ads.GetProperty("rewardsEarned").GetInt32());
            // A full tank (the car only idles after the respawn), on the checkpoint's spot on the deck.
            double fuel = run.GetProperty("fuel").GetDouble(), tank = run.GetProperty("fuelCapacity").GetDouble();
            Assert.InRange(fuel, tank * 0.99, tank);
            var at = json.RootElement.GetProperty("vehicle").GetProperty("position").EnumerateArray().Select(p => (float)p.GetDouble()).ToArray();
            var car = new Vector3(at[0], at[1], at[2]);
            float nearest = checkpoints.Min(c => Vector3.Distance(c, car));
            Assert.True(nearest < 2f, $"the respawned car is at {car}, {nearest:0.0} m from the nearest checkpoint");
            // The gauge's last stretch is lit only with the tank over 97 % full (the crash left it about 86 % full).
            var end = png.At((int)((fuelGauge.X + fuelGauge.Width - 10) * Scale), (int)((fuelGauge.Y + fuelGauge.Height / 2) * Scale));
            Assert.True(Near(end, DrivingHud.FuelGreen, 40), $"the end of the fuel gauge is {end}, not the full gauge's green");
        }
        else
        {
            Assert.Equal("failed", run.GetProperty("phase").GetString());
            Assert.Equal(0, run.GetProperty("revives").GetInt32());
            Assert.Equal(0, ads.GetProperty("rewardsEarned").GetInt32());
            // The fail panel's slot brought up one interstitial: its dark backdrop frames the card, over the game.
            Assert.Equal(1, ads.GetProperty("interstitialsShown").GetInt32());
            var edge = png.At((int)(100 * Scale), (int)(540 * Scale));
            Assert.True(Near(edge, new Rgba(12, 14, 20), 10), $"the window's left edge is {edge}, not an interstitial's backdrop");
            var card = png.At(png.Width / 2, (int)(420 * Scale));
            Assert.False(Near(card, new Rgba(12, 14, 20), 10), "the middle of the window shows no card");
        }
    }
}

public sealed class ReviveByAWatchedVideoWindowTests : ReviveWindowTests
{
    /// <summary>The screenshot 2 s after the respawn shows the car on the deck with a full fuel gauge.</summary>
    [WindowFact]
    public void A_crash_after_the_checkpoint_is_revived_by_a_video_watched_to_its_end() => CrashAndRevive(closeEarly: false, screenshotAt: 28f, seconds: 30f);
}

public sealed class ReviveByAClosedVideoWindowTests : ReviveWindowTests
{
    /// <summary>The countdown ends about 26.5 s into the run, the fail panel shows and its 5-second interstitial over it.</summary>
    [WindowFact]
    public void A_crash_after_the_checkpoint_is_not_revived_by_a_video_closed_early() => CrashAndRevive(closeEarly: true, screenshotAt: 28.5f, seconds: 34f);
}
