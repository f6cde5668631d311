using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>Ctrl+C (SIGINT) and SIGTERM end a run as closing the window does: the report, the last log line, the saves.</summary>
public sealed class StopSignalTests : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_headless_run_ends_cleanly_on(int signal) => StopsCleanly(signal, ["--headless"], new Dictionary<string, string?>());

    [WindowTheory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_window_run_ends_cleanly_on(int signal) =>
        StopsCleanly(signal, ["--fps", "30"], new Dictionary<string, string?> { ["DISPLAY"] = VirtualDisplay.Get().Display, ["WAYLAND_DISPLAY"] = null });

    private void StopsCleanly(int signal, string[] mode, Dictionary<string, string?> environment)
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json");
        // No frame limit: only the signal ends this run.
        using var game = GameProcess.Start([.. mode, "--scene", "LevelSelection", "--data-dir", data, "--report", report], environment);
        Assert.True(game.WaitForOutput("Scene 'LevelSelection' loaded", TimeSpan.FromSeconds(60)), game.Output);

        game.Signal(signal);
        var result = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(signal == SigInt ? "SIGINT received" : "SIGTERM received", result.Output);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("LevelSelection", json.RootElement.GetProperty("scene").GetString());
        Assert.StartsWith("The run ends after", File.ReadAllLines(Path.Combine(data, "marrowdale.log"))[^1]);
        Assert.True(File.Exists(Path.Combine(data, "LevelData.dat")));
    }
}
