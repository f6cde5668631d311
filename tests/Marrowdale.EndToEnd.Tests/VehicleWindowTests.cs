using System.Text.Json;
using Marrowdale.Game.Scenes;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>Each vehicle driven on the test track in the real window by a driving script.</summary>
public sealed class VehicleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-drive-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(0, 45)]   // hatchback, 60 km/h top speed
    [InlineData(1, 45)]   // pickup, 80 km/h, heavier
    [InlineData(2, 65)]   // sports car, 100 km/h: gets furthest
    public void Scripted_driving_takes_the_vehicle_down_the_straight_through_a_lane_change(int vehicle, float atLeastZ)
    {
        var display = VirtualDisplay.Get();
        string shot = Path.Combine(_dir, $"vehicle{vehicle}.png"), report = Path.Combine(_dir, "report.json");

        // Full throttle, a short swerve to the left and back, the brakes at the end.
        var result = GameProcess.Run(
            ["--scene", "TestTrack", "--vehicle", $"{vehicle}", "--drive", "throttle@0-5,left=0.4@2-2.4,right=0.4@2.5-2.9,brake@5-9",
             "--seconds", "6", .. GameProcess.FastWindow, "--screenshot", shot, "--screenshot-at", "4", "--report", report,
             "--data-dir", Path.Combine(_dir, "data")],
            display.Environment());

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // --seconds counts game time, so the script has played out however slow the machine.
        Assert.True(root.GetProperty("gameSeconds").GetDouble() >= 6 - 1e-3, "The run ended before its game time was up.");
        // A fixed step: 6 s are 150 frames of 1/25 s, however fast or slow they were drawn.
        Assert.Equal(150, root.GetProperty("window").GetProperty("frames").GetInt64());
        var driven = root.GetProperty("vehicle");
        var position = driven.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.True(position[2] > atLeastZ, $"The vehicle got only to z = {position[2]}.");
        Assert.True(position[1] > TestTrackScene.Height - 1 && MathF.Abs(position[0]) < TestTrackScene.Width / 2,
            $"The vehicle left the track: it is at ({string.Join(", ", position)}).");
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("touched the ground"));
        // Braking since 5 s: slower than the top speed it reached, but it was going.
        float topSpeed = driven.GetProperty("topSpeed").GetSingle(), speed = driven.GetProperty("speed").GetSingle();
        Assert.True(speed < topSpeed - 5, $"Still at {speed} km/h after a second of braking.");

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "The screenshot is (nearly) one flat colour.");
    }
}
