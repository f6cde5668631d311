/*
 * Starts the game headless with its autopilot and judges the run by the JSON report it leaves. One
 * test gives no starting level, so the campaign bot plays on from the main menu; the other names a
 * level, which leaves the campaign bot out. Each test has its own temporary folder for data and
 * report, and the report is read only after the process has ended with code 0.
 */
using System.Text.Json;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>The executable's --autopilot: from the main menu the campaign bot plays the game; any other start only the level bot drives.</summary>
public sealed class CampaignRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marrowdale-campaign-run-").FullName;

    public void Dispose()
    {
        // A file that still cannot be deleted leaves the folder behind instead of failing the
        // test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Autopilot_from_the_main_menu_wins_levels_in_turn_and_reports_the_campaign()
    {
        string report = Path.Combine(_dir, "r.json");
        var result = GameProcess.Run(["--headless", "--autopilot", "--seconds", "300", "--ads", "off", "--report", report, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var campaign = doc.RootElement.GetProperty("campaign");
        int won = campaign.GetProperty("levelsWon").GetInt32();
        Assert.True(won >= 3, $"{won} levels won in 300 s");
        Assert.Equal(won, campaign.GetProperty("lastLevelWon").GetInt32()); // first time through: level n is the n-th win
        Assert.True(campaign.GetProperty("upgradesBought").GetInt32() >= 1);
        Assert.Equal(doc.RootElement.GetProperty("preferences").GetProperty("TotalScore").GetInt32(), campaign.GetProperty("cash").GetInt32());
        Assert.False(campaign.GetProperty("handedOver").GetBoolean());
        var levels = doc.RootElement.GetProperty("progress").GetProperty("levels");
        // The array counts from 0 and levels from 1, so index won is the level after the last win:
        // with 3 wins, levels[3] is level 4.
        Assert.True(levels[won].GetBoolean(), $"level {won + 1} is not open");
    }

    [Fact]
    public void Autopilot_on_a_level_drives_that_level_only()
    {
        string report = Path.Combine(_dir, "r.json");
        var result = GameProcess.Run(["--headless", "--play", "1:0", "--autopilot", "--seconds", "60", "--ads", "off", "--report", report, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // The section is missing altogether, not merely empty, when the campaign bot takes no
        // part.
        Assert.False(doc.RootElement.TryGetProperty("campaign", out _));
        Assert.Equal("LevelSelection", doc.RootElement.GetProperty("scene").GetString()); // won, and left on the strip
    }
}
