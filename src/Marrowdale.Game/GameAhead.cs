using Marrowdale.Engine.Content;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Game.LevelContent;
using Marrowdale.Vehicles;

namespace Marrowdale.Game;

/// <summary>
/// The content files a game reads at start, read on the thread pool from the moment the executable starts, while the
/// main thread sets up the command line and the game. The session takes them over (<see cref="GameSessionOptions.Ahead"/>)
/// and reports their problems exactly as when it reads them itself; a read that failed is simply done again there.
/// The HTTP stack is warmed there too: the configuration request of the first frame then costs that frame little.
/// </summary>
public sealed class GameAhead
{
    public GameAhead() => _ = WebRequests.WarmUp();

    public ReadAhead<Campaign> Campaign { get; } = new(() => LevelContent.Campaign.Load(LevelContent.Campaign.DefaultPath));
    public ReadAhead<VehicleCatalog> Vehicles { get; } = new(() => VehicleCatalog.Load(VehicleCatalog.DefaultFolder));
    public ReadAhead<LevelCatalog> Levels { get; } = new(() => LevelCatalog.Load(LevelCatalog.DefaultFolder, ContentLimits.Shipped));

    /// <summary>Makes what was read ahead the content <paramref name="runtime"/>'s catalogs are taken from.</summary>
    internal void Install(GameRuntime runtime)
    {
        runtime.SetService(Campaign);
        runtime.SetService(Vehicles);
        runtime.SetService(Levels);
    }
}
