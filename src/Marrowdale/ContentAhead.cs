using Marrowdale.Engine.Hosting;
using Marrowdale.Game.LevelContent;
using Marrowdale.Vehicles;

namespace Marrowdale;

/// <summary>
/// The content catalogs, read on the thread pool from the moment the process starts, while the main thread sets up
/// the command line and the window; the run then takes them over (and reports their problems) as it would have
/// read them itself.
/// </summary>
internal sealed class ContentAhead
{
    private readonly Task<VehicleCatalog> _vehicles = Task.Run(() => VehicleCatalog.Load(VehicleCatalog.DefaultFolder));
    private readonly Task<LevelCatalog> _levels = Task.Run(() => LevelCatalog.Load(LevelCatalog.DefaultFolder));

    /// <summary>Makes the catalogs read ahead the runtime's, waiting for them if they are not in yet.</summary>
    public void AdoptInto(GameRuntime runtime)
    {
        VehicleCatalog.Adopt(runtime, _vehicles.GetAwaiter().GetResult());
        LevelCatalog.Adopt(runtime, _levels.GetAwaiter().GetResult());
    }
}
