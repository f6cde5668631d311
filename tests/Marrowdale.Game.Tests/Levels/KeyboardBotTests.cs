using System.Reflection;
using Marrowdale.Game.LevelContent;
using Marrowdale.Game.Tests.Gameplay;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.LevelContentTests;

/// <summary>
/// The first levels are fair to a keyboard player: a driver with keys only on or off, a reaction of 0.2 s and only
/// what the driving view shows finishes levels 1 to 3 with every vehicle at its first-start values, without a fall.
/// </summary>
public sealed class KeyboardBotTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Pairs() =>
        from level in Enumerable.Range(1, 3) from vehicle in Enumerable.Range(0, 3) select new object[] { level, vehicle };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void AKeyboardPlayer_FinishesTheFirstLevels_WithEveryVehicle(int level, int vehicle)
    {
        var json = BotTableTests.ShippedLevel(level);
        using var world = new DrivingWorld(vehicle, json.ToJsonString());
        var bot = world.Runtime.CreateObject("Keyboard player").AddComponent<KeyboardBot>();
        var run = world.Run;
        float allowed = (float)json["time"]!;
        float farthest = 0;
        bool fell = BotTableTests.DriveToTheEnd(world, allowed, () =>
        {
            foreach (var p in bot.LastView.Ahead)
                farthest = MathF.Max(farthest, System.Numerics.Vector3.Distance(p.Centre, bot.LastView.Position));
        });

        output.WriteLine($"| {level} | {vehicle} | {run.gameTime:0.0} s of {allowed:0} ({100 * run.gameTime / allowed:0} %) | {run.Phase} |");
        Assert.True(run.IsLevelCompleted, $"level {level} vehicle {vehicle}: {run.Phase} with {run.gameTime:0.0} s left at {world.Car.Transform.Position}");
        Assert.False(fell);
        Assert.InRange(farthest, 1, TrackSight.Range);
        world.Errors.Check(world.Runtime.Log);
    }

    [Fact]
    public void TheDriver_IsGivenOnlyThePlayersView()
    {
        // Its one way in is Decide(PlayerView); it keeps nothing of the scene, the car or the physics.
        var decide = typeof(KeyboardDriver).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Assert.Equal("Decide", Assert.Single(decide).Name);
        Assert.Equal(typeof(PlayerView), Assert.Single(decide[0].GetParameters()).ParameterType);
        var fields = typeof(KeyboardDriver).GetFields(BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);
        Assert.All(fields, f => Assert.True(f.FieldType.IsPrimitive, $"{f.Name} is a {f.FieldType}"));
        // The view holds the track ahead, the car's place, heading and speed: nothing else.
        var shown = typeof(PlayerView).GetProperties().Select(p => (p.Name, p.PropertyType)).OrderBy(p => p.Name).ToArray();
        Assert.Equal(new[] { ("Ahead", typeof(IReadOnlyList<SightPoint>)), ("Heading", typeof(System.Numerics.Vector3)),
            ("Position", typeof(System.Numerics.Vector3)), ("Speed", typeof(float)), ("Time", typeof(float)) }, shown);
    }
}
