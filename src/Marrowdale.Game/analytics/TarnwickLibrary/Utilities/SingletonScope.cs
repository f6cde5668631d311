using Marrowdale.Engine.Hosting;

namespace TarnwickLibrary.Utilities;

/// <summary>
/// The running game whose loaded scenes the singletons' class-wide lookups search. A lookup is reached through a
/// static property with no game at hand, so the game is named here: by the scene code that places a singleton,
/// and by every persistent singleton as it wakes.
/// </summary>
public static class SingletonScope
{
    public static GameRuntime? Runtime { get; private set; }

    public static void Use(GameRuntime runtime) => Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
}
