using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>What a run of the game leaves in the analytics file of its data folder.</summary>
public sealed class AnalyticsRunTests : IDisposable
{
    private const string DependencyError = "error: Could not resolve all Firebase dependencies: ";
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-analytics-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string AnalyticsFile => Path.Combine(_dir, "analytics.jsonl");

    private List<string> Events() =>
        File.Exists(AnalyticsFile)
            ? File.ReadAllLines(AnalyticsFile).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()!).ToList()
            : [];

    public static TheoryData<string[], string[], bool> Runs => new()
    {
        // extra options: the events the file holds, whether the log holds the dependency error line
        { [], ["login"], false },
        { ["--analytics-unavailable"], [], true },
    };

    [Theory, MemberData(nameof(Runs))]
    public void A_headless_run_logs_the_login_unless_the_dependency_check_fails(string[] options, string[] events, bool errorLine)
    {
        var expected = new LogErrors();
        if (errorLine) expected.Expect(DependencyError + "UnavailableDisabled");
        var result = GameProcess.Run(["--headless", "--seconds", "3", "--data-dir", _dir, .. options], errors: expected);
        Assert.True(result.ExitCode == 0, result.ToString());

        Assert.Equal(events, Events());
        string log = File.ReadAllText(Path.Combine(_dir, "marrowdale.log"));
        Assert.Equal(errorLine, log.Contains(DependencyError + "UnavailableDisabled"));
        expected.Check(log.Split('\n')); // the log file holds the same lines as the terminal
    }

    [Fact]
    public void Each_run_appends_its_login_to_the_file_of_the_runs_before_and_logs_it_on_its_second_frame()
    {
        // Frame 1 asks for the check, frame 2 acts on the answer: the same frame on every run, however busy the machine.
        for (int run = 0; run < 2; run++)
        {
            var result = GameProcess.Run(["--headless", "--frames", "2", "--data-dir", _dir]);
            Assert.True(result.ExitCode == 0, result.ToString());
        }

        Assert.Equal(["login", "login"], Events());
    }

    [Fact]
    public void A_level_won_records_its_start_its_end_with_success_and_the_cash_earned()
    {
        // Level 1 won by the bot: its start, its end with success 1, and the points and bonus banked.
        var result = GameProcess.Run(["--headless", "--play", "1:0", "--autopilot", "--seconds", "40", "--data-dir", _dir]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var records = File.ReadAllLines(AnalyticsFile).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("event", out _)).ToList();
        Assert.Equal(["login", "level_start", "level_end", "earn_virtual_currency"], records.Select(e => e.GetProperty("event").GetString()).Distinct().Take(4));
        string Param(JsonElement e, string name) => e.GetProperty("parameters").GetProperty(name).ToString();
        var start = records.Single(e => e.GetProperty("event").GetString() == "level_start");
        Assert.Equal("1", Param(start, "level_name"));
        var end = records.Single(e => e.GetProperty("event").GetString() == "level_end");
        Assert.Equal(("1", "1"), (Param(end, "level_name"), Param(end, "success")));
        var earned = records.Single(e => e.GetProperty("event").GetString() == "earn_virtual_currency");
        Assert.Equal("cash", Param(earned, "virtual_currency_name"));
        Assert.True(int.Parse(Param(earned, "value")) >= 1000);
    }
}
