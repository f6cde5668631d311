/*
 * Plays the garage scene headless and checks what it shows against what it stores: browsing,
 * buying, upgrading, video bonuses and leaving. A test usually seeds cash and preferences, enters
 * the scene through the Enter helper, then presses buttons or calls the garage's handlers
 * directly. The preferences are the shared state, so seeding has to come before entering. Clicks
 * through the world also run one frame, while direct handler calls do not, which is why some tests
 * run frames themselves.
 */
using Marrowdale.Engine.UI;
using Marrowdale.Game.Ads;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;

namespace Marrowdale.Game.Tests.Frontend;

public class GarageTests
{
    /// <summary>
    /// Ordered by vehicle, then speed, power and fuel. Tests compare whole lists of values by
    /// position, so the order must stay as it is.
    /// </summary>
    private static readonly string[] NineKeys =
        ["Player0Speed", "Player0Power", "Player0Fuel", "Player1Speed", "Player1Power", "Player1Fuel", "Player2Speed", "Player2Power", "Player2Fuel"];

    /// <summary>
    /// Cash is set first, then the extra preparation runs, and only then is the scene entered,
    /// because the garage reads the store on entry. The caller owns the returned world and must
    /// dispose it, which also checks the log for unexpected errors.
    /// </summary>
    private static (FrontendWorld World, VelkInAppPurchase Garage) Enter(int cash = 0, Action<FrontendWorld>? before = null)
    {
        var world = new FrontendWorld();
        world.Prefs.SetInt(PrefKeys.TotalScore, cash);
        before?.Invoke(world);
        world.Enter(SceneNames.Garage);
        return (world, world.The<VelkInAppPurchase>());
    }

    /// <summary>
    /// Names of the panels now up, in the order of this array and not the order of opening. An
    /// empty result means that none of the five is up.
    /// </summary>
    private static string[] OpenPanels(VelkInAppPurchase g) =>
        new[] { g.pnlBuy, g.pnlUpgrade, g.pnlNotEnough, g.pnlMaxed, g.pnlWatchVideoAgain }.Where(p => p!.ActiveSelf).Select(p => p!.Name).ToArray();

    [Fact]
    public void A_fresh_install_gets_the_nine_first_start_values_and_shows_vehicle_0_owned_with_no_cash()
    {
        var (world, g) = Enter();
        using var held = world;
        Assert.Equal([60f, 160f, 40f, 80f, 300f, 60f, 100f, 345f, 70f], NineKeys.Select(k => world.Prefs.GetFloat(k)));
        Assert.Equal(1, world.Prefs.GetInt("Hatchback"));
        Assert.Equal(0, world.Prefs.GetInt("Pickup"));
        Assert.Equal(0, g.ShownIndex);
        Assert.Equal([true, false, false], g.Players.Select(p => p.item!.ActiveSelf));
        Assert.Equal(("60 km/h", "160 N·m", "40 l"), (g.txtSpeed!.Value, g.txtPower!.Value, g.txtFuel!.Value));
        Assert.Equal("0", g.txtCash!.Value);
        Assert.Equal(VelkInAppPurchase.OwnedText, g.txtPrice!.Value);
        Assert.True(g.btnPlay!.Object.ActiveSelf);
        Assert.False(g.btnBuy!.Object.ActiveSelf);
        Assert.True(g.btnUpgrade!.Interactable);
        Assert.Equal("Hatchback", world.The<GarageShowroom>().NameText!.Value);
        Assert.Empty(OpenPanels(g));
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// A half is shown as 182.5, while whole values such as 205 get no decimals.
    /// </summary>
    [Fact]
    public void Stored_values_are_kept_and_shown_in_shortest_form()
    {
        var (world, g) = Enter(before: w =>
        {
            float[] values = [182.5f, 205f, 45f, 80f, 300f, 60f, 100f, 345f, 70f];
            for (int i = 0; i < 9; i++) w.Prefs.SetFloat(NineKeys[i], values[i]);
        });
        using var held = world;
        Assert.Equal(182.5f, world.Prefs.GetFloat("Player0Speed"));
        Assert.Equal(("182.5 km/h", "205 N·m", "45 l"), (g.txtSpeed!.Value, g.txtPower!.Value, g.txtFuel!.Value));
    }

    /// <summary>
    /// The other keys hold 50, which differs from their first-start values, so the test can tell a
    /// repair of one key from a reset of the whole set.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_stored_value_that_is_not_a_number_is_set_back_to_its_first_start_value_with_a_warning(float damaged)
    {
        var (world, g) = Enter(1000, w =>
        {
            foreach (var key in NineKeys) w.Prefs.SetFloat(key, 50);
            w.Prefs.SetFloat("Player1Power", damaged);
        });
        using var held = world;
        Assert.Equal(300f, world.Prefs.GetFloat("Player1Power"));
        Assert.Equal(300f, g.Players[1].Enginepower);
        Assert.Equal(50f, world.Prefs.GetFloat("Player1Speed")); // the others as stored
        Assert.Contains(world.Complaints(), l => l.Contains("'Player1Power' is not a number"));
    }

    /// <summary>
    /// N is Next and P is Prev, pressed from vehicle 0. NPN goes 0, 1, 0, 1, and P alone goes from
    /// 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("N", 1)]
    [InlineData("NN", 2)]
    [InlineData("NNN", 0)]   // past the last: back to the first
    [InlineData("P", 2)]     // before the first: the last
    [InlineData("PP", 1)]
    [InlineData("NPN", 1)]
    public void Next_and_Prev_show_one_vehicle_at_a_time_and_wrap_round(string presses, int shown)
    {
        var (world, g) = Enter();
        using var held = world;
        foreach (char p in presses) world.Click(p == 'N' ? "Next" : "Prev");
        Assert.Equal(shown, g.ShownIndex);
        // Compares all three flags, so a vehicle left visible behind the shown one fails too.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), g.Players.Select(p => p.item!.ActiveSelf));
        Assert.Equal(world.Runtime.FindObject(ShippedGarage.Offers[shown].ObjectName)!.Name, g.Players[shown].item!.Name);
    }

    [Theory]
    [InlineData(3500, true)]   // exactly the price
    [InlineData(3499, false)]  // one less
    [InlineData(9000, true)]
    public void Buying_needs_at_least_the_price(int cash, bool bought)
    {
        var (world, g) = Enter(cash);
        using var held = world;
        world.Click("Next"); // the pickup, 3500
        Assert.Equal("3500", g.txtPrice!.Value);
        Assert.True(g.btnBuy!.Object.ActiveSelf);
        Assert.False(g.btnPlay!.Object.ActiveSelf);
        Assert.False(g.btnUpgrade!.Interactable);

        // Called directly, so no frame passes before the checks: the panel must be up and the Buy
        // button hidden by the call itself.
        g.Buy();
        Assert.Equal(bought ? ["pnlBuy"] : ["pnlNotEnough"], OpenPanels(g));
        Assert.False(g.btnBuy.Object.ActiveSelf);
        if (bought) world.Click("pnlBuy/Card/Buttons/Yes");
        else world.Click("pnlNotEnough/Card/Buttons/Cancel");

        // Either answer closes its panel. With 3500 cash the purchase leaves 0, with 9000 it
        // leaves 5500, and 3499 stays untouched.
        Assert.Empty(OpenPanels(g));
        Assert.Equal(bought ? cash - 3500 : cash, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal((bought ? cash - 3500 : cash).ToString(), g.txtCash!.Value);
        Assert.Equal(bought ? 1 : 0, world.Prefs.GetInt("Pickup"));
        Assert.Equal(bought, g.btnPlay.Object.ActiveSelf);
        Assert.Equal(!bought, g.btnBuy.Object.ActiveSelf);
        Assert.Equal(bought ? VelkInAppPurchase.OwnedText : "3500", g.txtPrice.Value);
    }

    /// <summary>
    /// The click on No also runs a frame, so the Buy button is checked after that frame.
    /// </summary>
    [Fact]
    public void Saying_no_to_buying_offers_the_buy_button_again_on_the_next_frame()
    {
        var (world, g) = Enter(5000);
        using var held = world;
        world.Click("Next");
        world.Click("Buy");
        Assert.Equal(["pnlBuy"], OpenPanels(g));
        world.Click("pnlBuy/Card/Buttons/No");
        Assert.Empty(OpenPanels(g));
        Assert.True(g.btnBuy!.Object.ActiveSelf);
        Assert.Equal(5000, world.Prefs.GetInt(PrefKeys.TotalScore));
    }

    /// <summary>
    /// The confirmation has to check the cash again and not rely on the panel having been opened
    /// legitimately. With 100 cash against a price of 3500, it leaves the store alone and logs a
    /// complaint.
    /// </summary>
    [Fact]
    public void A_confirmation_reached_without_the_cash_buys_nothing_so_cash_never_goes_below_zero()
    {
        var (world, g) = Enter(100);
        using var held = world;
        world.Click("Next");
        g.pnlBuy!.SetActive(true); // as if the panel had been left up while the cash changed
        world.Click("pnlBuy/Card/Buttons/Yes");
        Assert.Equal(100, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0, world.Prefs.GetInt("Pickup"));
        Assert.Contains(world.Complaints(), l => l.Contains("is refused"));
    }

    /// <summary>
    /// The cap is tested before the cash: speed 100 with no cash opens pnlMaxed, not pnlNotEnough.
    /// At speed 95, 450 cash is just enough and 449 is one short.
    /// </summary>
    [Theory]
    // speed, cash: the panels Upgrade opens (vehicle 0: cap 100, upgrade 450)
    [InlineData(100f, 1000, "pnlMaxed")]
    [InlineData(105f, 1000, "pnlMaxed")]
    [InlineData(95f, 449, "pnlNotEnough")]
    [InlineData(100f, 0, "pnlMaxed")]
    [InlineData(95f, 450, "pnlUpgrade")]
    [InlineData(60f, 5000, "pnlUpgrade")]
    public void Upgrade_offers_an_upgrade_only_below_the_speed_cap_and_with_the_cash(float speed, int cash, string panel)
    {
        var (world, g) = Enter(cash, w => w.Prefs.SetFloat("Player0Speed", speed));
        using var held = world;
        world.Click("Figures/Upgrade");
        Assert.Equal([panel], OpenPanels(g));
    }

    /// <summary>
    /// Each figure is compared with its own cap before the step is added. Power 339 is below 340,
    /// so it becomes 339 + 22.5 = 361.5; starting from 361.5 it is set to 340.
    /// </summary>
    [Theory]
    // before (speed, power, fuel) -> after one confirmed upgrade, vehicle 0 with caps 100, 340, 60
    [InlineData(60f, 160f, 40f, 65f, 182.5f, 42.5f)]
    [InlineData(98f, 339f, 59f, 103f, 361.5f, 61.5f)]  // a step is added whole and may end above the cap
    [InlineData(103f, 361.5f, 61.5f, 100f, 340f, 60f)]  // at or above a cap: set to the cap
    [InlineData(95f, 340f, 60f, 100f, 340f, 60f)]      // only speed decides; power and fuel at their caps stay there
    public void An_upgrade_adds_whole_steps_up_to_the_caps(float speed, float power, float fuel, float speedAfter, float powerAfter, float fuelAfter)
    {
        var (world, g) = Enter(1000, w =>
        {
            w.Prefs.SetFloat("Player0Speed", speed);
            w.Prefs.SetFloat("Player0Power", power);
            w.Prefs.SetFloat("Player0Fuel", fuel);
        });
        using var held = world;
        // Called past the Upgrade button, which would open pnlMaxed for the row that starts at
        // speed 103 and never reach the confirmation.
        g.Upgrade_Yes();
        world.Host.RunFrames(1);
        Assert.Equal((speedAfter, powerAfter, fuelAfter), (world.Prefs.GetFloat("Player0Speed"), world.Prefs.GetFloat("Player0Power"), world.Prefs.GetFloat("Player0Fuel")));
        // The price of 450 is taken in every row, including the one where the figures come down to
        // their caps.
        Assert.Equal(550, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal("550", g.txtCash!.Value);
        // The invariant culture keeps the expected text the same on machines that write decimals
        // with a comma.
        Assert.Equal(speedAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h", g.txtSpeed!.Value);
    }

    /// <summary>
    /// The garage works from the records it read on entry. Vehicle 0 ends at 60 + 5 = 65 and not
    /// 999 + 5, and the keys of the other two vehicles are also written back over the 999.
    /// </summary>
    [Fact]
    public void A_confirmed_upgrade_rewrites_all_nine_vehicle_keys_from_the_garage_records()
    {
        var (world, g) = Enter(1000);
        using var held = world;
        // Changed behind the garage's back after it read them: the upgrade writes its own records over them.
        foreach (var key in NineKeys) world.Prefs.SetFloat(key, 999);
        world.Click("Figures/Upgrade");
        world.Click("pnlUpgrade/Card/Buttons/Yes");
        Assert.Equal([65f, 182.5f, 42.5f, 80f, 300f, 60f, 100f, 345f, 70f], NineKeys.Select(k => world.Prefs.GetFloat(k)));
        Assert.Empty(OpenPanels(g));
    }

    /// <summary>
    /// Two barriers are checked: the button cannot be pressed, and the handler itself refuses a
    /// vehicle that is not owned.
    /// </summary>
    [Fact]
    public void A_vehicle_not_owned_cannot_be_upgraded()
    {
        var (world, g) = Enter(10000);
        using var held = world;
        world.Click("Next");
        Assert.False(world.Click("Figures/Upgrade"));
        g.Upgrade_Yes(); // even when called straight
        Assert.Equal(10000, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal(80f, world.Prefs.GetFloat("Player1Speed"));
    }

    /// <summary>
    /// Guards the balance of the shipped figures. For vehicle 0, speed is 60 + 8 * 5 = 100, power
    /// 160 + 8 * 22.5 = 340 and fuel 40 + 8 * 2.5 = 60. Steps, caps and first-start values
    /// therefore have to be changed together.
    /// </summary>
    [Fact]
    public void Eight_upgrades_take_every_vehicle_to_all_three_caps_and_cost_about_the_next_vehicle()
    {
        var steps = ShippedGarage.Table.UpgradeSteps;
        foreach (var (offer, index) in ShippedGarage.Offers.Select((o, i) => (o, i)))
        {
            var start = offer.FirstStart;
            Assert.Equal(offer.Caps.Speed, start.Speed + 8 * steps.Speed);
            Assert.Equal(offer.Caps.Power, start.Power + 8 * steps.Power);
            Assert.Equal(offer.Caps.Fuel, start.Fuel + 8 * steps.Fuel);
            // The last vehicle has no successor to compare with. For the first, 8 * 450 = 3600
            // lies within a tenth of the pickup's 3500.
            if (index + 1 < ShippedGarage.Offers.Count)
                Assert.InRange(8 * offer.UpgradePrice, ShippedGarage.Offers[index + 1].Price * 0.9, ShippedGarage.Offers[index + 1].Price * 1.1);
        }
    }

    /// <summary>
    /// Starts 300 short of the pickup's price. The bonus makes 3700 and the purchase leaves 200,
    /// which shows that the sale used the credited total and not the cash read on entry.
    /// </summary>
    [Fact]
    public void The_video_bonus_adds_500_and_a_following_buy_takes_from_the_credited_total()
    {
        var (world, g) = Enter(3200);
        using var held = world;
        world.Click("Next");
        world.Click("Buy");
        Assert.Equal(["pnlNotEnough"], OpenPanels(g));
        // Calls the reward handler directly, so this test needs no ad mediator.
        g.ifVideoWatched();
        world.Host.RunFrames(1);
        Assert.Equal(3700, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal("3700", g.txtCash!.Value);
        Assert.Equal(["pnlWatchVideoAgain"], OpenPanels(g));

        world.Click("pnlWatchVideoAgain/Card/Buttons/Ok");
        world.Click("Buy");
        world.Click("pnlBuy/Card/Buttons/Yes");
        Assert.Equal(200, world.Prefs.GetInt(PrefKeys.TotalScore));
        Assert.Equal(1, world.Prefs.GetInt("Pickup"));
    }

    /// <summary>
    /// A completion pays only while a request made in this garage is waiting. The first one uses
    /// the request up, so a second adds nothing.
    /// </summary>
    [Theory]
    // asked for a video on the panel, completions told by the mediator, leave the garage before: cash credited
    [InlineData(true, 1, false, 500)]
    [InlineData(true, 2, false, 500)]   // told twice: credited once
    [InlineData(false, 1, false, 0)]    // nobody in the garage asked
    [InlineData(true, 1, true, 0)]      // the garage is gone: its listener with it
    public void A_watched_video_credits_the_bonus_exactly_once(bool asked, int completions, bool leave, int credited)
    {
        var (world, g) = Enter(100);
        using var held = world;
        // A mediator with a video to offer, whose completions the test tells.
        var mediator = Gameplay.FakeMediator.Install(world.Runtime, rewards: false);
        // Retained so that the mediator outlives the scene change in the row that leaves the
        // garage and can still report a completion.
        world.Runtime.Scenes.Retain(mediator.Object);
        // With 100 cash the pickup is out of reach, so Buy leads to the panel that holds the video
        // button.
        world.Click("Next");
        world.Click("Buy");
        if (asked) Assert.True(world.Click("pnlNotEnough/Card/Buttons/WatchVideo"));
        if (leave) world.Enter(SceneNames.MainMenu);
        for (int i = 0; i < completions; i++)
        {
            mediator.onRewardedVideoAdCompleted();
            world.Host.RunFrames(1);
        }
        Assert.Equal(100 + credited, world.Prefs.GetInt(PrefKeys.TotalScore));
        // After leaving, the garage's labels and panels belong to a scene that is gone, so only
        // the stored cash is checked.
        if (!leave)
        {
            Assert.Equal((100 + credited).ToString(), g.txtCash!.Value);
            Assert.Equal(credited > 0, g.pnlWatchVideoAgain!.ActiveSelf);
            Assert.Equal(credited > 0, world.Runtime.Log.Contains("Sample: Event received : Rewarded Video Complete"));
        }
    }

    /// <summary>
    /// Expects exactly two spending events, in the order of the purchases: the vehicle under its
    /// object name, then the upgrade under that name with a suffix.
    /// </summary>
    [Fact]
    public void Buying_a_car_and_an_upgrade_records_the_cash_spent_on_each_in_the_analytics_file()
    {
        var (world, g) = Enter(100000);
        using var held = world;
        world.Click("Next");
        var car = g.Players[1];
        world.Click("Buy");
        Assert.True(world.Click("pnlBuy/Card/Buttons/Yes"));
        world.Click("Upgrade");
        Assert.True(world.Click("pnlUpgrade/Card/Buttons/Yes"));
        world.Host.RunFrames(5);
        // The file holds one JSON document per line. Lines without an event name, or with a
        // different one, are filtered out before the parameters are read.
        var spent = File.ReadAllLines(Path.Combine(world.DataPath, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var name) && name.GetString() == "spend_virtual_currency")
            .Select(e => e.GetProperty("parameters"))
            .Select(p => (p.GetProperty("item_name").GetString(), p.GetProperty("virtual_currency_name").GetString(), p.GetProperty("value").GetInt64()))
            .ToList();
        Assert.Equal([(car.item!.Name, "cash", (long)car.price), ($"{car.item.Name} upgrade", "cash", (long)car.UpgradePrice)], spent);
    }

    /// <summary>
    /// The button must show its state as well as refuse the press: the label changes, it is not
    /// interactable, and the click reports false.
    /// </summary>
    [Fact]
    public void With_no_video_to_be_had_the_video_button_says_so_and_cannot_be_pressed()
    {
        var (world, _) = Enter(100);
        using var held = world;
        world.Click("Next");
        world.Click("Buy");
        // No configuration, no identifiers: no network is started, so no video is loaded.
        var watch = world.Object("pnlNotEnough/Card/Buttons/WatchVideo");
        Assert.False(watch.GetComponent<Button>()!.Interactable);
        Assert.Equal(VideoOfferButton.NoVideo, watch.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.False(world.Click("pnlNotEnough/Card/Buttons/WatchVideo"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PlayLevel_stores_the_vehicle_shown_before_the_level_strip_is_asked_for(int vehicle)
    {
        // The other two vehicles are marked as owned first, because the Play button is hidden for
        // a vehicle that is not.
        var (world, g) = Enter(before: w => { w.Prefs.SetInt("Pickup", 1); w.Prefs.SetInt("SportsCar", 1); });
        using var held = world;
        for (int i = 0; i < vehicle; i++) world.Click("Next");
        // Pressed without the world's helper, which would run a frame. This leaves a moment where
        // the choice is already stored and the garage is still the active scene; the next frame
        // switches.
        g.btnPlay!.Click();
        Assert.Equal(vehicle, world.Prefs.GetInt(PrefKeys.PlayerIndex)); // before the switch
        Assert.Equal(SceneNames.Garage, world.Scene);
        world.Host.RunFrames(1);
        Assert.Equal(SceneNames.LevelSelection, world.Scene);
    }

    /// <summary>
    /// Leaves with vehicle 1 shown and changes the cash while away, so a remembered position or an
    /// old total would show up.
    /// </summary>
    [Fact]
    public void Every_visit_starts_on_vehicle_0_and_rereads_the_store()
    {
        var (world, g) = Enter(before: w => w.Prefs.SetInt("Pickup", 1));
        using var held = world;
        world.Click("Next");
        world.Click("Play");
        world.Prefs.SetInt(PrefKeys.TotalScore, 1234);
        world.Enter(SceneNames.Garage);
        // Looked up again because the second visit has its own garage component; the one from the
        // first visit is out of date.
        var again = world.The<VelkInAppPurchase>();
        Assert.Equal(0, again.ShownIndex);
        Assert.Equal("1234", again.txtCash!.Value);
    }

    [Theory]
    [InlineData("Back")]
    [InlineData("Home")]
    public void Back_and_the_home_button_lead_to_the_main_menu(string how)
    {
        var (world, g) = Enter();
        using var held = world;
        // The helper's click runs the frame that switches scenes, while the direct call to
        // HomeButton needs one run after it.
        if (how == "Back") world.Click("Back"); else { g.HomeButton(); world.Host.RunFrames(1); }
        Assert.Equal(SceneNames.MainMenu, world.Scene);
    }
}
