using System.Diagnostics;
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>The executable's command line, run as a user would run it (headless, no display needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Exit, string Out, string Err) RunGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marrowdale.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void AHeadlessRun_WritesTheReport()
    {
        string report = Path.Combine(_dir, "r.json");
        var (exit, _, err) = RunGame("--headless", "--seconds", "3", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, err);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("scene").GetString()));
        Assert.Equal(180, root.GetProperty("frames").GetInt64());
        Assert.Equal(3.0, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(JsonValueKind.Object, root.GetProperty("preferences").ValueKind);
        Assert.Contains(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("loaded"));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "marrowdale.log")));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-5")]
    [InlineData("--fps", "-1")]
    public void ABadOption_GetsAClearMessageAndExitCode2(params string[] args)
    {
        var (exit, output, err) = RunGame(args);
        Assert.Equal(2, exit);
        Assert.Contains("--help", err);
        Assert.DoesNotContain("   at ", err + output); // no stack trace
    }

    [Theory]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("3:3")]
    [InlineData("3:-1")]
    [InlineData("three")]
    [InlineData("3:1:2")]
    [InlineData("3:")]
    public void APlayOutsideTheLevelsAndVehicles_IsRefusedWithExitCode2(string play)
    {
        var (exit, output, err) = RunGame("--headless", "--frames", "1", "--play", play, "--data-dir", _dir);
        Assert.Equal(2, exit);
        Assert.Contains("--play", err);
        Assert.DoesNotContain("   at ", err + output);
    }

    [Fact]
    public void Play_WritesWhatTheGarageAndTheStripWouldAndReportsTheRun()
    {
        string report = Path.Combine(_dir, "r.json");
        var (exit, _, err) = RunGame("--headless", "--seconds", "2", "--play", "1:1", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        Assert.Equal("MainScene_Skelbrook", root.GetProperty("scene").GetString());
        var prefs = root.GetProperty("preferences");
        Assert.Equal((1, 1, 1, 80.0, 300.0, 70.0), (prefs.GetProperty("CurrentLevel").GetInt32(), prefs.GetProperty("Complete").GetInt32(), prefs.GetProperty("PlayerIndex").GetInt32(),
            prefs.GetProperty("Player1Speed").GetDouble(), prefs.GetProperty("Player1Power").GetDouble(), prefs.GetProperty("Player2Fuel").GetDouble()));
        Assert.Equal(1, prefs.GetProperty("Pickup").GetInt32());
        var run = root.GetProperty("run");
        Assert.Equal((1, 1, "starting", false, false), (run.GetProperty("level").GetInt32(), run.GetProperty("vehicle").GetInt32(), run.GetProperty("phase").GetString(),
            run.GetProperty("completed").GetBoolean(), run.GetProperty("failed").GetBoolean()));
        foreach (var field in new[] { "levelScore", "totalScore", "timeLeft", "fuel", "fuelCapacity", "checkpoint", "revives" })
            Assert.True(run.TryGetProperty(field, out _), field);
    }

    [Fact]
    public void PlayWithTheBot_CompletesLevel3AndOpensLevel4()
    {
        string report = Path.Combine(_dir, "r.json");
        var (exit, _, err) = RunGame("--headless", "--play", "3:2", "--autopilot", "--seconds", "200", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        var run = root.GetProperty("run");
        Assert.True(run.GetProperty("completed").GetBoolean());
        Assert.False(run.GetProperty("failed").GetBoolean());
        Assert.Equal("LevelSelection", root.GetProperty("scene").GetString());
        var progress = root.GetProperty("progress");
        Assert.True(progress.GetProperty("levels")[3].GetBoolean());
        Assert.Equal(3, progress.GetProperty("stars")[2].GetInt32());
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownScene_IsRefusedWithTheListOfScenes()
    {
        var (exit, _, err) = RunGame("--headless", "--frames", "1", "--scene", "Atlantis", "--data-dir", _dir);
        Assert.Equal(2, exit);
        Assert.Contains("Atlantis", err);
        Assert.Contains("Scenes:", err);
    }

    [Fact]
    public void Help_ExplainsEveryOption()
    {
        var (exit, output, _) = RunGame("--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--headless", "--frames", "--seconds", "--scene", "--data-dir", "--report", "--width", "--height", "--fullscreen", "--vsync", "--fps", "--screenshot", "--screenshot-at", "--autopilot", "--drive", "--vehicle", "--play" })
            Assert.Contains(option, output);
    }
}
