using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>What each record puts in the events file once the service is ready: its event name and its parameters, in order.</summary>
public class AnalyticsRecordTests
{
    public static TheoryData<string, Func<IAnalyticsEvent>, string[]> Records => new()
    {
        // No parameters: the event is logged without a parameter list at all.
        { "app open", () => new EventAppOpen(), [ """{"event":"app_open"}""" ] },
        { "login", () => new EventLogin(), [ """{"event":"login"}""" ] },
        { "tutorial begin", () => new EventTutorialBegin(), [ """{"event":"tutorial_begin"}""" ] },
        { "tutorial complete", () => new EventTutorialComplete(), [ """{"event":"tutorial_complete"}""" ] },
        // 64-bit values and texts arrive unchanged, strings stay strings and integers stay integers.
        { "earn", () => new EventEarnVirtualCurrency("cash", long.MaxValue),
            [ """{"event":"earn_virtual_currency","parameters":{"virtual_currency_name":"cash","value":9223372036854775807}}""" ] },
        { "level end", () => new EventLevelEnd("12", -1),
            [ """{"event":"level_end","parameters":{"level_name":"12","success":-1}}""" ] },
        // The character comes before the level, the reverse of the constructor's arguments.
        { "level up", () => new EventLevelUp(7, "Pickup"),
            [ """{"event":"level_up","parameters":{"character":"Pickup","level":7}}""" ] },
        { "post score", () => new EventPostScore(4_000_000_000, 3, "Sports \"Car\""),
            [ """{"event":"post_score","parameters":{"score":4000000000,"level":3,"character":"Sports \"Car\""}}""" ] },
        { "spend", () => new EventSpendVirtualCurrency("Fuel tank +1", "cash", 150),
            [ """{"event":"spend_virtual_currency","parameters":{"item_name":"Fuel tank +1","virtual_currency_name":"cash","value":150}}""" ] },
        // A screen change is never an event: it moves the current screen.
        { "screen change", () => new MenuChangeOrSceneEvent("Garage", "Menu"), [ Line.Screen("Garage", "Menu") ] },
        // Building a level start submits its screen change at once, so it is ahead of the level start itself.
        { "level start", () => new EventLevelStart("Skelbrook 3"),
            [ Line.Screen("Skelbrook 3", "Gameplay"), """{"event":"level_start","parameters":{"level_name":"Skelbrook 3"}}""" ] },
    };

    [Theory, MemberData(nameof(Records))]
    public void A_record_reaches_the_file_with_its_standard_names_in_order(string what, Func<IAnalyticsEvent> build, string[] expected)
    {
        using var world = new AnalyticsWorld().Start();
        world.BecomeReady();

        FireBaseAnalyticsManager.SubmitAnalyticsEvent(build());

        Assert.True(expected.SequenceEqual(world.Recorded().Skip(1)), $"{what}: {string.Join(" | ", world.Recorded())}");
        Assert.Equal(Line.Login, world.Recorded()[0]);
    }

    [Fact]
    public void Building_a_level_start_moves_the_screen_even_when_the_record_is_never_submitted()
    {
        using var world = new AnalyticsWorld().Start();

        _ = new EventLevelStart("7");
        Assert.Empty(world.Recorded()); // waiting for the service: the screen change is in the backlog
        world.BecomeReady();

        Assert.Equal([Line.Login, Line.Screen("7", "Gameplay")], world.Recorded());
    }

    [Fact]
    public void Every_line_carries_a_utc_timestamp()
    {
        using var world = new AnalyticsWorld().Start();
        world.BecomeReady();

        var line = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllLines(world.FilePath).Single())!;
        var time = DateTimeOffset.Parse(line["time"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(TimeSpan.Zero, time.Offset);
        Assert.EndsWith("Z", line["time"]!.GetValue<string>());
    }
}
