using System.Globalization;
using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;
using Marrowdale.Game.Progress;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Frontend;

/// <summary>A vehicle's three garage values: top speed (km/h), engine power (its torque) and fuel tank.</summary>
public readonly record struct VehicleValues(float Speed, float Power, float Fuel)
{
    /// <summary>"+5 km/h speed, +22.5 N·m power, +2.5 l fuel" in the garage's words, each figure with its unit.</summary>
    public string AsSteps(string speed, string power, string fuel) => $"+{SpeedText(Speed)} {speed}, +{PowerText(Power)} {power}, +{FuelText(Fuel)} {fuel}";

    /// <summary>A figure as the garage shows it: at most one decimal, none when whole, and its unit.</summary>
    public static string SpeedText(float kmh) => $"{Shortest(kmh)} km/h";
    public static string PowerText(float torque) => $"{Shortest(torque)} N·m";
    public static string FuelText(float litres) => $"{Shortest(litres)} l";

    public static string Shortest(float value) => MathF.Round(value, 1).ToString("0.#", CultureInfo.InvariantCulture);
}

/// <summary>One vehicle of the garage: its display object's name (its ownership key), what it costs, its caps and its first-start values.</summary>
public sealed record GarageOffer(string ObjectName, int Price, int UpgradePrice, VehicleValues Caps, VehicleValues FirstStart);

/// <summary>A garage file that cannot be used, with the field at fault.</summary>
public sealed class GarageTableException(string message) : Exception(message);

/// <summary>
/// The game's economy in one table, read from content/garage.json and the vehicle files: each vehicle's price,
/// upgrade price and caps, its first-start values (its file's top speed, engine torque and fuel capacity), the upgrade
/// steps and the video bonus. Scenes and rules read it; none of these figures is written anywhere else.
/// </summary>
public sealed class GarageTable
{
    public const string FileName = "garage.json";
    public const int MaxFileBytes = 64 * 1024;
    private const float MaxCash = 1_000_000_000;

    private GarageTable(IReadOnlyList<GarageOffer> offers, VehicleValues steps, int videoBonus, IReadOnlyList<string> problems)
    {
        Offers = offers;
        UpgradeSteps = steps;
        VideoBonus = videoBonus;
        Problems = problems;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Vehicles 0, 1 and 2 in garage order; empty when the table cannot be used (see <see cref="Problems"/>).</summary>
    public IReadOnlyList<GarageOffer> Offers { get; }
    public VehicleValues UpgradeSteps { get; }
    /// <summary>Cash given for a watched video.</summary>
    public int VideoBonus { get; }
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The runtime's table, read on first use with the runtime's vehicles; a bad file is logged and leaves the garage empty.</summary>
    public static GarageTable Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        var table = Load(DefaultPath, VehicleCatalog.Of(r));
        foreach (var problem in table.Problems) r.Log.Error($"Garage content: {problem}");
        return table;
    });

    /// <summary>Reads the table; never throws for bad content.</summary>
    public static GarageTable Load(string path, VehicleCatalog vehicles)
    {
        try
        {
            return Parse(JsonFields.ReadCapped(path, MaxFileBytes, m => new GarageTableException(m)), Path.GetFileName(path), vehicles);
        }
        catch (GarageTableException e)
        {
            return new GarageTable([], default, 0, [e.Message + " The garage offers no vehicle."]);
        }
    }

    public static GarageTable Parse(string json, string source, VehicleCatalog vehicles)
    {
        var r = new JsonFields(source, m => new GarageTableException(m));
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        var steps = Values(r, r.Object(root, "upgradeSteps"), "upgradeSteps.", 0.001f, 1000);
        int bonus = (int)r.Number(root, "videoBonus", 0, MaxCash, whole: true);
        var list = r.Array(root, "vehicles");
        // The preference store keeps values for exactly this many vehicles ("Player0Speed" to "Player2Fuel").
        if (list.GetArrayLength() != PrefKeys.VehicleCount)
            throw r.Fail("vehicles", $"must list exactly {PrefKeys.VehicleCount} vehicles (the preference keys hold {PrefKeys.VehicleCount}), not {list.GetArrayLength()}");
        var offers = new GarageOffer[PrefKeys.VehicleCount];
        for (int n = 0; n < offers.Length; n++)
        {
            string path = $"vehicles[{n}].";
            var e = list[n];
            string name = r.Text(e, "objectName", path);
            if (PrefKeys.All.Any(k => k.IsPrefix ? name.StartsWith(k.Key, StringComparison.Ordinal) : name == k.Key))
                throw r.Fail(path + "objectName", $"'{name}' is a preference key of the game, so it cannot also say that a vehicle is owned");
            if (offers.Take(n).Any(o => o.ObjectName == name)) throw r.Fail(path + "objectName", $"'{name}' is already another vehicle's");
            var definition = vehicles.Find(n) ?? throw r.Fail(path.TrimEnd('.'), $"there is no vehicle {n} in the vehicle files to sell");
            var first = new VehicleValues(definition.TopSpeed, definition.EngineTorque, definition.FuelCapacity);
            var caps = Values(r, r.Object(e, "caps", path), path + "caps.", 1, 5000);
            if (caps.Speed < first.Speed || caps.Power < first.Power || caps.Fuel < first.Fuel)
                throw r.Fail(path + "caps", $"must not be below the vehicle's first-start values ({first.Speed}, {first.Power}, {first.Fuel} in {definition.Source})");
            offers[n] = new GarageOffer(name, (int)r.Number(e, "price", 0, MaxCash, path, whole: true),
                (int)r.Number(e, "upgradePrice", 1, MaxCash, path, whole: true), caps, first);
        }
        return new GarageTable(offers, steps, bonus, []);
    }

    private static VehicleValues Values(JsonFields r, System.Text.Json.JsonElement o, string path, float min, float max) =>
        new(r.Number(o, "speed", min, max, path), r.Number(o, "power", min, max, path), r.Number(o, "fuel", min, max, path));
}
