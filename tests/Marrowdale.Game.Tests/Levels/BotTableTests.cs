using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.LevelContentTests;

public sealed class BotTableTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Pairs() =>
        from level in Enumerable.Range(1, 10) from vehicle in Enumerable.Range(0, 3) select new object[] { level, vehicle };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TheBot_CompletesEveryLevel_WithEveryVehicle_InTime_WithoutTouchingTheGround(int level, int vehicle)
    {
        using var rig = new LevelRig(level, vehicle);
        var result = rig.Drive();
        output.WriteLine($"level {level} vehicle {vehicle}: {result} ({100 * result.TimeLeft / rig.Level.Time:0}% of {rig.Level.Time} s left)");
        Assert.True(result.Finished, result.ToString());
        Assert.Equal(0, result.GroundTouches);
        Assert.Equal(0, result.HurdleHits);
        Assert.True(result.TimeLeft > 0, result.ToString());
    }
}
