using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The driving keys are the game's own actions, read by the window host from the keys the game binds: a held W on
/// the real keyboard (xdotool) drives the car, exactly as the bot's throttle does.
/// </summary>
[Trait("Input", "xdotool")]
public sealed class KeyboardDrivingTests(PrivateDisplay privateDisplay) : IClassFixture<PrivateDisplay>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-drive-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Holding_W_drives_the_car_down_the_first_level()
    {
        if (privateDisplay.ForXdotool() is not { } display) return;
        string report = Path.Combine(_dir, "report.json");
        // 14 s of game time: the car may move from 5 s on, so a key held from the first seconds drives it for several.
        using var game = GameProcess.Start(
            ["--play", "1:0", "--seconds", "14", "--fps", "30", "--ads", "off", "--data-dir", Path.Combine(_dir, "data"), "--report", report],
            display.Environment());
        Xdotool.Run(display.Display, "search", "--sync", "--onlyvisible", "--name", "^Marrowdale$");
        bool held = false;
        for (int i = 0; i < 50 && !held && !game.HasExited; i++)
            held = Xdotool.TryRun(display.Display, "search", "--onlyvisible", "--name", "^Marrowdale$", "windowfocus", "--sync", "keydown", "w").Ok;
        var result = game.WaitForExit();
        Xdotool.TryRun(display.Display, "keyup", "w");
        Assert.True(held, $"the key could not be held in the window.\n{result}");
        Assert.True(result.ExitCode == 0, result.ToString());

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var vehicle = json.RootElement.GetProperty("vehicle");
        float along = vehicle.GetProperty("position")[2].GetSingle();
        Assert.True(along > 30, $"the car is only {along:0.0} m from the start with W held: {vehicle}");
        Assert.True(vehicle.GetProperty("speed").GetSingle() > 40, $"the car is not at speed with W held: {vehicle}");
    }
}
