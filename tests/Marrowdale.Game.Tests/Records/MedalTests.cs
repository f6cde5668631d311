using System.Text.Json.Nodes;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Records;
using Marrowdale.Game.Tests.Gameplay;
using Marrowdale.Game.Tests.LevelContentTests;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.Records;

/// <summary>
/// The medal times of the shipped levels (set by tools/set-medals.py from the bot's runs): the bot at first-start
/// values earns silver on every level with every vehicle, and gold is within reach of the same bot in an upgraded car.
/// </summary>
public sealed class MedalTests(ITestOutputHelper output)
{
    private static RunRecorder Drive(DrivingWorld world)
    {
        var recorder = world.Runtime.FindFirst<RunRecorder>()!;
        world.Host.RunUntil(() => recorder.Result is not null || world.Run.HasEnded && !world.Run.IsLevelCompleted, 60 * 300);
        return recorder;
    }

    [Theory, MemberData(nameof(BotTableTests.Pairs), MemberType = typeof(BotTableTests))]
    public void The_bot_earns_silver_on_every_level_with_every_vehicle(int level, int vehicle)
    {
        using var world = new DrivingWorld(vehicle, DrivingWorld.ShippedLevel(level), autopilot: true);
        var recorder = Drive(world);
        var medals = recorder.Medals ?? throw new Xunit.Sdk.XunitException($"level {level} has no medal times for vehicle {vehicle}");
        var result = recorder.Result ?? throw new Xunit.Sdk.XunitException($"level {level} vehicle {vehicle}: the bot did not finish ({world.Run.Phase})");
        output.WriteLine($"| {level} | {vehicle} | {result.Seconds:0.00} | {medals.Gold:0.0} | {medals.Silver:0.0} | {medals.Bronze:0.0} | {result.Medal} |");
        Assert.Equal("Silver", result.Medal);
    }

    // Gold is 5 % faster than the careful bot: within reach of the same bot once the car has two speed and two power
    // upgrades from the garage, as a player's car has a few levels on.
    [Theory, InlineData(1, 0), InlineData(3, 1), InlineData(6, 0), InlineData(9, 0)]
    public void Gold_is_reachable_with_a_car_upgraded_twice(int level, int vehicle)
    {
        using var world = new DrivingWorld(vehicle, DrivingWorld.ShippedLevel(level), autopilot: true, start: false);
        var steps = Marrowdale.Game.Frontend.GarageTable.Of(world.Runtime).UpgradeSteps;
        var p = world.Runtime.GamePrefs();
        p.SetPlayerSpeed(vehicle, p.GetPlayerSpeed(vehicle) + 2 * steps.Speed);
        p.SetPlayerPower(vehicle, p.GetPlayerPower(vehicle) + 2 * steps.Power);
        world.Host.Start(Marrowdale.Game.Scenes.SceneNames.Driving);
        var recorder = Drive(world);
        var result = recorder.Result ?? throw new Xunit.Sdk.XunitException($"the upgraded car did not finish ({world.Run.Phase})");
        output.WriteLine($"level {level} vehicle {vehicle}: {result.Seconds:0.00} s, gold {recorder.Medals!.Value.Gold:0.0}");
        Assert.Equal("Gold", result.Medal);
    }

    [Fact]
    public void A_level_without_medal_times_is_valid_and_shows_none_and_muddled_ones_are_refused()
    {
        var plain = LevelFileReader.Parse(DrivingWorld.FixtureLevel, "plain.json");
        Assert.Empty(plain.Medals);
        var json = JsonNode.Parse(DrivingWorld.FixtureLevel)!;
        json["medals"] = JsonNode.Parse("""[{"gold": 20, "silver": 18, "bronze": 30}]""");
        var refused = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse(json.ToJsonString(), "muddled.json"));
        Assert.Contains("'medals[0]'", refused.Message);
        Assert.Equal((string?)null, new MedalTimes(10, 11, 12).Earned(12.01f));
        Assert.Equal("Bronze", new MedalTimes(10, 11, 12).Earned(12f));
    }
}
