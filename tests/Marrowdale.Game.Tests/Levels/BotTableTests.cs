using System.Text.Json.Nodes;
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Tests.Gameplay;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>
/// The bot drives every shipped level with every vehicle at its first-start values, in the real driving scene,
/// headless: it must reach the finish within the time without ever touching the ground or a hurdle. The time and
/// fuel left at the finish are written out (the table of the closing note comes from here).
/// </summary>
public sealed class BotTableTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Pairs() =>
        from level in Enumerable.Range(1, 10) from vehicle in Enumerable.Range(0, 3) select new object[] { level, vehicle };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TheBot_CompletesEveryLevel_WithEveryVehicle_InTime_WithoutTouchingTheGround(int level, int vehicle)
    {
        var json = ShippedLevel(level);
        using var world = new DrivingWorld(vehicle, json.ToJsonString(), autopilot: true);
        var run = world.Run;
        float allowed = (float)json["time"]!;
        float byGarageValues = -1; // how far the car got before the garage values arrive, when a boost would multiply zeros
        var start = run.CurrentData!.startPosition!.Transform.Position;
        bool touched = DriveToTheEnd(world, allowed, () =>
        {
            if (byGarageValues < 0 && run.RunSeconds >= GamePlay.DrivableAfter + GamePlay.GarageValuesAfter)
                byGarageValues = System.Numerics.Vector3.Distance(world.Car.Transform.Position, start);
        });

        float timeLeft = run.gameTime, fuel = world.Car.FuelLevel;
        output.WriteLine($"| {level} | {vehicle} | {timeLeft:0.0} s of {allowed:0} ({100 * timeLeft / allowed:0} %) | {fuel:0.0} of {world.Car.FuelCapacity:0} | {run.Phase} |");
        Assert.True(run.IsLevelCompleted, $"level {level} vehicle {vehicle}: {run.Phase} with {timeLeft:0.0} s left");
        Assert.False(touched, $"level {level} vehicle {vehicle}: the ground or a hurdle was touched ({run.Phase})");
        Assert.True(timeLeft > 0);
        Assert.InRange(byGarageValues, 0, LevelFileReader.MinBoostDistance / 2);
        world.Errors.Check(world.Runtime.Log);
    }

    /// <summary>A shipped level's file, as the world's one level (level 1).</summary>
    internal static JsonNode ShippedLevel(int level)
    {
        var file = Directory.GetFiles(LevelCatalog.DefaultFolder, $"{level:00}-*.json").Single();
        var json = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["number"] = 1;
        return json;
    }

    /// <summary>Drives until the finish or the first fall, revive, hurdle or failure (then true), within the level's time.</summary>
    internal static bool DriveToTheEnd(DrivingWorld world, float allowed, Action? eachFrame = null)
    {
        var run = world.Run;
        bool touched = false;
        world.Host.RunUntil(() =>
        {
            eachFrame?.Invoke();
            touched |= run.IsRevivePending || run.IsLevelFailed || run.IsHurdleStopped;
            return run.IsLevelCompleted || touched;
        }, (int)(allowed * 60) + 120);
        return touched;
    }

    [Fact]
    public void OnTheLongestLevel_FuelMatters_TheHatchbackRunsDryWithoutItsFuelCan()
    {
        var file = Directory.GetFiles(LevelCatalog.DefaultFolder, "10-*.json").Single();
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        json["number"] = 1;
        var items = json["items"]!.AsArray();
        Assert.Contains(items, i => (string)i!["type"]! == "fuel");
        foreach (var can in items.Where(i => (string)i!["type"]! == "fuel").ToList()) items.Remove(can);
        using var world = new DrivingWorld(0, json.ToJsonString(), autopilot: true);
        var run = world.Run;
        world.Host.RunUntil(() => run.HasEnded, 60 * 300);

        Assert.False(run.IsLevelCompleted);
        Assert.True(run.IsLevelFailed);
        Assert.Equal(0, world.Car.FuelLevel);
        Assert.True(run.gameTime > 0, "it ran dry, not out of time");
    }
}
