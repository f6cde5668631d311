/*
 * Plays from the main menu to an opened level 2 by clicking the scenes' own buttons, once for each
 * of three vehicles. The clicks spend a cash balance held in the preferences, and the garage
 * leaves the bought speed, power and fuel there under the vehicle's index. The level is then left
 * to the autopilot while a polling callback watches GamePlay.instance for the result. The steps
 * must stay in this order, since each button belongs to the scene or panel that the step before it
 * opened.
 */
using Marrowdale.Game.Gameplay;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Xunit.Abstractions;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The whole path of a player, headless: menu, garage, strip, loading screen, level 1 driven by the bot, strip again.</summary>
public sealed class WholePathTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bot_wins_level_1_with_each_vehicle_fully_upgraded_and_the_strip_opens_level_2(int vehicle)
    {
        // Nothing below steers or uses a pedal, so the run depends on the Autopilot launch option.
        using var world = new FrontendWorld();
        world.Runtime.SetService(new GameLaunchOptions { Autopilot = true });
        var offer = ShippedGarage.Offers[vehicle];
        // The garage's own first start writes the first values; the upgrades are bought below, in the garage.
        int upgrades = 8;
        // Exactly enough for the vehicle and eight upgrades, so a balance of 0 later proves that
        // each purchase was charged once at the offer's price.
        int cash = offer.Price + upgrades * offer.UpgradePrice;
        world.Prefs.SetInt(PrefKeys.TotalScore, cash);

        world.Enter(SceneNames.MainMenu);
        world.Click("Buttons/Play");
        world.Host.RunFrames(1);
        // The garage starts on vehicle 0, so the index is also the number of clicks on Next.
        for (int i = 0; i < vehicle; i++) world.Click("Next");
        if (offer.Price > 0)
        {
            world.Click("Buy");
            world.Click("pnlBuy/Card/Buttons/Yes");
        }
        for (int i = 0; i < upgrades; i++)
        {
            world.Click("Figures/Upgrade");
            world.Click("pnlUpgrade/Card/Buttons/Yes");
        }
        // The ninth click finds nothing left to buy and opens pnlMaxed instead of pnlUpgrade.
        world.Click("Figures/Upgrade");
        Assert.True(world.Object("pnlMaxed").ActiveSelf); // fully upgraded
        Assert.Equal(0, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal((offer.Caps.Speed, offer.Caps.Power, offer.Caps.Fuel),
            (world.Prefs.GetFloat(PrefKeys.PlayerSpeed(vehicle)), world.Prefs.GetFloat(PrefKeys.PlayerPower(vehicle)), world.Prefs.GetFloat(PrefKeys.PlayerFuel(vehicle))));
        world.Click("pnlMaxed/Card/Buttons/Ok");
        world.Click("Play");
        world.Host.RunFrames(1);
        Assert.Equal(SceneNames.LevelSelection, world.Scene);

        Assert.True(world.Runtime.FindAll<Levels>().Single(c => c.Name == "1").btn!.Click());
        world.Host.RunFrames(1);
        Assert.Equal(SceneNames.Loading, world.Scene);
        // The limit is in frames: 60 * 12 is 12 s at 60 frames a second.
        Assert.True(world.Host.RunUntil(() => world.Scene == SceneNames.Driving, 60 * 12));

        // A timeLeft of -1 means no win seen yet, so only the first frame with IsLevelCompleted
        // records the time.
        float timeLeft = -1, topSpeed = 0;
        bool won = world.Host.RunUntil(() =>
        {
            if (GamePlay.instance is { } run)
            {
                // The largest value is kept because the garage's top speed arrives only some
                // seconds into the run.
                if (run.DrivenVehicle is { } v) topSpeed = MathF.Max(topSpeed, v.TopSpeed);
                if (run.IsLevelCompleted && timeLeft < 0) timeLeft = run.gameTime;
                Assert.False(run.IsLevelFailed, $"the run failed: {run.Phase}");
            }
            return world.Scene == SceneNames.LevelSelection;
        }, 60 * 120);
        Assert.True(won, $"still in {world.Scene}");
        output.WriteLine($"vehicle {vehicle} fully upgraded: level 1 won with {timeLeft:0.0} s left; cash now {world.Prefs.GetInt(PrefKeys.TotalScore)}");
        Assert.True(timeLeft > 0);
        Assert.True(topSpeed >= offer.Caps.Speed, $"the garage's top speed {offer.Caps.Speed} was not in force ({topSpeed})");
        // The balance was 0 on leaving the garage, so these points come from the run.
        Assert.True(world.Prefs.GetInt(PrefKeys.TotalScore) >= 1000);
        world.Host.RunFrames(1);
        // Levels counts from 0, so index 1 is level 2.
        Assert.True(LevelManger.ins!.Levels[1], "level 2 is not open");
    }
}
