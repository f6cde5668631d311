/*
 * Checks the garage's price and upgrade table at two levels. The shipped garage.json is compared
 * with the vehicle files and with fixed figures, and copies with one edit are loaded to see how a
 * defect is reported. The last two tests replace the table service in a headless world before
 * entering the garage scene, then read its labels, clicks and stored preferences. That order
 * matters, because the scene has to find the replaced table when it starts.
 */
using System.Text.Json.Nodes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Frontend;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The garage's figures come from content/garage.json and the vehicle files; the scene only puts them on screen.</summary>
public class GarageTableTests
{
    /// <summary>
    /// Shared by the tests that load a table directly. The table needs it because first-start
    /// values come from the vehicle files, and caps are checked against them.
    /// </summary>
    private static readonly VehicleCatalog Vehicles = VehicleCatalog.Load(VehicleCatalog.DefaultFolder);
    private static string Shipped() => File.ReadAllText(GarageTable.DefaultPath);

    /// <summary>
    /// Gives the shipped table with one edit as JSON text. The file is parsed afresh on every call,
    /// so an edit in one case cannot leak into another. Comments are skipped because the parser
    /// refuses them by default.
    /// </summary>
    private static string Changed(Action<JsonObject> change)
    {
        var json = JsonNode.Parse(Shipped(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        change(json);
        return json.ToJsonString();
    }

    [Fact]
    public void The_first_start_values_are_the_vehicle_files_own_figures()
    {
        var table = ShippedGarage.Table;
        Assert.Empty(table.Problems);
        foreach (var (offer, n) in table.Offers.Select((o, n) => (o, n)))
        {
            // An offer's position in the table is also its vehicle number, so reordering the
            // offers alone would break this match.
            var file = Vehicles.Find(n)!;
            Assert.Equal(new VehicleValues(file.TopSpeed, file.EngineTorque, file.FuelCapacity), offer.FirstStart);
        }
        // Fixed figures as well as the comparison above, so that a change made in the vehicle
        // files still has to be confirmed here.
        Assert.Equal([(60f, 160f, 40f), (80f, 300f, 60f), (100f, 345f, 70f)], table.Offers.Select(o => (o.FirstStart.Speed, o.FirstStart.Power, o.FirstStart.Fuel)));
        Assert.Equal(new VehicleValues(5, 22.5f, 2.5f), table.UpgradeSteps);
        Assert.Equal(500, table.VideoBonus);
    }

    /// <summary>
    /// Pairs of table text and a fragment of the expected problem. Indexes in the messages count
    /// from 0. The caps row sets speed 50, below the first vehicle's first-start 60.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { Changed(o => o["vehicles"]!.AsArray().RemoveAt(2)), "'vehicles': must list exactly 3 vehicles" },
        { Changed(o => o["vehicles"]![1]!["objectName"] = "TotalScore"), "'vehicles[1].objectName': 'TotalScore' is a preference key" },
        { Changed(o => o["vehicles"]![1]!["objectName"] = "ID_3"), "'vehicles[1].objectName': 'ID_3' is a preference key" },
        { Changed(o => o["vehicles"]![2]!["objectName"] = "Hatchback"), "'vehicles[2].objectName': 'Hatchback' is already another vehicle's" },
        { Changed(o => o["vehicles"]![0]!["caps"]!["speed"] = 50), "'vehicles[0].caps': must not be below the vehicle's first-start values" },
        { Changed(o => o["vehicles"]![0]!["price"] = -1), "'vehicles[0].price': must be from 0" },
        { Changed(o => o["vehicles"]![0]!["upgradePrice"] = 2.5), "'vehicles[0].upgradePrice': must be a whole number" },
        { Changed(o => o["upgradeSteps"]!.AsObject().Remove("fuel")), "'upgradeSteps.fuel': is missing" },
        { "[1, 2]", "must be an object" },
    };

    [Theory, MemberData(nameof(BadTables))]
    public void A_bad_garage_file_is_named_with_the_field_and_the_reason(string json, string reason)
    {
        // A fresh folder lets the bad table keep the usual file name, which the problem text must
        // start with.
        string path = Path.Combine(Directory.CreateTempSubdirectory("marrowdale-garage-").FullName, GarageTable.FileName);
        File.WriteAllText(path, json);
        var table = GarageTable.Load(path, Vehicles);
        // Deleted before the assertions, so a failing case leaves no folder behind.
        Directory.Delete(Path.GetDirectoryName(path)!, true);
        // One bad field empties the whole table: the sound vehicles are not offered either, and
        // exactly one problem is reported.
        Assert.Empty(table.Offers);
        Assert.Contains(reason, Assert.Single(table.Problems));
        Assert.StartsWith("garage.json", table.Problems[0]);
    }

    [Fact]
    public void The_garage_sells_upgrades_and_words_them_as_the_table_says()
    {
        string json = Changed(o =>
        {
            o["upgradeSteps"] = new JsonObject { ["speed"] = 7, ["power"] = 10, ["fuel"] = 1.5 };
            o["videoBonus"] = 250;
            o["vehicles"]![0]!["upgradePrice"] = 300;
        });
        using var world = new FrontendWorld();
        // Replaces the table service before the scene is entered, using the runtime's own vehicle
        // catalog.
        world.Runtime.SetService(GarageTable.Parse(json, GarageTable.FileName, VehicleCatalog.Of(world.Runtime)));
        world.Prefs.SetInt(PrefKeys.TotalScore, 1000);
        world.Enter(SceneNames.Garage);
        var g = world.The<VelkInAppPurchase>();

        Assert.Equal("300", g.txtUpgradePrice!.Value);
        Assert.Equal("Each upgrade: +7 km/h speed, +10 N·m power, +1.5 l fuel", world.Object("Figures/Steps").GetComponent<Text>()!.Value);
        Assert.Equal("+7 km/h top speed, +10 N·m engine power, +1.5 l fuel tank.", world.Object("pnlUpgrade/Card/Text").GetComponent<Text>()!.Value);
        Assert.Contains("250 cash", world.Object("pnlNotEnough/Card/Text").GetComponent<Text>()!.Value);
        world.Click("Figures/Upgrade");
        world.Click("pnlUpgrade/Card/Buttons/Yes");
        // First-start values plus one changed step: 60 + 7, 160 + 10 and 40 + 1.5. The cash falls
        // by the changed price, 1000 - 300 = 700.
        Assert.Equal((67f, 170f, 41.5f), (world.Prefs.GetFloat("Player0Speed"), world.Prefs.GetFloat("Player0Power"), world.Prefs.GetFloat("Player0Fuel")));
        Assert.Equal(700, world.Prefs.GetInt(PrefKeys.TotalScore));
    }

    [Fact]
    public void Without_a_usable_garage_file_the_garage_says_so_and_sells_nothing()
    {
        using var world = new FrontendWorld();
        world.Runtime.SetService(GarageTable.Load(Path.Combine(world.DataPath, "no-garage.json"), VehicleCatalog.Of(world.Runtime)));
        // Announced because the world's disposal checks the log for error lines that no test
        // expected.
        world.ExpectError("needs exactly 3 vehicles");
        world.Enter(SceneNames.Garage);
        Assert.False(world.The<VelkInAppPurchase>().Enabled);
        Assert.Equal(0f, world.Prefs.GetFloat("Player0Speed")); // no first-start values invented
    }
}
