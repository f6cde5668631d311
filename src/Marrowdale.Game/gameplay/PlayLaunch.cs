using System.Globalization;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Gameplay;

/// <summary>
/// --play LEVEL[:VEHICLE]: straight into the driving scene, with the preferences the garage and the level strip
/// would have written on the way there.
/// </summary>
public readonly record struct PlayLaunch(int Level, int Vehicle)
{
    /// <summary>Reads LEVEL[:VEHICLE] for a campaign of <paramref name="levels"/> levels.</summary>
    public static bool TryParse(string text, int levels, out PlayLaunch launch, out string why)
    {
        launch = default;
        var parts = text.Split(':');
        if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > levels)
        {
            why = levels < 1 ? "the campaign has no levels (see content/campaign.json)" : $"LEVEL must be a level number from 1 to {levels}, not '{parts[0]}'";
            return false;
        }
        int vehicle = 0;
        if (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out vehicle) || vehicle >= PrefKeys.VehicleCount))
        {
            why = $"VEHICLE must be 0, 1 or 2, not '{parts[1]}'";
            return false;
        }
        launch = new PlayLaunch(level, vehicle);
        why = "";
        return true;
    }

    /// <summary>The garage's first-start values where they are missing, the vehicle owned and chosen, and the level chosen.</summary>
    public void WritePreferences(GameRuntime runtime)
    {
        var prefs = runtime.GamePrefs();
        Frontend.VelkInAppPurchase.WriteFirstStartValuesIfMissing(runtime);
        // The garage's offers are named after their display objects, whose names are the ownership keys.
        var offers = Frontend.GarageTable.Of(runtime).Offers;
        if (offers.Count > Vehicle)
        {
            prefs.SetOwned(offers[0].ObjectName);
            prefs.SetOwned(offers[Vehicle].ObjectName);
        }
        prefs.PlayerIndex = Vehicle;
        prefs.ChooseLevel(Level);
        runtime.Log.Info($"Playing level {Level} with vehicle {Vehicle}.");
    }
}
