using Marrowdale.Game.Frontend;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Tests.Frontend;

/// <summary>The garage's table as shipped in content/, for tests that need a vehicle's price or caps.</summary>
internal static class ShippedGarage
{
    public static GarageTable Table { get; } = GarageTable.Load(GarageTable.DefaultPath, VehicleCatalog.Load(VehicleCatalog.DefaultFolder));
    public static IReadOnlyList<GarageOffer> Offers => Table.Offers;
}
